using System.Globalization;
using Kestrelbane.Tools;

namespace Kestrelbane.SpriteGen;

/// <summary>
/// Draws every sprite of the game and writes them as PNG files into the game's Resources folder:
/// the block pictures per colour (square and ball), the missile's white frame, the plane, the particle,
/// and the looks of walls, shooters and moving blocks. The output is committed; running it again gives
/// the same files. Usage: SpriteGen [resources-folder]
/// </summary>
public static class Program
{
    /// <summary>Pixels per world unit of the block pictures (128 px: crisp at 1080 × 1920).</summary>
    private const int BlockPixels = 128;

    private static readonly (string Name, uint Rgb)[] BlockColours =
    [
        ("blue", 0x2F7BFF), ("dark_gray", 0x59616F), ("gray", 0xA3ABB8), ("green", 0x27E36A),
        ("orange", 0xFF8A1F), ("pink", 0xFF4FB8), ("purple", 0xA24DFF), ("red", 0xFF3B3B),
        ("white", 0xF2F2F2), ("yellow", 0xFFDF2E), ("black", 0x22252C),
    ];

    public static int Main(string[] args)
    {
        string root = args.Length > 0 ? args[0] : RepoRoot.Resources();
        string blocks = Path.Combine(root, "BlockSprites");
        string sprites = Path.Combine(root, "Sprites");
        Directory.CreateDirectory(blocks);
        Directory.CreateDirectory(sprites);
        int written = 0;

        foreach (var (name, rgb) in BlockColours)
        {
            var c = Rgba.FromRgb(rgb);
            Save(Path.Combine(blocks, "block_" + name), BlockPicture(c, name == "white"), BlockPixels / 2, ref written);
            if (name != "black") Save(Path.Combine(blocks, "ball_block_" + name), BallPicture(c), 0, ref written);
        }

        Save(Path.Combine(sprites, "block_frame"), Frame(), 0, ref written);
        Save(Path.Combine(sprites, "plane"), Plane(), 256, ref written);
        Save(Path.Combine(sprites, "plane_outline"), PlaneOutline(), 256, ref written);
        Save(Path.Combine(sprites, "particle"), Particle(), 128, ref written);
        Save(Path.Combine(sprites, "wall"), Wall(), 64, ref written);
        Save(Path.Combine(sprites, "shooter"), Shooter(), 0, ref written);
        Save(Path.Combine(sprites, "move_block"), MoveBlock(), 0, ref written);
        Save(Path.Combine(sprites, "move_block_contrast"), MoveBlock(0xFFE14A, 0xFF8A1F, 0xC8560C), 0, ref written);
        Save(Path.Combine(sprites, "stop_block"), StopBlock(), 0, ref written);
        Save(Path.Combine(sprites, "falling_block"), FallingBlock(), 0, ref written);
        Save(Path.Combine(sprites, "white"), Solid(8, new Rgba(1, 1, 1, 1)), 8, ref written);
        Console.WriteLine($"{written} sprites written to {root}");
        return 0;
    }

    /// <summary>Writes name.png, and name.sprite.json when the sprite is not one world unit on its longer side.</summary>
    private static void Save(string pathNoExt, Canvas c, int pixelsPerUnit, ref int written)
    {
        File.WriteAllBytes(pathNoExt + ".png", Png.Encode(c.Width, c.Height, c.ToBytes()));
        string side = pathNoExt + ".sprite.json";
        if (pixelsPerUnit > 0) File.WriteAllText(side, string.Create(CultureInfo.InvariantCulture, $"{{ \"pixelsPerUnit\": {pixelsPerUnit} }}\n"));
        else if (File.Exists(side)) File.Delete(side);
        written++;
    }

    // ----- the pictures (coordinates u, v in 0..1, v downwards) -----

