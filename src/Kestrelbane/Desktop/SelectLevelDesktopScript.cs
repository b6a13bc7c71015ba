using Kestrelbane.Runtime;
using static Kestrelbane.Constants;
using static Kestrelbane.Global;

namespace Kestrelbane;

/// <summary>
/// What the level selection shows beside its own card: the shown level's stats line under the card
/// ("BEST 00:24 · 7 TRIES"), a lock with what unlocks the next level when the navigation cannot go on
/// ("CLEAR LEVEL 003 TO UNLOCK"), and WATCH (or W, a gamepad's X), which plays the level's proof.
/// </summary>
public sealed class SelectLevelDesktopScript : Component
{
    public SceneObject? m_StatsLine;
    public SceneObject? m_LockRow;
    public SceneObject? m_LockText;
    public SceneObject? m_WatchButton;

    private int m_ShownLevel = -1, m_ShownMax = -1, m_ShownVersion = -1;
    private DifficultyMode m_ShownMode = (DifficultyMode)(-1);
    private StatsRecorder? m_Stats;

    protected override void OnActivated() => m_ShownLevel = -1;

    protected override void OnFrame()
    {
        m_Stats ??= StatsRecorder.Find();
        int level = SelectLevelPanelScript.m_LevelNum;
        var mode = m_DifficultyMode;
        int max = m_Progress?.m_CouldPlayLevelNumMax ?? m_LEVEL_NUM_MAX - 1;
        int version = m_Stats?.Stats.Version ?? 0;
        if (level != m_ShownLevel || mode != m_ShownMode || max != m_ShownMax || version != m_ShownVersion)
        {
            m_ShownLevel = level;
            m_ShownMode = mode;
            m_ShownMax = max;
            m_ShownVersion = version;
            PanelCommon.setText(m_StatsLine, StatsRecorder.levelLine(m_Stats?.Stats.Of(mode, PanelCommon.playableLevelNum(level))));
            bool locked = lockedAfter(level, max);
            PanelCommon.setActive(m_LockRow, locked);
            if (locked) PanelCommon.setText(m_LockText, unlockText(max));
        }
        if (m_CurrentGameState == GameState.SELECT_LEVEL && KeyInput.WasPressed(GameKey.W) && GameSession.Current.m_KeyShortcutFrame != GameTime.FrameCount)
        {
            GameSession.Current.m_KeyShortcutFrame = GameTime.FrameCount;
            pushWatchButton();
        }
    }

    /// <summary>Whether the level after the shown one is still locked (a mode with progress, not its last level).</summary>
    public static bool lockedAfter(int _shown, int _max) => _shown >= _max && _max < m_LEVEL_NUM_MAX - 1;

    /// <summary>"CLEAR LEVEL 003 TO UNLOCK": clearing the highest open level opens the next one.</summary>
    public static string unlockText(int _max) => $"CLEAR LEVEL {PanelCommon.playableLevelNum(_max) + 1:D3} TO UNLOCK";

    /// <summary>Plays the shown level's proof.</summary>
    public void pushWatchButton()
    {
        if (m_CurrentGameState != GameState.SELECT_LEVEL) return;
        ProofPlayback.Find()?.watch(m_DifficultyMode, PanelCommon.playableLevelNum(SelectLevelPanelScript.m_LevelNum));
    }
}
