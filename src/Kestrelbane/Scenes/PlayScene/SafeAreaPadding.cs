using Kestrelbane.Runtime;

namespace Kestrelbane;

/// <summary>Fits its panel rectangle to the screen's safe area, once, when it starts.</summary>
public sealed class SafeAreaPadding : Component, IPanelLayout
{
    /// <summary>It fits once, when it starts (in the frame its panel is first shown); nothing to do later.</summary>
    public void LayOut() { }

    /// <summary>The orientation the rectangle was last fitted for; undetermined until the first fit.</summary>
    public DeviceOrientation postOrientation = DeviceOrientation.Unknown;

    protected override void OnStart()
    {
        var orientation = ScreenInfo.Orientation;
        if (orientation != DeviceOrientation.Unknown && orientation == postOrientation) return;
        postOrientation = orientation;

        var rect = GetComponent<PanelRect>();
        if (rect == null) return;
        Rect safe = ScreenInfo.SafeArea;
        float w = ScreenInfo.DisplayWidth, h = ScreenInfo.DisplayHeight;
        rect.SizeOffset = Vec2.Zero;
        rect.AnchorMax = new Vec2((safe.X + safe.Width) / w, (safe.Y + safe.Height) / h);
        rect.AnchorMin = new Vec2(safe.X / w, safe.Y / h);
    }
}
