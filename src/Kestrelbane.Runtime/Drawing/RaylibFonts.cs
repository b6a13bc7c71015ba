using System.Diagnostics;
using Raylib_cs;

namespace Kestrelbane.Runtime;

/// <summary>
/// The TrueType faces text is drawn with (regular and bold): on Linux as fontconfig names them, on
/// Windows and macOS from the system's fonts folders, with raylib's built-in font as the last fallback.
/// Faces are rasterised at 64 px for ordinary text and, once larger text is drawn in a face, that face a
/// second time at that size for it (only a face drawn large, and only its printable ASCII glyphs: large text
/// is display text, and text with any other character is drawn from the 64 px face), each with mipmaps and
/// trilinear filtering. Small text always comes from the 64 px faces: drawn from faces
/// several times its size, the mipmaps' smallest levels cut the glyphs' edges off (the last letter of a
/// button's word lost half its stroke). The first faces are found and rasterised on a worker thread while
/// the window opens; only their textures are made on the window's thread.
/// </summary>
internal sealed unsafe class RaylibFonts : IDisposable
{
    private const int MinLoadSize = 64;
    private const int MaxLoadSize = 256;

    private static readonly int[] Codepoints = BuildCodepoints();
    // The large faces' glyphs: space to tilde.
    private static readonly int[] Ascii = BuildAscii();

    private readonly string? _regularFile, _boldFile;
    private Font _regular, _bold;
    private bool _regularLoaded, _boldLoaded;
    private int _loadedSize;
    // The large faces, regular [0] and bold [1], each made once text of its own face is drawn large.
    private readonly Font[] _large = new Font[2];
    private readonly bool[] _largeLoaded = new bool[2];
    private readonly int[] _largeSize = new int[2];
    private readonly float[] _largestAsked = new float[2];

    public RaylibFonts(bool mipmapsLater = false)
    {
        var early = TakeLookup();
        (_regularFile, _boldFile) = (early.Regular, early.Bold);
        _loadedSize = MinLoadSize;
        // For a window's first picture the faces get their mipmaps after it (see Refresh): making them is
        // slow on a software renderer the first time.
        _regularLoaded = TryLoad(_regularFile, MinLoadSize, early.RegularFace, !mipmapsLater, out _regular, Codepoints);
        _boldLoaded = _regularLoaded && TryLoad(_boldFile, MinLoadSize, ReferenceEquals(early.BoldFace, early.RegularFace) ? null : early.BoldFace, !mipmapsLater, out _bold, Codepoints);
        if (!_boldLoaded) early.BoldFace?.Free();
        _mipmapsPending = mipmapsLater && _regularLoaded;
    }

    private bool _mipmapsPending;

    /// <summary>A face rasterised off the window's thread: its glyphs and their atlas picture, not yet a texture.</summary>
    private sealed class Prepared
    {
        public required string File;
        public required int Size;
        public required int[] Points;
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Image Atlas;
        private bool _taken;

        /// <summary>Makes the font (its texture on this thread); the glyphs and rectangles pass to it.</summary>
        public Font Take()
        {
            _taken = true;
            // One byte a pixel where the system lets the coverage be read as white (see GlTextures); otherwise
            // white with the coverage as its alpha, two bytes a pixel.
            if (!GlTextures.TryLoadCoverage(Atlas, out var texture))
            {
                var pair = WhiteWithAlpha(Atlas);
                texture = Raylib.LoadTextureFromImage(pair);
                Raylib.UnloadImage(pair);
            }
            Raylib.UnloadImage(Atlas);
            return new Font { BaseSize = Size, GlyphCount = Points.Length, GlyphPadding = GlyphPadding, Texture = texture, Recs = Recs, Glyphs = Glyphs };
        }

        public void Free()
        {
            if (_taken) return;
            _taken = true;
            Raylib.UnloadImage(Atlas);
            Raylib.UnloadFontData(Glyphs, Points.Length);
            Raylib.MemFree(Recs);
        }
    }

