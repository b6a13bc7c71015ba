namespace Kestrelbane;

/// <summary>
/// The field the levels are made for and the part of it the plane may reach. Levels are laid out on the
/// portrait 9:16 field, 5.625 × 10 world units centred on the origin; a window of another shape shows more
/// or less of the world around it. The plane keeps to the field that is both designed and drawn, and its
/// whole picture stays inside it: in a wide window it cannot wander beyond the designed field, in a tall
/// one it cannot slip off the picture's sides, and whatever touches it is on the screen where it touches.
/// </summary>
public static class PlayField
{
    /// <summary>Half the designed field's width and height, world units.</summary>
    public const float DESIGNED_HALF_WIDTH = 2.8125f, DESIGNED_HALF_HEIGHT = 5f;

    /// <summary>Half the plane's picture (128 pixels at 256 a unit): the plane's centre keeps this far inside the field.</summary>
    public const float PLANE_HALF_SIZE = 0.25f;

    /// <summary>Half the width of the field that is designed and drawn (the visible width is <see cref="Global.m_ScreenWidth"/>).</summary>
    public static float HalfWidth => MathF.Min(DESIGNED_HALF_WIDTH, Global.m_ScreenWidth / 2);

    /// <summary>Half the height of the field that is designed and drawn.</summary>
    public static float HalfHeight => MathF.Min(DESIGNED_HALF_HEIGHT, Global.m_ScreenHeight / 2);

    /// <summary>How far the plane's centre may go from the middle along x (never below 0 on a sliver of a window).</summary>
    public static float ReachX => MathF.Max(0, HalfWidth - PLANE_HALF_SIZE);

    /// <summary>How far the plane's centre may go from the middle along y.</summary>
    public static float ReachY => MathF.Max(0, HalfHeight - PLANE_HALF_SIZE);
}
