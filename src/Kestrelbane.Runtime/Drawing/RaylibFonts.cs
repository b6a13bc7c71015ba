using System.Diagnostics;
using Raylib_cs;

namespace Kestrelbane.Runtime;

/// <summary>
/// The TrueType faces text is drawn with (regular and bold), found with fontconfig, with raylib's
/// built-in font as the fallback. Faces are rasterised at 64 px for ordinary text and, once larger text
/// is drawn, a second time at that size for it, each with mipmaps and trilinear filtering. Small text
/// always comes from the 64 px faces: drawn from faces several times its size, the mipmaps' smallest
/// levels cut the glyphs' edges off (the last letter of a button's word lost half its stroke).
/// </summary>
internal sealed class RaylibFonts : IDisposable
{
    private const int MinLoadSize = 64;
    private const int MaxLoadSize = 256;

    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly string? _regularFile, _boldFile;
    private Font _regular, _bold, _largeRegular, _largeBold;
    private bool _regularLoaded, _boldLoaded, _largeLoaded;
    private int _largeSize;
    private float _largestAsked;

    public RaylibFonts()
    {
        _regularFile = FindFontFile("sans-serif") ?? KnownFile(false);
        _boldFile = FindFontFile("sans-serif:bold") ?? KnownFile(true) ?? _regularFile;
        Load(MinLoadSize);
    }

    public string Description => _regularLoaded ? $"{Path.GetFileName(_regularFile)}, {Path.GetFileName(_boldFile)} at {MinLoadSize} px" : "built-in font";

    /// <summary>True when a TrueType face is in use (its glyphs are spaced by the face itself).</summary>
    public bool IsTrueType => _regularLoaded;

    /// <summary>The face to draw text of <paramref name="size"/> pixels with: the large faces for large text once they are made.</summary>
    public Font Get(bool bold, float size)
    {
        if (_largeLoaded && size > MinLoadSize * 1.1f) return bold ? _largeBold : _largeRegular;
        return bold && _boldLoaded ? _bold : _regularLoaded ? _regular : Raylib.GetFontDefault();
    }

    /// <summary>Letter spacing at a size: none for TrueType faces, the built-in font needs some.</summary>
    public float Spacing(float size) => _regularLoaded ? 0 : MathF.Max(1, size / 10);

    /// <summary>Notes a size about to be drawn; a size well above the loaded one reloads the faces before the next frame.</summary>
    public void Asked(float size)
    {
        if (size > _largestAsked) _largestAsked = size;
    }

    /// <summary>Between frames: loads the faces again when larger text was drawn than they were made for.</summary>
    public void Refresh()
    {
        int have = _largeLoaded ? _largeSize : MinLoadSize;
        if (!_regularLoaded || have >= MaxLoadSize || _largestAsked <= have * 1.1f) return;
        int size = Math.Min(MaxLoadSize, ((int)MathF.Ceiling(_largestAsked) + 31) / 32 * 32);
        UnloadLarge();
        if (!TryLoad(_regularFile, size, out _largeRegular)) return;
        if (!TryLoad(_boldFile, size, out _largeBold))
        {
            Raylib.UnloadFont(_largeRegular);
            return;
        }
        _largeLoaded = true;
        _largeSize = size;
    }

    private void Load(int size)
    {
        _regularLoaded = TryLoad(_regularFile, size, out _regular);
        _boldLoaded = _regularLoaded && TryLoad(_boldFile, size, out _bold);
    }

    private void UnloadLarge()
    {
        if (!_largeLoaded) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.UnloadFont(_largeBold);
        Raylib.UnloadFont(_largeRegular);
        _largeLoaded = false;
    }

    private static bool TryLoad(string? file, int size, out Font font)
    {
        font = default;
        if (file == null) return false;
        font = Raylib.LoadFontEx(file, size, Codepoints, Codepoints.Length);
        if (!Raylib.IsFontValid(font) || font.Texture.Id == 0)
        {
            Log.Line($"font {file} could not be loaded; using the built-in font");
            return false;
        }
        var tex = font.Texture;
        Raylib.GenTextureMipmaps(ref tex);
        font.Texture = tex;
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return true;
    }

    private void Unload()
    {
        UnloadLarge();
        Rlgl.DrawRenderBatchActive();
        if (_boldLoaded) Raylib.UnloadFont(_bold);
        if (_regularLoaded) Raylib.UnloadFont(_regular);
        _regularLoaded = _boldLoaded = false;
    }

    public void Dispose() => Unload();

    /// <summary>Asks fontconfig for the file of a pattern ("sans-serif:bold"); none when fontconfig is missing or finds nothing usable.</summary>
    internal static string? FindFontFile(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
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

    /// <summary>Where fontconfig is missing (Windows, macOS): the system's usual sans faces.</summary>
    private static string? KnownFile(bool bold)
    {
        string[] candidates = OperatingSystem.IsWindows()
            ? [Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Fonts), bold ? "segoeuib.ttf" : "segoeui.ttf"), Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Fonts), bold ? "arialbd.ttf" : "arial.ttf")]
            : OperatingSystem.IsMacOS()
                ? [bold ? "/System/Library/Fonts/Supplemental/Arial Bold.ttf" : "/System/Library/Fonts/Supplemental/Arial.ttf", "/Library/Fonts/Arial.ttf"]
                : [bold ? "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf" : "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"];
        foreach (var f in candidates) if (IsUsableFontFile(f)) return f;
        return null;
    }

    /// <summary>raylib reads TrueType and OpenType outlines; other formats fontconfig may name (Type 1, bitmaps) it cannot.</summary>
    internal static bool IsUsableFontFile(string file)
    {
        if (string.IsNullOrEmpty(file) || !File.Exists(file)) return false;
        string ext = Path.GetExtension(file).ToLowerInvariant();
        return ext is ".ttf" or ".otf";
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
