using Kestrelbane.Runtime;
using static Kestrelbane.Global;

namespace Kestrelbane;

/// <summary>What the menu panels share: the current level of the mode in force, clear flags, mode names, links.</summary>
internal static class PanelCommon
{
    public const string HARD_TEXT = "HARD";
    public const string NORMAL_TEXT = "NORMAL";
    public const string EASY_TEXT = "EASY";

    /// <summary>The mode's name as the panels show it; none for a value outside the three modes.</summary>
    public static string? modeName(DifficultyMode _mode) => _mode switch
    {
        DifficultyMode.HARD => HARD_TEXT,
        DifficultyMode.NORMAL => NORMAL_TEXT,
        DifficultyMode.EASY => EASY_TEXT,
        _ => null,
    };

    /// <summary>Selects HARD, NORMAL or EASY and shows its name on <paramref name="_label"/>; any other value changes nothing.</summary>
    public static void setDifficultyMode(SceneObject? _label, DifficultyMode _mode)
    {
        string? name = PanelCommon.modeName(_mode);
        if (name == null) return;
        if (_mode != m_DifficultyMode) GameLaunch.modeChosen(); // showing the mode in force is no choice
        m_DifficultyMode = _mode;
        PanelCommon.setText(_label, name);
    }

    /// <summary>True in HARD and NORMAL, the two modes that keep progress.</summary>
    public static bool isProgressMode() => m_DifficultyMode is DifficultyMode.HARD or DifficultyMode.NORMAL;

    /// <summary>The current level index of HARD or NORMAL (call only in those modes).</summary>
    public static int currentLevelNum() => (m_Progress ?? GameSession.Current.Normal).m_LevelNum;

    /// <summary>The clear flags of HARD or NORMAL; none in any other mode.</summary>
    public static int[]? clearFlags(DifficultyMode _mode) => GameSession.Current.progressOf(_mode)?.m_ClearFlag;

    /// <summary>
    /// Whether the level is marked cleared in the flags. An index outside the array (possible only from a
    /// damaged save file, which is loaded unchecked) counts as not cleared rather than failing.
    /// </summary>
    public static bool isCleared(int[] _flags, int _levelNum) => (uint)_levelNum < (uint)_flags.Length && _flags[_levelNum] == 1;

    /// <summary>A level index the level selection can show: a stored index outside 0..47 shows level 0, as loading it does.</summary>
    public static int playableLevelNum(int _levelNum) => _levelNum is >= 0 and < Constants.m_LEVEL_NUM_MAX ? _levelNum : 0;

    /// <summary>Sets the text of the label on an object; nothing when either is missing.</summary>
    public static void setText(SceneObject? _obj, string _text)
    {
        var label = _obj?.GetComponent<TextLabel>();
        if (label != null) label.Text = _text;
    }

    public static void setActive(SceneObject? _obj, bool _active) => _obj?.SetActive(_active);

    public const string LINK_FAILED_TEXT = "Couldn't open the link";

    // When the browser fails only after the opener started (xdg-open without a browser).
    private static readonly Action s_linkFailed = () => ScreenNotice.Show(LINK_FAILED_TEXT);

    /// <summary>
    /// Opens a web page with the system's browser. A failure is one log line (AppServices.OpenUrl) and a
    /// short notice on screen, so the player is not left wondering why nothing happened.
    /// </summary>
    public static void openLink(string _url)
    {
        if (!AppServices.OpenUrl(_url, s_linkFailed)) ScreenNotice.Show(LINK_FAILED_TEXT);
    }

    public static void openTwitter() => openLink(m_TwitterLink);
    public static void openYoutube() => openLink(m_YoutubeLink);
    public static void openMoreGames() => openLink(m_MoreGamesLink);
    public static void openReview() => openLink(m_AppUrl);
}
