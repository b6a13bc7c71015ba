using Kestrelbane.Runtime;
using static Kestrelbane.Constants;
using static Kestrelbane.Global;

namespace Kestrelbane;

/// <summary>The pause menu over the frozen play field.</summary>
public sealed class PauseMenuPanelScript : LinkPanelScript
{
    /// <summary>Back to the same attempt, when the pause came from play; nothing is loaded and the timer runs on.</summary>
    public void pushResumeButton()
    {
        if (m_LastGameState == GameState.PLAYING) GameControllerScript.setCurrentGameState(GameState.PLAYING);
    }

    /// <summary>HARD and NORMAL: the level selection on the level being played, as a preview. EASY: nothing.</summary>
    public void pushSeleceLevelButton() => ResultButtons.selectLevel();

    public void pushMainMenuButton() => ResultButtons.mainMenu();
    public void pushAdFree1HourButton() => ResultButtons.adFree1Hour();
}
