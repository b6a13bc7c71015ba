using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kestrelbane.Runtime;

/// <summary>Where one sprite lies in the atlas: its pixels (without the padding) and its texture coordinates.</summary>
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
/// packed again into a page twice the size. The page lives in the texture only: a sprite's pixels are
/// uploaded into its place and let go, so no copy of the page stays in memory beside it.
/// The pictures are made for the canvas's reference height (1920 pixels for the game); in a picture at most
/// half as tall, sprites are drawn at about half their pixels or less, where trilinear filtering reads the
/// first mipmap level and below. There the page holds each picture at half size (its first mipmap level, the
/// same 2x2 average) in a quarter of the memory: a sprite drawn at half size or less looks the same, one
/// drawn a little larger (a missile's frame, at 0.56) a shade softer at its edges. A taller picture (a larger
/// window, full screen) packs the full pictures again.
/// </summary>
internal sealed unsafe class RaylibAtlas : IDisposable
{
    // Edge pixels repeated around each sprite, so filtering (down to the third mipmap level) never reads a neighbour.
    private const int Pad = 8;
    // The first page is 1024x512 (512x256 at half size), which the main menu's or a level's pictures fit; it grows
    // as more are seen (the level selection's make it 1024x1024, or 512x512), up to 2048x1024 (1024x512) for every
    // picture of the game (1.5 of its 2.1 million pixels, padding included). A smaller page's mipmaps are quicker
    // to make again when a picture joins: growing costs no longer than joining a larger page did.
    private const int StartWidth = 1024;
    private const int StartHeight = 512;
    private const int MaxSide = 8192;
    // The white block for shapes: 8x8, of which the middle is sampled.
    private const int WhiteSide = 8;

    private readonly List<Sprite> _members = new();
    // Pictures packed since the last upload, each with the place of its padded rectangle.
    private readonly List<(int X, int Y, Image Image)> _pending = new();
    private ShelfPacker _packer = null!;
    private Texture2D _texture;
    private bool _hasTexture;
    private int _whiteX, _whiteY;
    private int _generation;
    // Set when the page was packed afresh at a size the texture may already have: the next upload makes a new one.
    private bool _newPage;

    public Texture2D Texture => _texture;
    public uint TextureId => _texture.Id;
    /// <summary>True once the page has been uploaded.</summary>
    public bool HasTexture => _hasTexture;
    public int Width { get; private set; }
    public int Height { get; private set; }
    public AtlasRegion White { get; private set; } = null!;
    public int SpriteCount => _members.Count;
    /// <summary>How many times every picture is halved in the page: 0 (full size) or 1 (half size).</summary>
    public int Shrink { get; private set; }

    /// <summary>
    /// The halvings for a picture <paramref name="pictureHeight"/> pixels tall whose pictures are made for
    /// <paramref name="madeForHeight"/> (0: not known, full size): one when the picture is at most half that height.
    /// </summary>
    internal static int ShrinkFor(int pictureHeight, float madeForHeight) =>
        madeForHeight > 0 && pictureHeight > 0 && pictureHeight * 2 <= madeForHeight ? 1 : 0;

    /// <summary>Holds the pictures at this many halvings from now on, packing every sprite again when it changes.</summary>
    public void FitDetail(int shrink)
    {
        if (shrink == Shrink) return;
        Shrink = shrink;
        int width = StartWidth >> shrink, height = StartHeight >> shrink;
        if (_members.Count > 0) Repack(width, height);
        else
        {
            Build(width, height);
            _newPage = true;
            LogPage();
        }
    }

    public RaylibAtlas()
    {
        Build(StartWidth, StartHeight);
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
        if (!ok)
        {
            // No picture: the sprite draws as a plain plate of its tint.
            var w = White;
            var plain = new AtlasRegion { Owner = this, Generation = _generation, X = w.X, Y = w.Y, W = w.W, H = w.H, U0 = w.U0, V0 = w.V0, U1 = w.U1, V1 = w.V1 };
            sprite.HostData = plain;
            return plain;
        }
        if (!_packer.TryAdd(img.Width + 2 * Pad, img.Height + 2 * Pad, out int x, out int y))
        {
            Raylib.UnloadImage(img);
            if (Width >= MaxSide && Height >= MaxSide) { Log.Line($"sprite {sprite.Name}: no room left in the {Width}x{Height} atlas"); sprite.HostData = White; return White; }
            _members.Add(sprite);
            Grow();
            return (AtlasRegion)sprite.HostData!;
        }
        _members.Add(sprite);
        var region = Place(img, x, y);
        sprite.HostData = region;
        return region;
    }