    /// <summary>
    /// The coloured face inside a missile's frame: a glossy tile with a dark edge, drawn two world units wide
    /// (64 pixels a unit). The pool shrinks it to the missile's size less 0.4, so the face fills most of a
    /// 0.6 to 0.75 missile and its white frame shows as a thin rim. White tiles carry a dark inner ring, so
    /// white missiles stand apart from their frames and from one another.
    /// </summary>
    private static Canvas BlockPicture(Rgba baseColour, bool white)
    {
        var c = new Canvas(BlockPixels, BlockPixels);
        var edge = white ? Rgba.FromRgb(0x3A4152) : baseColour.Scale(0.42f);
        c.Fill(Shapes.RoundedRect(0.5f, 0.5f, 0.5f, 0.5f, 0.1f), (u, v) => edge);
        c.Fill(Shapes.RoundedRect(0.5f, 0.5f, 0.44f, 0.44f, 0.08f), (u, v) =>
            Rgba.Lerp(baseColour.Mix(Rgba.White, 0.3f), baseColour.Scale(white ? 0.8f : 0.85f), Math.Clamp((u + v) * 0.5f, 0, 1)));
        if (white)
        {
            c.Fill(Shapes.RoundedRect(0.5f, 0.5f, 0.27f, 0.27f, 0.06f), (u, v) => Rgba.FromRgb(0x4A5366));
            c.Fill(Shapes.RoundedRect(0.5f, 0.5f, 0.19f, 0.19f, 0.04f), (u, v) => Rgba.FromRgb(0xF4F6FA));
        }
        c.Fill(Shapes.Ellipse(0.36f, 0.24f, 0.22f, 0.08f), (u, v) => Rgba.White.WithAlpha(0.35f));
        return c;
    }

    /// <summary>A shaded ball of the colour.</summary>
    private static Canvas BallPicture(Rgba baseColour)
    {
        var c = new Canvas(BlockPixels, BlockPixels);
        c.Fill(Shapes.Circle(0.5f, 0.5f, 0.48f), (u, v) => baseColour.Scale(0.55f));
        c.Fill(Shapes.Circle(0.5f, 0.5f, 0.44f), (u, v) =>
        {
            float d = MathF.Sqrt((u - 0.36f) * (u - 0.36f) + (v - 0.34f) * (v - 0.34f)) / 0.75f;
            return Rgba.Lerp(baseColour.Mix(Rgba.White, 0.5f), baseColour.Scale(0.7f), Math.Clamp(d, 0, 1));
        });
        c.Fill(Shapes.Ellipse(0.37f, 0.3f, 0.13f, 0.08f), (u, v) => Rgba.White.WithAlpha(0.55f));
        return c;
    }

    /// <summary>The missile's white frame (the colour is drawn over its middle), with a dark outline so
    /// overlapping missiles keep their edges.</summary>
    private static Canvas Frame()
    {
        var c = new Canvas(BlockPixels, BlockPixels);
        c.Fill(Shapes.RoundedRect(0.5f, 0.5f, 0.5f, 0.5f, 0.1f), (u, v) => Rgba.FromRgb(0x1A1F2B));
        c.Fill(Shapes.RoundedRect(0.5f, 0.5f, 0.465f, 0.465f, 0.085f), (u, v) =>
            Rgba.Lerp(Rgba.FromRgb(0xFFFFFF), Rgba.FromRgb(0xDCE2EC), Math.Clamp(v, 0, 1)));
        return c;
    }

    private static readonly (float, float)[] PlaneBody =
    [
        (0.5f, 0.03f), (0.61f, 0.36f), (0.95f, 0.68f), (0.95f, 0.79f), (0.6f, 0.7f), (0.67f, 0.92f),
        (0.5f, 0.87f), (0.33f, 0.92f), (0.4f, 0.7f), (0.05f, 0.79f), (0.05f, 0.68f), (0.39f, 0.36f),
    ];

    /// <summary>The player's plane: a small bright dart pointing up.</summary>
    private static Canvas Plane()
    {
        var c = new Canvas(BlockPixels, BlockPixels);
        var outline = Shapes.Polygon(PlaneBody);
        c.Fill((u, v) => outline(u, v) - 0.035f, (u, v) => Rgba.FromRgb(0x0E2E45).WithAlpha(0.9f));
        c.Fill(outline, (u, v) => Rgba.Lerp(Rgba.FromRgb(0x9CFBFF), Rgba.FromRgb(0x1FC8FF), Math.Clamp(v, 0, 1)));
        c.Fill(Shapes.Ellipse(0.5f, 0.45f, 0.055f, 0.14f), (u, v) => Rgba.White);
        return c;
    }

    /// <summary>
    /// The plane's strong outline, drawn just behind it (same size and place): a white band round the
    /// dart's own dark edge, for players who lose the plane among the missiles.
    /// </summary>
    private static Canvas PlaneOutline()
    {
        var c = new Canvas(BlockPixels, BlockPixels);
        var outline = Shapes.Polygon(PlaneBody);
        c.Fill((u, v) => outline(u, v) - 0.085f, (u, v) => Rgba.White);
        c.Fill((u, v) => outline(u, v) - 0.045f, (u, v) => Rgba.FromRgb(0x05070D));
        return c;
    }

    /// <summary>An effect particle's frame; its children show the colour.</summary>
    private static Canvas Particle()
    {
        var c = new Canvas(64, 64);
        c.Fill(Shapes.RoundedRect(0.5f, 0.5f, 0.5f, 0.5f, 0.12f), (u, v) => Rgba.White);
        return c;
    }

