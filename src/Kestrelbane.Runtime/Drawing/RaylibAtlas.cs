using Raylib_cs;

namespace Kestrelbane.Runtime;

/// <summary>Where one sprite lies in the atlas, as texture coordinates.</summary>
internal sealed class AtlasRegion
{
    public RaylibAtlas Owner = null!;
    public int Generation;
    public int X, Y, W, H;
    public float U0, V0, U1, V1;
}

/// <summary>
/// One texture holding every sprite drawn so far, plus a white block for shapes (so plates and sprites
/// share one texture and one batch). Sprites join on first sight; when the page is full every sprite is
/// packed again into a page twice the size.
/// </summary>
internal sealed unsafe class RaylibAtlas : IDisposable
{
    // Edge pixels repeated around each sprite, so filtering (down to the third mipmap level) never reads a neighbour.
    private const int Pad = 8;
    private const int MinSide = 2048;
    private const int MaxSide = 8192;

    private readonly List<Sprite> _members = new();
    private byte[] _pixels = [];
    private ShelfPacker _packer = null!;
    private Texture2D _texture;
    private bool _hasTexture, _dirty;
    private int _generation;

    public Texture2D Texture => _texture;
    public uint TextureId => _texture.Id;
    /// <summary>True once the page has been uploaded.</summary>
    public bool HasTexture => _hasTexture;
    public int Side { get; private set; }
    public AtlasRegion White { get; private set; } = null!;
    public int SpriteCount => _members.Count;

    public RaylibAtlas()
    {
        Build(MinSide);
    }

    /// <summary>The sprite's region, packing it first when it is new. The texture is updated by <see cref="Commit"/>.</summary>
    public AtlasRegion Region(Sprite sprite)
    {
        if (sprite.HostData is AtlasRegion r && r.Owner == this && r.Generation == _generation) return r;
        return Add(sprite);
    }

    /// <summary>True when the sprite is already in the page (drawing it needs no upload).</summary>
    public bool Holds(Sprite sprite) => sprite.HostData is AtlasRegion r && r.Owner == this && r.Generation == _generation;

    private AtlasRegion Add(Sprite sprite)
    {
        var img = LoadPixels(sprite, out bool ok);
        try
        {
            if (!ok)
            {
                // No picture: the sprite draws as a plain plate of its tint.
                var plain = new AtlasRegion { Owner = this, Generation = _generation, U0 = White.U0, V0 = White.V0, U1 = White.U1, V1 = White.V1 };
                sprite.HostData = plain;
                return plain;
            }
            if (!_packer.TryAdd(img.Width + 2 * Pad, img.Height + 2 * Pad, out int x, out int y))
            {
                if (Side >= MaxSide) { Log.Line($"sprite {sprite.Name}: no room left in the {Side}x{Side} atlas"); sprite.HostData = White; return White; }
                _members.Add(sprite);
                Grow();
                return (AtlasRegion)sprite.HostData!;
            }
            _members.Add(sprite);
            var region = Blit(img, x, y);
            sprite.HostData = region;
            _dirty = true;
            return region;
        }
        finally
        {
            if (ok) Raylib.UnloadImage(img);
        }
    }

    private static Image LoadPixels(Sprite sprite, out bool ok)
    {
        ok = false;
        if (sprite.FilePath == null || !File.Exists(sprite.FilePath)) return default;
        var img = Raylib.LoadImage(sprite.FilePath);
        if (!Raylib.IsImageValid(img))
        {
            Log.Line($"sprite {sprite.Name}: {sprite.FilePath} could not be read");
            return default;
        }
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        ok = true;
        return img;
    }

    /// <summary>Copies the image into the page at (x, y) with its padding and returns its region.</summary>
    private AtlasRegion Blit(Image img, int x, int y)
    {
        int w = img.Width, h = img.Height, side = Side;
        byte* src = (byte*)img.Data;
        fixed (byte* dst = _pixels)
        {
            for (int row = -Pad; row < h + Pad; row++)
            {
                int sy = Math.Clamp(row, 0, h - 1);
                uint* s = (uint*)(src + (long)sy * w * 4);
                uint* d = (uint*)(dst + ((long)(y + Pad + row) * side + x) * 4);
                for (int col = 0; col < w + 2 * Pad; col++) d[col] = s[Math.Clamp(col - Pad, 0, w - 1)];
            }
        }
        float inv = 1f / side;
        return new AtlasRegion
        {
            Owner = this,
            Generation = _generation,
            X = x + Pad,
            Y = y + Pad,
            W = w,
            H = h,
            U0 = (x + Pad) * inv,
            V0 = (y + Pad) * inv,
            U1 = (x + Pad + w) * inv,
            V1 = (y + Pad + h) * inv,
        };
    }

