using Kestrelbane.Runtime;
using static Kestrelbane.Constants;

namespace Kestrelbane;

/// <summary>
/// The accessibility looks: the missile palette (the missiles' faces by colour, and the moving blocks),
/// reduced effects (a third of the particles drawn) and a stronger outline on the plane. Only what is
/// drawn changes: no position, body, collider or random number, so play runs the same under every look.
/// </summary>
internal static class Looks
{
    // The block colours in BlockColor order, as their sprites are named.
    private static readonly string[] COLOUR_NAMES = ["blue", "dark_gray", "gray", "green", "orange", "pink", "purple", "red", "white", "yellow", "black"];

    // Checked with tools/ColourCheck under protanopia, deuteranopia and tritanopia: every face below (and
    // the orange moving block) stays at least 54 ΔE from the background and 37 from either end of the
    // plane's colours in every view. As designed, green against the plane under tritanopia is 13, black
    // against the background 9, pink and gray against the plane 21–24, the cyan moving block's rim 5–12.
    private static readonly string[] HIGH_CONTRAST = ["yellow", "yellow", "yellow", "yellow", "yellow", "yellow", "yellow", "yellow", "yellow", "yellow", "yellow"];
    private static readonly string[] COLOUR_SAFE = ["purple", "orange", "yellow", "yellow", "orange", "red", "purple", "red", "yellow", "yellow", "orange"];

    private const string MOVE_BLOCK = "Sprites/move_block";
    private const string MOVE_BLOCK_CONTRAST = "Sprites/move_block_contrast";
    private const string PLANE_OUTLINE = "PlaneOutline";
    private const string PLANE_OUTLINE_SPRITE = "Sprites/plane_outline";

    /// <summary>The face a missile of a colour shows under a palette.</summary>
    public static string faceColour(MissilePalette _palette, int _colour) => _palette switch
    {
        MissilePalette.HighContrast => HIGH_CONTRAST[_colour],
        MissilePalette.ColourSafe => COLOUR_SAFE[_colour],
        _ => COLOUR_NAMES[_colour],
    };

    /// <summary>Sets the missile (and particle) sprite tables to the palette, and the current level's blocks and balls; missiles placed from now on show it.</summary>
    public static void applyPalette(MissilePalette _palette)
    {
        for (int i = 0; i < m_MISSILE_COLOR_NUM_MAX && i < COLOUR_NAMES.Length; i++)
        {
            string face = faceColour(_palette, i);
            if (Global.m_MissileSpriteSquare[i] != null) Global.m_MissileSpriteSquare[i] = ResourceStore.LoadSprite("BlockSprites/block_" + face);
            if (Global.m_MissileSpriteBall[i] != null) Global.m_MissileSpriteBall[i] = ResourceStore.LoadSprite("BlockSprites/ball_block_" + face);
        }
        applyLevelPalette(_palette);
    }

    // The current level's pictures that a palette changes (its balls and blocks of a colour, its moving
    // blocks), each with the picture its template gave it; gathered once when the level is built.
    private static List<(SpriteRenderer Renderer, string Designed)> s_LevelLooks => GameSession.Current.LevelLooks;

    /// <summary>A new level (or none) was built: its coloured pictures are noted, and shown in the palette.</summary>
    public static void levelBuilt(SceneObject? _level, MissilePalette _palette)
    {
        s_LevelLooks.Clear();
        if (_level == null) return;
        gather(_level);
        if (_palette != MissilePalette.Designed) applyLevelPalette(_palette);
    }

    private static void gather(SceneObject _o)
    {
        var r = _o.GetComponent<SpriteRenderer>();
        if (r?.Sprite is { } sprite && paletteSprite(MissilePalette.HighContrast, sprite.Name) != null) s_LevelLooks.Add((r, sprite.Name));
        var children = _o.Children;
        for (int i = 0; i < children.Count; i++) gather(children[i]);
    }

    private static void applyLevelPalette(MissilePalette _palette)
    {
        foreach (var (r, designed) in s_LevelLooks)
        {
            if (r.SceneObject.IsDestroyed) continue;
            string name = paletteSprite(_palette, designed) ?? designed;
            if (ResourceStore.LoadSprite(name) is { } sprite) r.Sprite = sprite;
        }
    }

    /// <summary>
    /// The picture a level's picture becomes under a palette: a ball or block of a colour takes the
    /// palette's colour, a moving block the orange look (the cyan default is too near the plane's colour);
    /// none for a picture no palette changes.
    /// </summary>
    internal static string? paletteSprite(MissilePalette _palette, string _designed)
    {
        if (_designed == MOVE_BLOCK) return _palette == MissilePalette.Designed ? MOVE_BLOCK : MOVE_BLOCK_CONTRAST;
        foreach (string prefix in (ReadOnlySpan<string>)["BlockSprites/ball_block_", "BlockSprites/block_"])
        {
            if (!_designed.StartsWith(prefix, StringComparison.Ordinal)) continue;
            int colour = Array.IndexOf(COLOUR_NAMES, _designed[prefix.Length..]);
            return colour < 0 ? null : prefix + faceColour(_palette, colour);
        }
        return null;
    }

    /// <summary>With reduced effects two particles in three are not drawn (they still move as before).</summary>
    public static void applyReducedEffects(bool _reduced)
    {
        var pool = Global.m_Particle;
        for (int i = 0; i < pool.Length; i++)
        {
            var p = pool[i];
            if (p == null) continue;
            bool drawn = !_reduced || i % 3 == 0;
            setDrawn(p, drawn);
        }
    }

    private static void setDrawn(SceneObject _o, bool _drawn)
    {
        var r = _o.GetComponent<SpriteRenderer>();
        if (r != null) r.Enabled = _drawn;
        var children = _o.Children;
        for (int i = 0; i < children.Count; i++) setDrawn(children[i], _drawn);
    }

    /// <summary>
    /// Gives the plane (or takes from it) its strong outline: a white band round the dart, drawn just
    /// behind it by a child that has nothing but a picture.
    /// </summary>
    public static void applyPlaneOutline(SceneObject? _plane, bool _strong)
    {
        if (_plane == null) return;
        var outline = _plane.FindChild(PLANE_OUTLINE);
        if (!_strong)
        {
            outline?.SetActive(false);
            return;
        }
        if (outline == null)
        {
            var look = _plane.GetComponent<SpriteRenderer>();
            var sprite = ResourceStore.LoadSprite(PLANE_OUTLINE_SPRITE);
            if (look == null || sprite == null) return;
            outline = _plane.Scene.CreateObject(PLANE_OUTLINE, _plane);
            var r = outline.AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.SortingOrder = look.SortingOrder - 1;
        }
        outline.SetActive(true);
    }
}
