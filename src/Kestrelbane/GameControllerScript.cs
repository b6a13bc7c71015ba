using Kestrelbane.Runtime;
using static Kestrelbane.Constants;

namespace Kestrelbane;

// Placeholder: the game-flow controller. The game-flow work replaces this file whole.
public sealed class GameControllerScript : Component
{
    public static GameControllerScript? m_GameController;
    public SaveController m_SaveController = new();

    public static void setCurrentGameState(GameState _gameState) { Global.m_LastGameState = Global.m_CurrentGameState; Global.m_CurrentGameState = _gameState; }
    public static float getElapsedTimeFromsStateChanged() => GameTime.RealTimeSinceStartup - Global.m_LastStateChangedTime;
    public static void hideAllPanelsInPlayScene() { }
    public static bool checkAllBlocksAreOutside() => !SceneObject.AnyActiveWithTag("MissileBlock");
    public static void loadLevel(int _levelNum, int _mode) { }
}
