using Kestrelbane.Runtime;
using static Kestrelbane.Global;

namespace Kestrelbane;

/// <summary>
/// Keeps the level selection's star row and mode label in step with the shown level: the panel script
/// itself refreshes only the level number and the cleared marker.
/// </summary>
public sealed class SelectLevelInfoScript : Component
{
    public SelectLevelPanelScript? m_Panel;

    private int m_ShownLevelNum = -1;
    private DifficultyMode m_ShownMode = (DifficultyMode)(-1);
    private bool m_ShownCleared;

    protected override void OnActivated() => m_ShownLevelNum = -1;

    protected override void OnFrame()
    {
        if (m_Panel == null) return;
        int levelNum = SelectLevelPanelScript.m_LevelNum;
        var flags = PanelCommon.clearFlags(m_DifficultyMode);
        bool cleared = flags != null && PanelCommon.isCleared(flags, levelNum);
        if (levelNum == m_ShownLevelNum && m_DifficultyMode == m_ShownMode && cleared == m_ShownCleared) return;
        m_ShownLevelNum = levelNum;
        m_ShownMode = m_DifficultyMode;
        m_ShownCleared = cleared;
        m_Panel.refreshStarNum();
        if (PanelCommon.modeName(m_DifficultyMode) is { } name) PanelCommon.setText(m_Panel.m_DifficultyText, name);
    }
}