    private void Build(int side)
    {
        Side = side;
        _generation++;
        _pixels = new byte[side * side * 4];
        _packer = new ShelfPacker(side, side);
        // The white block for shapes: 8x8, of which the middle is sampled.
        _packer.TryAdd(8, 8, out int wx, out int wy);
        fixed (byte* p = _pixels)
            for (int row = 0; row < 8; row++)
                for (int col = 0; col < 8; col++) ((uint*)p)[(wy + row) * side + wx + col] = 0xFFFFFFFF;
        float inv = 1f / side;
        White = new AtlasRegion { Owner = this, Generation = _generation, X = wx + 3, Y = wy + 3, W = 2, H = 2, U0 = (wx + 3) * inv, V0 = (wy + 3) * inv, U1 = (wx + 5) * inv, V1 = (wy + 5) * inv };
        _dirty = true;
    }

    /// <summary>Packs every member again into a page big enough for all, tallest first.</summary>
    private void Grow()
    {
        long area = 0;
        var sizes = new List<(Sprite S, Image Img)>();
        foreach (var s in _members)
        {
            var img = LoadPixels(s, out bool ok);
            if (!ok) continue;
            sizes.Add((s, img));
            area += (long)(img.Width + 2 * Pad) * (img.Height + 2 * Pad);
        }
        sizes.Sort(static (a, b) => b.Img.Height.CompareTo(a.Img.Height));
        int side = Math.Max(Side * 2, ShelfPacker.SideFor(area + 64, MinSide, MaxSide));
        while (true)
        {
            Build(side);
            bool fits = true;
            foreach (var (s, img) in sizes)
            {
                if (!_packer.TryAdd(img.Width + 2 * Pad, img.Height + 2 * Pad, out int x, out int y)) { fits = false; break; }
                s.HostData = Blit(img, x, y);
            }
            if (fits || side >= MaxSide) break;
            side *= 2;
        }
        foreach (var (_, img) in sizes) Raylib.UnloadImage(img);
        Log.Line($"sprite atlas: {_members.Count} sprites in {Side}x{Side}");
    }

    /// <summary>Uploads the page if sprites joined since the last upload. Call outside a batch of quads.</summary>
    public void Commit()
    {
        if (!_dirty) return;
        _dirty = false;
        fixed (byte* p = _pixels)
        {
            if (_hasTexture && _texture.Width == Side)
            {
                Rlgl.DrawRenderBatchActive();
                Raylib.UpdateTexture(_texture, p);
                GenerateMipmaps();
                return;
            }
            if (_hasTexture)
            {
                Rlgl.DrawRenderBatchActive();
                Raylib.UnloadTexture(_texture);
            }
            var img = new Image { Data = p, Width = Side, Height = Side, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            _texture = Raylib.LoadTextureFromImage(img);
            _hasTexture = true;
        }
        GenerateMipmaps();
        Raylib.SetTextureWrap(_texture, TextureWrap.Clamp);
        // Shapes (plates, frames, boxes) draw from the white block of this same texture.
        Raylib.SetShapesTexture(_texture, new Rectangle(White.X, White.Y, White.W, White.H));
    }

    /// <summary>
    /// While set, uploads leave the mipmaps for <see cref="FinishMipmaps"/> (the first picture is drawn
    /// without them: making them is slow on a software renderer the first time).
    /// </summary>
    public bool DeferMipmaps { get; set; }

    private bool _mipmapsPending;

    /// <summary>Between frames: makes the mipmaps an upload left, and makes them at every upload from now on.</summary>
    public void FinishMipmaps()
    {
        DeferMipmaps = false;
        if (!_mipmapsPending) return;
        _mipmapsPending = false;
        if (_hasTexture) GenerateMipmaps();
    }

    /// <summary>Sprites are mostly drawn smaller than their pictures: mipmaps and trilinear filtering keep them smooth.</summary>
    private void GenerateMipmaps()
    {
        if (DeferMipmaps)
        {
            _mipmapsPending = true;
            Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
            return;
        }
        var tex = _texture;
        Raylib.GenTextureMipmaps(ref tex);
        _texture = tex;
        Raylib.SetTextureFilter(_texture, _texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
    }

    public void Dispose()
    {
        if (_hasTexture)
        {
            Raylib.SetShapesTexture(default, default);
            Raylib.UnloadTexture(_texture);
            _hasTexture = false;
        }
        foreach (var s in _members) if (s.HostData is AtlasRegion r && r.Owner == this) s.HostData = null;
        _members.Clear();
    }
}
