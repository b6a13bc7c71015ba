using Kestrelbane.Runtime;

namespace Kestrelbane;

/// <summary>
/// Stacks the shown children of a panel from its top, one under another, and fits the panel's height to
/// them, so a hidden button (the next level after the last one, the skip on the last level) leaves no gap.
/// It lays out again only when the set of shown children changes.
/// </summary>
public sealed class StackLayoutScript : Component, IPanelLayout
{
    public float m_Spacing = 26;
    public float m_PaddingTop = 56;
    public float m_PaddingBottom = 56;

    private long m_LaidOutFor = -1;

    protected override void OnStart() => layout();

    /// <summary>At the end of every frame, so a button shown or hidden in a frame is in place when it is drawn.</summary>
    public void LayOut() => layout();

    public void layout()
    {
        var children = SceneObject.Children;
        long shown = children.Count;
        for (int i = 0; i < children.Count && i < 48; i++)
            if (children[i].ActiveSelf) shown |= 1L << (i + 8);
        if (shown == m_LaidOutFor) return;
        m_LaidOutFor = shown;

        float y = m_PaddingTop;
        bool first = true;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var r = child.GetComponent<PanelRect>();
            if (r == null || !child.ActiveSelf) continue;
            if (!first) y += m_Spacing;
            first = false;
            r.AnchorMin = r.AnchorMax = new Vec2(0.5f, 1);
            r.Pivot = new Vec2(0.5f, 1);
            r.Position = new Vec2(r.Position.X, -y);
            y += r.SizeOffset.Y;
        }
        var own = GetComponent<PanelRect>();
        if (own != null) own.SizeOffset = new Vec2(own.SizeOffset.X, y + m_PaddingBottom);
    }
}
