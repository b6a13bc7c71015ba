using Kestrelbane.Runtime;
using static Kestrelbane.Constants;
using static Kestrelbane.Global;

namespace Kestrelbane;

/// <summary>The clear panel: the banner word, the all-levels messages and the buttons after a cleared level.</summary>
public sealed class GameClearPanelScript : LinkPanelScript
{
    public SceneObject? m_NextLevelButton;
    /// <summary>The clear banner.</summary>
    public SceneObject? m_ClearText;
    /// <summary>The group holding all buttons of the panel.</summary>
    public SceneObject? m_AllButtons;
    /// <summary>The banner's word, "CLEAR!" or "GREAT!".</summary>
    public SceneObject? m_ClearTextString;
    /// <summary>Shown after clearing the last level in HARD.</summary>
    public SceneObject? m_Message_Hard;
    /// <summary>Shown after clearing the last level in NORMAL.</summary>
    public SceneObject? m_Message_Normal;

    public void setInitialSettings()
    {
        setClearText();
        PanelCommon.setActive(m_Message_Hard, false);
        PanelCommon.setActive(m_Message_Normal, false);
    }

    /// <summary>"GREAT!" in HARD, "CLEAR!" in NORMAL and EASY.</summary>
    public void setClearText()
    {
        switch (m_DifficultyMode)
        {
            case DifficultyMode.HARD: PanelCommon.setText(m_ClearTextString, "GREAT!"); break;
            case DifficultyMode.NORMAL:
            case DifficultyMode.EASY: PanelCommon.setText(m_ClearTextString, "CLEAR!"); break;
        }
    }

    /// <summary>The message of the mode in force, shown exactly when its last level was the one cleared (EASY: no change).</summary>
    public void setAllLevelClearMessage()
    {
        switch (m_DifficultyMode)
        {
            case DifficultyMode.HARD:
                PanelCommon.setActive(m_Message_Hard, m_LevelNum_Hard == m_LEVEL_NUM_MAX - 1);
                PanelCommon.setActive(m_Message_Normal, false);
                break;
            case DifficultyMode.NORMAL:
                PanelCommon.setActive(m_Message_Hard, false);
                PanelCommon.setActive(m_Message_Normal, m_LevelNum == m_LEVEL_NUM_MAX - 1);
                break;
        }
    }

    public void pushNextLevelButton() => ResultButtons.playNextLevel();
    public void pushRestartButton() => ResultButtons.restart();
    public void pushSeleceLevelButton() => ResultButtons.selectLevel();
    public void pushMainMenuButton() => ResultButtons.mainMenu();
    public void pushAdFree1HourButton() => ResultButtons.adFree1Hour();
}

/// <summary>The operations the result panels and the pause menu share.</summary>
internal static class ResultButtons
{
    /// <summary>HARD and NORMAL only: plays the level after the current one, if there is one.</summary>
    public static void playNextLevel()
    {
        if (!PanelCommon.isProgressMode()) return;
        int next = PanelCommon.currentLevelNum() + 1;
        if (next >= m_LEVEL_NUM_MAX) return;
        GameControllerScript.loadLevel(next, 0);
        GameControllerScript.setCurrentGameState(GameState.PLAYING);
    }

    /// <summary>HARD and NORMAL only: plays the current level again.</summary>
    public static void restart()
    {
        if (!PanelCommon.isProgressMode()) return;
        GameControllerScript.loadLevel(PanelCommon.currentLevelNum(), 0);
        GameControllerScript.setCurrentGameState(GameState.PLAYING);
    }

    /// <summary>HARD and NORMAL only: the level selection, showing and previewing the current level.</summary>
    public static void selectLevel()
    {
        if (!PanelCommon.isProgressMode()) return;
        int current = PanelCommon.currentLevelNum();
        SelectLevelPanelScript.m_LevelNum = current;
        GameControllerScript.loadLevel(current, 1);
        GameControllerScript.setCurrentGameState(GameState.SELECT_LEVEL);
    }

    /// <summary>Empties the play field and shows the main menu.</summary>
    public static void mainMenu()
    {
        GameControllerScript.loadLevel(0, 2);
        GameControllerScript.setCurrentGameState(GameState.MAIN_MENU);
    }

    /// <summary>Asks for the first rewarded video, whose reward is the ad-free hour; without an ad controller nothing happens.</summary>
    public static void adFree1Hour() => AdController.P_Inst?.ShowRewardedAd1();
}