    private static Canvas Wall()
    {
        var c = new Canvas(64, 64);
        c.Fill(Shapes.RoundedRect(0.5f, 0.5f, 0.5f, 0.5f, 0.02f), (u, v) => Rgba.FromRgb(0x6F7E9C));
        c.Fill(Shapes.RoundedRect(0.5f, 0.5f, 0.44f, 0.44f, 0.02f), (u, v) =>
            ((int)((u + v) * 6) & 1) == 0 ? Rgba.FromRgb(0x2B3447) : Rgba.FromRgb(0x313B50));
        return c;
    }

    private static Canvas Shooter()
    {
        var c = new Canvas(BlockPixels, BlockPixels);
        c.Fill(Shapes.RoundedRect(0.5f, 0.5f, 0.5f, 0.5f, 0.2f), (u, v) => Rgba.FromRgb(0x8A93A6));
        c.Fill(Shapes.RoundedRect(0.5f, 0.5f, 0.45f, 0.45f, 0.17f), (u, v) =>
            Rgba.Lerp(Rgba.FromRgb(0x3A4252), Rgba.FromRgb(0x1E222C), Math.Clamp(v, 0, 1)));
        var ring = Shapes.Circle(0.5f, 0.5f, 0.29f);
        c.Fill((u, v) => MathF.Abs(ring(u, v)) - 0.035f, (u, v) => Rgba.FromRgb(0xFFC94A));
        c.Fill(Shapes.Circle(0.5f, 0.5f, 0.1f), (u, v) => Rgba.FromRgb(0xFFF3C4));
        return c;
    }

    /// <summary>
    /// A moving block: a bright rim round a striped face. The default look is cyan; the high-contrast and
    /// colour-safe missile palettes swap in an orange one, which stays apart from the (cyan) plane for
    /// every kind of colour vision.
    /// </summary>
    private static Canvas MoveBlock(uint rim = 0x7FF3FF, uint top = 0x1AA6B8, uint bottom = 0x0F6D80)
    {
        var c = new Canvas(BlockPixels, BlockPixels);
        c.Fill(Shapes.RoundedRect(0.5f, 0.5f, 0.5f, 0.5f, 0.08f), (u, v) => Rgba.FromRgb(rim));
        c.Fill(Shapes.RoundedRect(0.5f, 0.5f, 0.44f, 0.44f, 0.06f), (u, v) =>
        {
            var b = Rgba.Lerp(Rgba.FromRgb(top), Rgba.FromRgb(bottom), Math.Clamp(v, 0, 1));
            return ((int)((u - v + 2) * 5) & 1) == 0 ? b : b.Mix(Rgba.White, 0.08f);
        });
        return c;
    }

    private static Canvas StopBlock()
    {
        var c = new Canvas(BlockPixels, BlockPixels);
        c.Fill(Shapes.RoundedRect(0.5f, 0.5f, 0.5f, 0.5f, 0.04f), (u, v) => Rgba.FromRgb(0x9A8B5A));
        c.Fill(Shapes.RoundedRect(0.5f, 0.5f, 0.44f, 0.44f, 0.03f), (u, v) =>
            ((int)((u + v) * 5) & 1) == 0 ? Rgba.FromRgb(0x3B3A34) : Rgba.FromRgb(0x6B6038));
        return c;
    }

    private static Canvas FallingBlock()
    {
        var c = new Canvas(BlockPixels, BlockPixels);
        c.Fill(Shapes.RoundedRect(0.5f, 0.5f, 0.5f, 0.5f, 0.06f), (u, v) => Rgba.FromRgb(0x7A3F12));
        c.Fill(Shapes.RoundedRect(0.5f, 0.5f, 0.44f, 0.44f, 0.04f), (u, v) =>
            Rgba.Lerp(Rgba.FromRgb(0xF0A040), Rgba.FromRgb(0xC06A1E), Math.Clamp(v, 0, 1)));
        c.Fill(Shapes.Segment(0.12f, 0.12f, 0.88f, 0.88f, 0.05f), (u, v) => Rgba.FromRgb(0x8A4A16));
        c.Fill(Shapes.Segment(0.88f, 0.12f, 0.12f, 0.88f, 0.05f), (u, v) => Rgba.FromRgb(0x8A4A16));
        return c;
    }

    private static Canvas Solid(int size, Rgba colour)
    {
        var c = new Canvas(size, size);
        c.Fill((u, v) => -1, (u, v) => colour);
        return c;
    }
}
