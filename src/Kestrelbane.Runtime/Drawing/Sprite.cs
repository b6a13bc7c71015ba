using System.Buffers.Binary;

namespace Kestrelbane.Runtime;

/// <summary>
/// An image resource and how big it is in the world. A PNG's size is read from its header; the window
/// host uploads the pixels when it first draws the sprite. By default a sprite is one world unit on its
/// longer side; a sidecar "name.sprite.json" with { "pixelsPerUnit": N } changes that.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, string? filePath, int pixelWidth, int pixelHeight, float pixelsPerUnit)
    {
        Name = name;
        FilePath = filePath;
        PixelWidth = pixelWidth;
        PixelHeight = pixelHeight;
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : Math.Max(1, Math.Max(pixelWidth, pixelHeight));
    }

    /// <summary>The resource path ("BlockSprites/block_red").</summary>
    public string Name { get; }
    public string? FilePath { get; }
    public int PixelWidth { get; }
    public int PixelHeight { get; }
    public float PixelsPerUnit { get; }

    /// <summary>Size in world units at scale 1.</summary>
    public Vec2 WorldSize => new(PixelWidth / PixelsPerUnit, PixelHeight / PixelsPerUnit);

    /// <summary>Where the window host keeps its texture (or atlas region) for this sprite.</summary>
    internal object? HostData;

    /// <summary>Reads width and height from a PNG header; false when the bytes are no PNG.</summary>
    public static bool TryReadPngSize(ReadOnlySpan<byte> header, out int width, out int height)
    {
        width = height = 0;
        ReadOnlySpan<byte> sig = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (header.Length < 24 || !header[..8].SequenceEqual(sig)) return false;
        width = (int)BinaryPrimitives.ReadUInt32BigEndian(header.Slice(16, 4));
        height = (int)BinaryPrimitives.ReadUInt32BigEndian(header.Slice(20, 4));
        return width > 0 && height > 0;
    }
}

/// <summary>Draws a sprite at its object's placement, tinted by <see cref="Colour"/>, in order of <see cref="SortingOrder"/>.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? Sprite { get; set; }
    public Colour Colour { get; set; } = Colour.White;
    /// <summary>Higher is drawn later (on top); equal orders draw in creation order.</summary>
    public int SortingOrder { get; set; }
}

/// <summary>
/// The orthographic camera. <see cref="OrthographicSize"/> is half the visible height in world units.
/// Screen pixels have their origin at the bottom left, y up.
/// </summary>
public sealed class OrthoCamera : Component
{
    public float OrthographicSize { get; set; } = 5;
    public Colour Background { get; set; } = new(0.06f, 0.07f, 0.1f, 1);

    /// <summary>The first live camera of the current scene.</summary>
    public static OrthoCamera? Main
    {
        get
        {
            var context = HostContext.Current;
            var scene = context.Scene;
            if (scene == null) return null;
            var main = context.MainCamera;
            if (main != null && !main.Destroyed && main.SceneObject.Scene == scene && main.IsLive) return main;
            main = null;
            var objs = scene.AllObjects;
            for (int i = 0; i < objs.Count && main == null; i++)
            {
                var c = objs[i].GetComponent<OrthoCamera>();
                if (c != null && c.IsLive) main = c;
            }
            return context.MainCamera = main;
        }
    }

    private float PixelsPerUnit => ScreenInfo.Height / (2f * OrthographicSize);

    /// <summary>World → screen pixels; z of the result is the depth in front of the camera.</summary>
    public Vec3 WorldToScreen(Vec3 world)
    {
        var c = Transform.WorldPosition;
        float k = PixelsPerUnit;
        return new Vec3((world.X - c.X) * k + ScreenInfo.Width * 0.5f, (world.Y - c.Y) * k + ScreenInfo.Height * 0.5f, world.Z - c.Z);
    }

    /// <summary>Screen pixels (z: depth in front of the camera) → world.</summary>
    public Vec3 ScreenToWorld(Vec3 screen) => ScreenToWorld(screen, ScreenInfo.Width, ScreenInfo.Height);

    /// <summary>Pixels of a screen of another size (z: depth in front of the camera) → world, as the camera maps that screen's.</summary>
    public Vec3 ScreenToWorld(Vec3 screen, int screenWidth, int screenHeight)
    {
        var c = Transform.WorldPosition;
        float k = screenHeight / (2f * OrthographicSize);
        return new Vec3((screen.X - screenWidth * 0.5f) / k + c.X, (screen.Y - screenHeight * 0.5f) / k + c.Y, screen.Z + c.Z);
    }

    internal static void ResetMain() => HostContext.Current.MainCamera = null;
}
