using Kestrelbane.Runtime;
using static Kestrelbane.Constants;
using static Kestrelbane.Global;

namespace Kestrelbane;

/// <summary>The game-over panel: the banner and the buttons after the plane was destroyed, with the skip.</summary>
public sealed class GameOverPanelScript : LinkPanelScript
{
    public SceneObject? m_SkipButton;
    /// <summary>Held by the panel; no operation reads it.</summary>
    public SceneObject? m_ShowRewardedVideoButton;
    /// <summary>The game-over banner.</summary>
    public SceneObject? m_GameOverText;
    /// <summary>The group holding all buttons of the panel.</summary>
    public SceneObject? m_AllButtons;

    /// <summary>HARD and NORMAL only: the skip button is shown on every level but the last.</summary>
    public void setButtons()
    {
        if (!PanelCommon.isProgressMode()) return;
        PanelCommon.setActive(m_SkipButton, PanelCommon.currentLevelNum() + 1 <= m_LEVEL_NUM_MAX - 1);
    }

    public void pushRestartButton() => ResultButtons.restart();
    public void pushSeleceLevelButton() => ResultButtons.selectLevel();
    public void pushMainMenuButton() => ResultButtons.mainMenu();
    public void pushAdFree1HourButton() => ResultButtons.adFree1Hour();

    /// <summary>
    /// Skips the failed level for a full-screen advertisement: unlocks the next level (never lowering the
    /// maximum), saves group 1 and moves on to the after-video panel.
    /// </summary>
    public void pushSkipButton()
    {
        Log.Line("skip");
        AdController.P_Inst?.ShowInterstitial();
        if (m_Progress is ModeProgress progress) progress.unlockAfter(progress.m_LevelNum);
        GameControllerScript.m_GameController?.m_SaveController?.saveGameData1();
        GameControllerScript.setCurrentGameState(GameState.REWARD_INTERSTITIAL_SHOW_START);
    }
}
