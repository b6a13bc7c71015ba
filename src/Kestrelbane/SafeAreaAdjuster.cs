using Kestrelbane.Runtime;

namespace Kestrelbane;

/// <summary>
/// Moves the chosen edges of its panel rectangle in to the screen's safe area, once, when it starts;
/// the other edges stretch to the parent's. The offsets are left as they are.
/// </summary>
public sealed class SafeAreaAdjuster : Component, IPanelLayout
{
    /// <summary>It fits once, when it starts (in the frame its panel is first shown); nothing to do later.</summary>
    public void LayOut() { }

    [SceneField] private bool left = false; // set per object in the scene
    [SceneField] private bool right = false; // set per object in the scene
    [SceneField] private bool top = false; // set per object in the scene
    [SceneField] private bool bottom = false; // set per object in the scene

    protected override void OnStart()
    {
        var rect = GetComponent<PanelRect>();
        if (rect == null) return;
        Rect safe = ScreenInfo.SafeArea;
        float w = ScreenInfo.Width, h = ScreenInfo.Height;
        rect.AnchorMin = new Vec2(left ? safe.X / w : 0, bottom ? safe.Y / h : 0);
        rect.AnchorMax = new Vec2(right ? (safe.X + safe.Width) / w : 1, top ? (safe.Y + safe.Height) / h : 1);
    }
}