    private Image LoadPixels(Sprite sprite, out bool ok)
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
        for (int i = 0; i < Shrink; i++) Halve(ref img);
        ok = true;
        return img;
    }

    /// <summary>The picture at half its size, each pixel the average of the 2x2 it covers (an odd last row or column repeated), as a mipmap level is made.</summary>
    private static void Halve(ref Image img)
    {
        int w = img.Width, h = img.Height, hw = Math.Max(1, (w + 1) / 2), hh = Math.Max(1, (h + 1) / 2);
        byte* src = (byte*)img.Data;
        byte* dst = (byte*)Raylib.MemAlloc((uint)(hw * hh * 4));
        for (int y = 0; y < hh; y++)
        {
            byte* r0 = src + (long)Math.Min(2 * y, h - 1) * w * 4, r1 = src + (long)Math.Min(2 * y + 1, h - 1) * w * 4;
            byte* d = dst + (long)y * hw * 4;
            for (int x = 0; x < hw; x++)
            {
                int x0 = Math.Min(2 * x, w - 1) * 4, x1 = Math.Min(2 * x + 1, w - 1) * 4;
                for (int c = 0; c < 4; c++) d[x * 4 + c] = (byte)((r0[x0 + c] + r0[x1 + c] + r1[x0 + c] + r1[x1 + c] + 2) >> 2);
            }
        }
        Raylib.UnloadImage(img);
        img = new Image { Data = dst, Width = hw, Height = hh, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>Keeps the picture for the next upload at (x, y), its padding included, and returns its region.</summary>
    private AtlasRegion Place(Image img, int x, int y)
    {
        _pending.Add((x, y, img));
        float iw = 1f / Width, ih = 1f / Height;
        int w = img.Width, h = img.Height;
        return new AtlasRegion
        {
            Owner = this,
            Generation = _generation,
            X = x + Pad,
            Y = y + Pad,
            W = w,
            H = h,
            U0 = (x + Pad) * iw,
            V0 = (y + Pad) * ih,
            U1 = (x + Pad + w) * iw,
            V1 = (y + Pad + h) * ih,
        };
    }

    private void Build(int width, int height)
    {
        Width = width;
        Height = height;
        _generation++;
        _packer = new ShelfPacker(width, height);
        _packer.TryAdd(WhiteSide, WhiteSide, out _whiteX, out _whiteY);
        float iw = 1f / width, ih = 1f / height;
        int wx = _whiteX, wy = _whiteY;
        White = new AtlasRegion { Owner = this, Generation = _generation, X = wx + 3, Y = wy + 3, W = 2, H = 2, U0 = (wx + 3) * iw, V0 = (wy + 3) * ih, U1 = (wx + 5) * iw, V1 = (wy + 5) * ih };
    }

    /// <summary>Packs every member again into a page twice the size (or more, as all need), tallest first.</summary>
    private void Grow()
    {
        var (width, height) = ShelfPacker.Larger(Width, Height, MaxSide);
        Repack(width, height);
    }

    /// <summary>Packs every member again into a page of at least <paramref name="width"/> x <paramref name="height"/> big enough for all, tallest first.</summary>
    private void Repack(int width, int height)
    {
        // Every member is read again from its file: what waited for an upload goes.
        DropPending();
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
        // Shelves waste some room: a third more than the bare area.
        while ((long)width * height < (area + WhiteSide * WhiteSide) * 4 / 3 && (width < MaxSide || height < MaxSide)) (width, height) = ShelfPacker.Larger(width, height, MaxSide);
        while (true)
        {
            // The images are the members' own, read above: a page that was too small only forgets their places.
            _pending.Clear();
            Build(width, height);
            bool fits = true;
            foreach (var (s, img) in sizes)
            {
                if (!_packer.TryAdd(img.Width + 2 * Pad, img.Height + 2 * Pad, out int x, out int y)) { fits = false; break; }
                s.HostData = Place(img, x, y);
            }
            if (fits || (width >= MaxSide && height >= MaxSide)) break;
            (width, height) = ShelfPacker.Larger(width, height, MaxSide);
        }
        // The images the last page took (the first ones, tallest first) wait for the upload; the rest go now.
        for (int i = _pending.Count; i < sizes.Count; i++) Raylib.UnloadImage(sizes[i].Img);
        _newPage = true;
        LogPage();
    }

    private void LogPage() => Log.Line($"sprite atlas: {_members.Count} sprites in {Width}x{Height}{(Shrink > 0 ? ", pictures at half size" : "")}");

    private void DropPending()
    {
        foreach (var (_, _, img) in _pending) Raylib.UnloadImage(img);
        _pending.Clear();
    }

    /// <summary>Uploads the pictures packed since the last upload (the whole page when it is new). Call outside a batch of quads.</summary>
    public void Commit()
    {
        bool fresh = !_hasTexture || _newPage || _texture.Width != Width || _texture.Height != Height;
        if (!fresh && _pending.Count == 0) return;
        _newPage = false;
        Rlgl.DrawRenderBatchActive();
        if (fresh) NewTexture();
        UploadPending();
        GenerateMipmaps();
        if (fresh)
        {
            Raylib.SetTextureWrap(_texture, TextureWrap.Clamp);
            // Shapes (plates, frames, boxes) draw from the white block of this same texture.
            Raylib.SetShapesTexture(_texture, new Rectangle(White.X, White.Y, White.W, White.H));
        }
    }

    /// <summary>A page of the current size, transparent but for the white block.</summary>
    private void NewTexture()
    {
        if (_hasTexture) Raylib.UnloadTexture(_texture);
        // Transparent: made from zeroed memory the system maps in only as it is read (calloc), so the
        // cleared page costs no resident memory beside the texture.
        // With room for its mipmaps from the start where the system allows (see GlTextures).
        void* zeros = NativeMemory.AllocZeroed((nuint)Width * (nuint)Height * 4);
        try
        {
            if (!GlTextures.TryCreateMipmapped(Width, Height, zeros, out _texture))
            {
                uint made = Rlgl.LoadTexture(zeros, Width, Height, PixelFormat.UncompressedR8G8B8A8, 1);
                _texture = new Texture2D { Id = made, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            }
        }
        finally { NativeMemory.Free(zeros); }
        uint id = _texture.Id;
        _hasTexture = true;
        uint* white = stackalloc uint[WhiteSide * WhiteSide];
        new Span<uint>(white, WhiteSide * WhiteSide).Fill(0xFFFFFFFF);
        Rlgl.UpdateTexture(id, _whiteX, _whiteY, WhiteSide, WhiteSide, PixelFormat.UncompressedR8G8B8A8, white);
    }

    /// <summary>Uploads each pending picture with its padding (edge pixels repeated), then lets it go.</summary>
    private void UploadPending()
    {
        if (_pending.Count == 0) return;
        int most = 0;
        foreach (var (_, _, img) in _pending) most = Math.Max(most, (img.Width + 2 * Pad) * (img.Height + 2 * Pad));
        uint* padded = (uint*)NativeMemory.Alloc((nuint)most * 4);
        try
        {
            foreach (var (x, y, img) in _pending)
            {
                int w = img.Width, h = img.Height, pw = w + 2 * Pad, ph = h + 2 * Pad;
                uint* src = (uint*)img.Data;
                for (int row = 0; row < ph; row++)
                {
                    uint* s = src + (long)Math.Clamp(row - Pad, 0, h - 1) * w;
                    uint* d = padded + (long)row * pw;
                    for (int col = 0; col < pw; col++) d[col] = s[Math.Clamp(col - Pad, 0, w - 1)];
                }
                Rlgl.UpdateTexture(_texture.Id, x, y, pw, ph, PixelFormat.UncompressedR8G8B8A8, padded);
            }
        }
        finally { NativeMemory.Free(padded); }
        DropPending();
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
        DropPending();
    }
}
