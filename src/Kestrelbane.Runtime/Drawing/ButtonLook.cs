namespace Kestrelbane.Runtime;

/// <summary>
/// How a button and everything drawn inside it look this frame: held down it is darker and slightly
/// smaller, under the mouse a little lighter, switched off dimmed.
/// </summary>
internal readonly struct ButtonLook
{
    public const float PressedScale = 0.94f;
    public const float PressedShade = 0.78f;
    public const float HoverLift = 0.14f;
    public const float DisabledShade = 0.55f;

    public readonly float Scale;
    public readonly Vec2 Centre;
    /// <summary>Below 1 darkens, above 1 lifts toward white by (value − 1).</summary>
    public readonly float Shade;

    public ButtonLook(float scale, Vec2 centre, float shade) { Scale = scale; Centre = centre; Shade = shade; }

    public static readonly ButtonLook Plain = new(1, Vec2.Zero, 1);

    /// <summary>The look of the nearest live button at or above the object, up to its canvas.</summary>
    public static ButtonLook For(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            var b = p.GetComponent<PanelButton>();
            if (b != null && b.IsLive) return Of(b);
            if (p.GetComponent<Canvas>() != null) break;
        }
        return Plain;
    }

    public static ButtonLook Of(PanelButton b)
    {
        if (!b.Interactable) return new ButtonLook(1, Vec2.Zero, DisabledShade);
        if (b.IsPressed)
        {
            var r = b.GetComponent<PanelRect>();
            return new ButtonLook(PressedScale, r?.ScreenRect.Centre ?? Vec2.Zero, PressedShade);
        }
        if (b.IsHovered) return new ButtonLook(1, Vec2.Zero, 1 + HoverLift);
        return Plain;
    }

    public bool IsPlain => Scale == 1 && Shade == 1;

    /// <summary>Shrinks a window rectangle about the button's centre (kept in picture pixels, origin bottom left).</summary>
    public Rect Apply(Rect windowRect, in PictureBox box)
    {
        if (Scale == 1) return windowRect;
        float cx = box.PictureToWindowX(Centre.X), cy = box.PictureToWindowY(Centre.Y);
        return new Rect(cx + (windowRect.X - cx) * Scale, cy + (windowRect.Y - cy) * Scale, windowRect.Width * Scale, windowRect.Height * Scale);
    }

    public Colour Tint(Colour c)
    {
        if (Shade == 1) return c;
        if (Shade < 1) return new Colour(c.R * Shade, c.G * Shade, c.B * Shade, c.A);
        float t = Shade - 1;
        return new Colour(c.R + (1 - c.R) * t, c.G + (1 - c.G) * t, c.B + (1 - c.B) * t, c.A);
    }
}