    /// <summary>A coverage picture as raylib's gray-and-alpha pair: white throughout, the coverage as alpha.</summary>
    private static Image WhiteWithAlpha(in Image coverage)
    {
        long n = (long)coverage.Width * coverage.Height;
        byte* src = (byte*)coverage.Data;
        byte* pair = (byte*)Raylib.MemAlloc((uint)(2 * n));
        for (long i = 0; i < n; i++) { pair[2 * i] = 255; pair[2 * i + 1] = src[i]; }
        return new Image { Data = pair, Width = coverage.Width, Height = coverage.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
    }

    private sealed record Early(string? Regular, string? Bold, Prepared? RegularFace, Prepared? BoldFace);

    // raylib's own padding around each glyph in a TrueType atlas.
    private const int GlyphPadding = 4;

    private static Task<Early>? _lookup;

    /// <summary>
    /// Starts finding the face files and rasterising them on a worker thread, so that asking fontconfig and
    /// drawing the glyphs overlap the scene build and the window's opening; the next <see cref="RaylibFonts"/>
    /// takes the result.
    /// </summary>
    public static void StartLookup() => _lookup ??= Task.Run(() =>
    {
        var (regular, bold) = FindFaces();
        var r = Rasterise(regular, MinLoadSize, Codepoints);
        return new Early(regular, bold, r, bold == regular ? r : Rasterise(bold, MinLoadSize, Codepoints));
    });

    private static Early TakeLookup()
    {
        var lookup = _lookup;
        _lookup = null;
        if (lookup != null) return lookup.GetAwaiter().GetResult();
        var (regular, bold) = FindFaces();
        return new Early(regular, bold, null, null);
    }

    /// <summary>The glyphs of a face, as raylib's own loader makes them, and their atlas picture (no texture: any thread).</summary>
    private static Prepared? Rasterise(string? file, int size, int[] points)
    {
        if (file == null || !IsUsableFontFile(file)) return null;
        byte[] data;
        try { data = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        fixed (byte* bytes = data)
        fixed (int* cps = points)
        {
            var glyphs = Raylib.LoadFontData(bytes, data.Length, size, cps, points.Length, FontType.Default);
            if (glyphs == null) return null;
            var atlas = CoveragePage(glyphs, points.Length, out var recs);
            DropGlyphImages(glyphs, points.Length);
            return new Prepared { File = file, Size = size, Points = points, Glyphs = glyphs, Recs = recs, Atlas = atlas };
        }
    }

    /// <summary>
    /// The face's atlas picture: one byte a pixel, the glyphs' coverage, packed tallest first on shelves into a
    /// page as small as they fit (raylib's own packer gives every glyph a row of the face's full height in a
    /// square page: twice the memory), with raylib's padding around each glyph; the rectangles are where they lie.
    /// </summary>
    private static Image CoveragePage(GlyphInfo* glyphs, int n, out Rectangle* recs)
    {
        var sizes = new (int W, int H)[n];
        for (int i = 0; i < n; i++)
        {
            ref readonly var image = ref glyphs[i].Image;
            bool drawn = image.Data != null && image.Format == PixelFormat.UncompressedGrayscale;
            sizes[i] = drawn ? (image.Width, image.Height) : (0, 0);
        }
        var (width, height, at) = ShelfPacker.Tight(sizes, GlyphPadding);
        // Zeroed: the padding stays clear.
        byte* page = (byte*)Raylib.MemAlloc((uint)(width * height));
        recs = (Rectangle*)Raylib.MemAlloc((uint)(n * sizeof(Rectangle)));
        for (int i = 0; i < n; i++)
        {
            var (w, h) = sizes[i];
            var (x, y) = at[i];
            byte* src = (byte*)glyphs[i].Image.Data;
            for (int row = 0; row < h; row++) new ReadOnlySpan<byte>(src + row * w, w).CopyTo(new Span<byte>(page + (long)(y + row) * width + x, w));
            recs[i] = new Rectangle(x, y, w, h);
        }
        return new Image { Data = page, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
    }

    /// <summary>The regular and bold sans faces of this system (none when it has no usable TrueType face).</summary>
    internal static (string? Regular, string? Bold) FindFaces()
    {
        string? regular = null, bold = null;
        if (!OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS())
        {
            regular = FindFontFile("sans-serif");
            bold = FindFontFile("sans-serif:bold");
        }
        regular ??= KnownFile(false);
        bold ??= KnownFile(true) ?? regular;
        return (regular, bold);
    }

    public string Description => _regularLoaded ? $"{Path.GetFileName(_regularFile)}, {Path.GetFileName(_boldFile)} at {_loadedSize} px ({_regular.Texture.Width}x{_regular.Texture.Height} page)" : "built-in font";

    /// <summary>True when a TrueType face is in use (its glyphs are spaced by the face itself).</summary>
    public bool IsTrueType => _regularLoaded;

    /// <summary>The face to draw text of <paramref name="size"/> pixels with: the large faces for large text of printable ASCII once they are made.</summary>
    public Font Get(bool bold, float size, bool ascii)
    {
        int face = bold ? 1 : 0;
        if (ascii && _largeLoaded[face] && size > _loadedSize * 1.1f) return _large[face];
        return bold && _boldLoaded ? _bold : _regularLoaded ? _regular : Raylib.GetFontDefault();
    }

    /// <summary>Letter spacing at a size: none for TrueType faces, the built-in font needs some.</summary>
    public float Spacing(float size) => _regularLoaded ? 0 : MathF.Max(1, size / 10);

    /// <summary>Notes a size about to be drawn in a face; a size well above the loaded one (of text a large face can draw) makes that face large before the next frame.</summary>
    public void Asked(bool bold, float size, bool ascii)
    {
        if (!ascii) return;
        int face = bold ? 1 : 0;
        if (size > _largestAsked[face]) _largestAsked[face] = size;
    }

    /// <summary>Between frames: loads the faces again when larger text was drawn than they were made for.</summary>
    public void Refresh()
    {
        if (_mipmapsPending)
        {
            _mipmapsPending = false;
            if (_regularLoaded) _regular.Texture = WithMipmaps(_regular.Texture);
            if (_boldLoaded) _bold.Texture = WithMipmaps(_bold.Texture);
        }
        if (!_regularLoaded) return;
        for (int face = 0; face < 2; face++)
        {
            int have = _largeLoaded[face] ? _largeSize[face] : _loadedSize;
            if (have >= MaxLoadSize || _largestAsked[face] <= have * 1.1f) continue;
            int size = Math.Min(MaxLoadSize, ((int)MathF.Ceiling(_largestAsked[face]) + 31) / 32 * 32);
            UnloadLarge(face);
            if (!TryLoad(face == 1 ? _boldFile : _regularFile, size, null, true, out _large[face], Ascii)) continue;
            _largeLoaded[face] = true;
            _largeSize[face] = size;
            Log.Line($"font: {(face == 1 ? "bold" : "regular")} face at {size} px for large text ({_large[face].Texture.Width}x{_large[face].Texture.Height} page)");
            // Rasterising the face freed some megabytes of the C heap (its glyphs, its atlas picture): handed back.
            NativeHeap.Trim();
        }
    }

    private void UnloadLarge(int face)
    {
        if (!_largeLoaded[face]) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.UnloadFont(_large[face]);
        _largeLoaded[face] = false;
    }

    private static bool TryLoad(string? file, int size, Prepared? prepared, bool mipmaps, out Font font, int[] points)
    {
        font = default;
        if (file == null) { prepared?.Free(); return false; }
        if (prepared == null || prepared.File != file || prepared.Size != size || prepared.Points != points)
        {
            prepared?.Free();
            prepared = Rasterise(file, size, points);
        }
        if (prepared != null) font = prepared.Take();
        else
        {
            font = Raylib.LoadFontEx(file, size, points, points.Length);
            if (font.Glyphs != null && font.GlyphCount == points.Length) DropGlyphImages(font.Glyphs, points.Length);
        }
        if (!Raylib.IsFontValid(font) || font.Texture.Id == 0)
        {
            Log.Line($"font {file} could not be loaded; using the built-in font");
            return false;
        }
        if (mipmaps) font.Texture = WithMipmaps(font.Texture);
        else Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return true;
    }

    /// <summary>
    /// Lets each glyph's own picture go once the atlas picture holds them all: text is drawn from the
    /// atlas and measured by the glyphs' offsets and advances, and the pictures (some 1 MiB a face at
    /// 64 px) would otherwise stay beside the texture for the whole run.
    /// </summary>
    private static void DropGlyphImages(GlyphInfo* glyphs, int n)
    {
        for (int i = 0; i < n; i++)
        {
            if (glyphs[i].Image.Data == null) continue;
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
    }

    private static Texture2D WithMipmaps(Texture2D texture)
    {
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return texture;
    }

    private void Unload()
    {
        UnloadLarge(0);
        UnloadLarge(1);
        Rlgl.DrawRenderBatchActive();
        if (_boldLoaded) Raylib.UnloadFont(_bold);
        if (_regularLoaded) Raylib.UnloadFont(_regular);
        _regularLoaded = _boldLoaded = false;
    }

    public void Dispose() => Unload();

    /// <summary>Where fontconfig's matcher is installed; it is run from there only, never looked up by name.</summary>
    internal static readonly string[] FontconfigMatchers = ["/usr/bin/fc-match", "/usr/local/bin/fc-match"];

    /// <summary>Asks fontconfig for the file of a pattern ("sans-serif:bold"); none when fontconfig is missing or finds nothing usable.</summary>
    internal static string? FindFontFile(string pattern)
    {
        string? matcher = Array.Find(FontconfigMatchers, File.Exists);
        if (matcher == null) return null;
        try
        {
            var psi = new ProcessStartInfo(matcher) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("--format=%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            string file = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            return IsUsableFontFile(file) ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>The system's usual sans faces, where fontconfig is not asked (Windows, macOS) or finds none.</summary>
    private static string? KnownFile(bool bold)
    {
        foreach (var f in KnownFiles(bold)) if (IsUsableFontFile(f)) return f;
        return null;
    }

    /// <summary>The candidates in order: Segoe UI, then Arial (and Tahoma) in the Windows fonts folder; Arial on macOS; DejaVu and Liberation elsewhere.</summary>
    internal static IEnumerable<string> KnownFiles(bool bold)
    {
        if (OperatingSystem.IsWindows())
        {
            string fonts = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            if (string.IsNullOrEmpty(fonts)) fonts = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Windows), "Fonts");
            foreach (var name in bold ? new[] { "segoeuib.ttf", "arialbd.ttf", "tahomabd.ttf" } : ["segoeui.ttf", "arial.ttf", "tahoma.ttf"])
                yield return Path.Combine(fonts, name);
        }
        else if (OperatingSystem.IsMacOS())
        {
            string name = bold ? "Arial Bold.ttf" : "Arial.ttf";
            yield return Path.Combine("/System/Library/Fonts/Supplemental", name);
            yield return Path.Combine("/Library/Fonts", name);
            yield return Path.Combine("/System/Library/Fonts", name);
        }
        else
        {
            yield return bold ? "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf" : "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
            yield return bold ? "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf" : "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf";
        }
    }

    /// <summary>raylib reads TrueType and OpenType outlines; other formats fontconfig may name (Type 1, bitmaps) it cannot.</summary>
    internal static bool IsUsableFontFile(string file)
    {
        if (string.IsNullOrEmpty(file) || !File.Exists(file)) return false;
        string ext = Path.GetExtension(file).ToLowerInvariant();
        return ext is ".ttf" or ".otf";
    }

    private static int[] BuildAscii()
    {
        var list = new int[127 - 32];
        for (int c = 32; c < 127; c++) list[c - 32] = c;
        return list;
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x221E, 0x25B6, 0x25C0, 0x2605, 0x2606, 0x266A]);
        return list.ToArray();
    }
}
