/*
 * Rewrites the line only when the stats version differs from the one last shown, and leaves it
 * blank for a level without attempts.
 */
using Kestrelbane.Runtime;
using static Kestrelbane.Global;

namespace Kestrelbane;

/// <summary>The game-over banner's line: the longest the player has survived on this level ("BEST 00:24").</summary>
public sealed class BestTimeLineScript : Component
{
    private int m_ShownVersion = -1;
    private StatsRecorder? m_Stats;

    /// <summary>
    /// Forces a rewrite on the next frame, as the version check alone does not look at level or
    /// difficulty.
    /// </summary>
    protected override void OnActivated() => m_ShownVersion = -1;

    protected override void OnFrame()
    {
        // Searched again each frame until a recorder is found.
        m_Stats ??= StatsRecorder.Find();
        if (m_Stats == null || m_Stats.Stats.Version == m_ShownVersion) return;
        m_ShownVersion = m_Stats.Stats.Version;
        int index = m_LevelDataObject != null ? StatsRecorder.levelIndexOf(m_LevelDataObject) : -1;
        var s = m_Stats.Stats.Of(m_DifficultyMode, index);
        PanelCommon.setText(SceneObject, s != null && s.Attempts > 0 ? "BEST " + PlayerStats.Clock(s.BestSeconds) : "");
    }
}
