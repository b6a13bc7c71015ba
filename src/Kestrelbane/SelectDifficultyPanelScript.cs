using Kestrelbane.Runtime;
using static Kestrelbane.Constants;
using static Kestrelbane.Global;

namespace Kestrelbane;

/// <summary>
/// The difficulty selection: how much of HARD and of NORMAL has been cleared, a marker at the mode chosen
/// last, and the way into the level selection of the mode the player picks.
/// </summary>
public sealed class SelectDifficultyPanelScript : Component
{
    public TextLabel? m_Percentage_Hard;
    public TextLabel? m_Percentage_Normal;
    /// <summary>Marker of the HARD choice, enabled while HARD is the selected mode.</summary>
    public PanelImage? m_Arrow_Hard;
    /// <summary>Marker of the NORMAL choice, enabled while NORMAL is the selected mode.</summary>
    public PanelImage? m_Arrow_Normal;

    // The 101 possible texts, made once: entering the panel allocates nothing.
    private static readonly string[] s_PercentTexts = makePercentTexts();

    private static string[] makePercentTexts()
    {
        var texts = new string[101];
        for (int i = 0; i <= 100; i++) texts[i] = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0,3}%", i);
        return texts;
    }

    /// <summary>Called by the state machine on entering SELECT_DIFFICULTY_LEVEL.</summary>
    public void setInitialSettings()
    {
        if (m_Percentage_Hard != null) m_Percentage_Hard.Text = percentText(m_ClearFlag_Hard);
        if (m_Percentage_Normal != null) m_Percentage_Normal.Text = percentText(m_ClearFlag_Normal);
        switch (m_DifficultyMode)
        {
            case DifficultyMode.NORMAL:
                if (m_Arrow_Hard != null) m_Arrow_Hard.Enabled = false;
                if (m_Arrow_Normal != null) m_Arrow_Normal.Enabled = true;
                break;
            case DifficultyMode.HARD:
                if (m_Arrow_Hard != null) m_Arrow_Hard.Enabled = true;
                if (m_Arrow_Normal != null) m_Arrow_Normal.Enabled = false;
                break;
        }
    }

    /// <summary>The cleared share of a mode: levels 0..47 flagged 1, times 100, over 48, truncated; "{0,3}%".</summary>
    public static string percentText(int[] _clearFlags)
    {
        int count = 0;
        for (int i = 0; i < m_LEVEL_NUM_MAX && i < _clearFlags.Length; i++)
            if (_clearFlags[i] == 1) count++;
        return s_PercentTexts[count * 100 / m_LEVEL_NUM_MAX];
    }

    public void pushHardButton() => chooseMode(DifficultyMode.HARD);

    public void pushNormalButton() => chooseMode(DifficultyMode.NORMAL);

    /// <summary>Back to the main menu; the play field is left as it is.</summary>
    public void pushBackButton() => GameControllerScript.setCurrentGameState(GameState.MAIN_MENU);

    private static void chooseMode(DifficultyMode _mode)
    {
        m_DifficultyMode = _mode;
        GameLaunch.modeChosen();
        SelectLevelPanelScript.m_LevelNum = PanelCommon.playableLevelNum(_mode == DifficultyMode.HARD ? m_LevelNum_Hard : m_LevelNum);
        GameControllerScript.loadLevel(SelectLevelPanelScript.m_LevelNum, 1);
        GameControllerScript.setCurrentGameState(GameState.SELECT_LEVEL);
    }
}
