using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kestrelbane.Runtime;

/// <summary>
/// Coverage-only textures: a face's glyphs are white, so its atlas needs one byte a pixel (the coverage)
/// read as white with that alpha, rather than the window library's gray-and-alpha pair (two bytes a pixel).
/// The window library has no call for a texture's swizzle, so it is set through the system's OpenGL
/// library; where that cannot be found, none is made and the caller keeps the pair.
/// </summary>
internal static unsafe class GlTextureSwizzle
{
    private const int GL_TEXTURE_2D = 0x0DE1;
    private const int GL_TEXTURE_SWIZZLE_R = 0x8E42;
    private const int GL_TEXTURE_SWIZZLE_G = 0x8E43;
    private const int GL_TEXTURE_SWIZZLE_B = 0x8E44;
    private const int GL_TEXTURE_SWIZZLE_A = 0x8E45;
    private const int GL_ONE = 1;
    private const int GL_RED = 0x1903;

    // glTexParameteri, found once for the process (none where the library or the call is missing).
    private static readonly nint TexParameteri = Find();

    private static string LibraryName =>
        OperatingSystem.IsWindows() ? "opengl32.dll"
        : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
        : "libGL.so.1";

    private static nint Find() =>
        NativeLibrary.TryLoad(LibraryName, out var gl) && NativeLibrary.TryGetExport(gl, "glTexParameteri", out var f) ? f : 0;

    /// <summary>
    /// A texture of the alpha of a gray-and-alpha image whose gray is white throughout (a font atlas), sampled
    /// as (1, 1, 1, alpha); false (and no texture) where the swizzle cannot be set.
    /// </summary>
    public static bool TryLoadCoverage(in Image grayAlpha, out Texture2D texture)
    {
        texture = default;
        if (grayAlpha.Format != PixelFormat.UncompressedGrayAlpha || grayAlpha.Mipmaps != 1 || TexParameteri == 0) return false;
        int w = grayAlpha.Width, h = grayAlpha.Height;
        long n = (long)w * h;
        byte* alpha = (byte*)NativeMemory.Alloc((nuint)n);
        try
        {
            byte* src = (byte*)grayAlpha.Data;
            for (long i = 0; i < n; i++) alpha[i] = src[2 * i + 1];
            uint id = Rlgl.LoadTexture(alpha, w, h, PixelFormat.UncompressedGrayscale, 1);
            if (id == 0) return false;
            var texParameteri = (delegate* unmanaged<int, int, int, void>)TexParameteri;
            Rlgl.EnableTexture(id);
            texParameteri(GL_TEXTURE_2D, GL_TEXTURE_SWIZZLE_R, GL_ONE);
            texParameteri(GL_TEXTURE_2D, GL_TEXTURE_SWIZZLE_G, GL_ONE);
            texParameteri(GL_TEXTURE_2D, GL_TEXTURE_SWIZZLE_B, GL_ONE);
            texParameteri(GL_TEXTURE_2D, GL_TEXTURE_SWIZZLE_A, GL_RED);
            Rlgl.DisableTexture();
            texture = new Texture2D { Id = id, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
            return true;
        }
        finally { NativeMemory.Free(alpha); }
    }
}
