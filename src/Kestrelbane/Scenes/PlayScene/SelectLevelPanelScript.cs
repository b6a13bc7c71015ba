using Kestrelbane.Runtime;
using static Kestrelbane.Constants;
using static Kestrelbane.Global;

namespace Kestrelbane;

/// <summary>
/// The level selection: browses the unlocked levels of the chosen mode, previews the shown level behind the
/// panel for two seconds, and starts it.
/// </summary>
public sealed class SelectLevelPanelScript : Component
{
    /// <summary>The level index the panel shows (0..47); a different variable from Global.m_LevelNum.</summary>
    public static int m_LevelNum { get => GameSession.Current.m_SelectedLevelNum; set => GameSession.Current.m_SelectedLevelNum = value; }

    /// <summary>Copy of the mode's could-play maximum, taken at set-up.</summary>
    public int m_CouldPlayLevelNumMax;
    public TextLabel? m_LevelNumText;
    public SceneObject? m_ClearText;
    public SceneObject? m_Star1;
    public SceneObject? m_Star2;
    public SceneObject? m_Star3;
    public SceneObject? m_Star1_Empty;
    public SceneObject? m_Star2_Empty;
    public SceneObject? m_Star3_Empty;
    /// <summary>0 while the preview runs, 1 once it has been frozen.</summary>
    public int m_PauseFlag;
    /// <summary>The preview clock, seconds.</summary>
    public float m_Time;
    public SceneObject? m_DifficultyText;

    private const float PREVIEW_TIME = 2.0f;

    // "LEVEL 001" .. "LEVEL 048", made once; other indexes are formatted when shown.
    private static readonly string[] s_LevelTexts = makeLevelTexts();

    private static string[] makeLevelTexts()
    {
        var texts = new string[m_LEVEL_NUM_MAX];
        for (int i = 0; i < texts.Length; i++) texts[i] = levelText(i);
        return texts;
    }

    private static string levelText(int _levelNum) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "LEVEL {0:D3}", _levelNum + 1);

    /// <summary>Copies the could-play maximum of the mode in force (EASY: left as it was).</summary>
    public void setInitialSettings()
    {
        if (m_Progress is ModeProgress progress) m_CouldPlayLevelNumMax = boundedMax(progress.m_CouldPlayLevelNumMax);
    }

    // A maximum outside 0..47 comes only from a damaged save file; the navigation keeps to real levels.
    private static int boundedMax(int _max) => Math.Clamp(_max, 0, m_LEVEL_NUM_MAX - 1);

    /// <summary>Shows the cleared marker exactly when the shown level is cleared in the mode in force (EASY: no change).</summary>
    public void refreshClearText()
    {
        var flags = PanelCommon.clearFlags(m_DifficultyMode);
        if (flags == null) return;
        PanelCommon.setActive(m_ClearText, PanelCommon.isCleared(flags, m_LevelNum));
    }

    /// <summary>"LEVEL {0:D3}" with the shown index + 1.</summary>
    public void refreshLevelNumText()
    {
        if (m_LevelNumText == null) return;
        m_LevelNumText.Text = (uint)m_LevelNum < (uint)s_LevelTexts.Length ? s_LevelTexts[m_LevelNum] : levelText(m_LevelNum);
    }

    public void refreshTexts()
    {
        m_PauseFlag = 0;
        m_Time = 0;
        refreshClearText();
        refreshLevelNumText();
    }

    /// <summary>Three filled stars for a cleared level, three empty ones otherwise (EASY: nothing).</summary>
    public void refreshStarNum()
    {
        var flags = PanelCommon.clearFlags(m_DifficultyMode);
        if (flags == null) return;
        setStarNum(PanelCommon.isCleared(flags, m_LevelNum) ? 3 : 0);
    }

    /// <summary>Shows num filled stars and 3 − num empty ones; any other num changes nothing.</summary>
    public void setStarNum(int _num)
    {
        if (_num is < 0 or > 3) return;
        PanelCommon.setActive(m_Star1, _num >= 1);
        PanelCommon.setActive(m_Star2, _num >= 2);
        PanelCommon.setActive(m_Star3, _num >= 3);
        PanelCommon.setActive(m_Star1_Empty, _num < 1);
        PanelCommon.setActive(m_Star2_Empty, _num < 2);
        PanelCommon.setActive(m_Star3_Empty, _num < 3);
    }

    public void setDifficultyMode(DifficultyMode _mode) => PanelCommon.setDifficultyMode(m_DifficultyText, _mode);

    /// <summary>The preview clock: after two seconds of frames the preview freezes until the next state change.</summary>
    protected override void OnFrame()
    {
        if (m_PauseFlag != 0) return;
        m_Time += GameTime.FixedStep;
        if (m_Time > PREVIEW_TIME)
        {
            m_PauseFlag = 1;
            GameTime.TimeScale = 0;
        }
    }

    /// <summary>i + 1, or back to the first level past 47 or past the maximum.</summary>
    public void pushNextButton()
    {
        int next = m_LevelNum + 1;
        showLevel(next > m_LEVEL_NUM_MAX - 1 || next > m_CouldPlayLevelNumMax ? 0 : next);
    }

    /// <summary>i + 10, at most the maximum.</summary>
    public void pushNext2Button() => showLevel(Math.Min(m_LevelNum + 10, m_CouldPlayLevelNumMax));

    /// <summary>i − 1, or the maximum from the first level.</summary>
    public void pushPrevButton() => showLevel(m_LevelNum > 0 ? m_LevelNum - 1 : m_CouldPlayLevelNumMax);

    /// <summary>i − 10, at least 0.</summary>
    public void pushPrev2Button() => showLevel(Math.Max(m_LevelNum - 10, 0));

    private static void showLevel(int _levelNum)
    {
        m_LevelNum = _levelNum;
        GameControllerScript.loadLevel(m_LevelNum, 1);
        GameControllerScript.setCurrentGameState(GameState.SELECT_LEVEL);
    }

    /// <summary>Plays the shown level.</summary>
    public void pushStartButton()
    {
        GameControllerScript.loadLevel(m_LevelNum, 0);
        GameControllerScript.setCurrentGameState(GameState.PLAYING);
    }

    /// <summary>Empties the play field and goes back to the difficulty selection.</summary>
    public void pushMainMenuButton()
    {
        GameControllerScript.loadLevel(0, 2);
        GameControllerScript.setCurrentGameState(GameState.SELECT_DIFFICULTY_LEVEL);
    }

    public void pushRightArrowButton() { }
    public void pushLeftArrowButton() { }
}
