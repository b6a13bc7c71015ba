using static Kestrelbane.Constants;
using static Kestrelbane.Global;

namespace Kestrelbane;

/// <summary>What a cleared level changes in the mode's progress.</summary>
internal static class PlayProgress
{
    /// <summary>The field is empty after the goal time: unlock the next level, set the clear flag, save, start the clear sequence.</summary>
    public static void recordClear()
    {
        if (m_Progress is ModeProgress progress)
        {
            progress.unlockAfter(progress.m_LevelNum);
            progress.markCurrentCleared();
        }
        GameControllerScript.m_GameController?.m_SaveController.saveGameData1();
        GameControllerScript.setCurrentGameState(GameState.CLEAR_____START);
    }
}
