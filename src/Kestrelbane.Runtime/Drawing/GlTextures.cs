using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kestrelbane.Runtime;

/// <summary>
/// Two kinds of texture the window library has no call for, made through OpenGL's own calls; where a call
/// cannot be found (or the driver lacks it), none is made and the caller makes the library's own.
/// Coverage textures: a face's glyphs are white, so its atlas needs one byte a pixel (the coverage) read as
/// white with that alpha, rather than the library's gray-and-alpha pair (two bytes a pixel). Mipmapped
/// pages: a texture with room for its whole mipmap chain from the start, so that making the mipmaps writes
/// into it, where the driver would otherwise make the texture again beside the old one (for the sprite
/// atlas, 11 MiB beside 8 at the moment the first picture's mipmaps are made).
/// </summary>
internal static unsafe class GlTextures
{
    private const int GL_TEXTURE_2D = 0x0DE1;
    private const int GL_TEXTURE_SWIZZLE_R = 0x8E42;
    private const int GL_TEXTURE_SWIZZLE_G = 0x8E43;
    private const int GL_TEXTURE_SWIZZLE_B = 0x8E44;
    private const int GL_TEXTURE_SWIZZLE_A = 0x8E45;
    private const int GL_TEXTURE_IMMUTABLE_FORMAT = 0x912F;
    private const int GL_ONE = 1;
    private const int GL_RED = 0x1903;
    private const int GL_RGBA = 0x1908;
    private const int GL_RGBA8 = 0x8058;
    private const int GL_UNSIGNED_BYTE = 0x1401;

    // The window library's own OpenGL loader keeps every call it found for the window's context in a variable
    // it exports (glad_glTexParameteri, ...) where its build does (Linux): those are used first, so the
    // system's OpenGL library (half a megabyte of pages on Linux) need not be loaded beside them. They are
    // read at each use: a window closed and opened again may have its OpenGL library loaded elsewhere.
    private static readonly nint WindowLibrary = NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib) ? lib : 0;
    private static nint _library = -1;
    // The calls of OpenGL 1.1, exported by every system's library, and texture storage (4.2), which Windows
    // hands out only through its lookup of the current context's calls.
    private static readonly GlCall TexParameteriCall = new("glTexParameteri");
    private static readonly GlCall GetTexParameterivCall = new("glGetTexParameteriv");
    private static readonly GlCall GenTexturesCall = new("glGenTextures");
    private static readonly GlCall DeleteTexturesCall = new("glDeleteTextures");
    private static readonly GlCall BindTextureCall = new("glBindTexture");
    private static readonly GlCall TexSubImage2DCall = new("glTexSubImage2D");
    private static readonly GlCall TexStorage2DCall = new("glTexStorage2D");
    private static nint TexParameteri => TexParameteriCall.Address;
    private static nint GetTexParameteriv => GetTexParameterivCall.Address;
    private static nint GenTextures => GenTexturesCall.Address;
    private static nint DeleteTextures => DeleteTexturesCall.Address;
    private static nint BindTexture => BindTextureCall.Address;
    private static nint TexSubImage2D => TexSubImage2DCall.Address;
    private static nint TexStorage2D => TexStorage2DCall.Address;

    /// <summary>One OpenGL call: the window library's variable for it where there is one, else the system library's export.</summary>
    private readonly struct GlCall
    {
        private readonly nint _slot, _export;

        public GlCall(string name)
        {
            if (WindowLibrary != 0 && NativeLibrary.TryGetExport(WindowLibrary, "glad_" + name, out var slot)) _slot = slot;
            else _export = Export(name);
        }

        public nint Address => _slot != 0 ? *(nint*)_slot : _export;
    }

    private static nint Library
    {
        get
        {
            if (_library != -1) return _library;
            string name = OperatingSystem.IsWindows() ? "opengl32.dll"
                : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
                : "libGL.so.1";
            return _library = NativeLibrary.TryLoad(name, out var gl) ? gl : 0;
        }
    }

    private static nint Export(string call)
    {
        if (Library == 0) return 0;
        if (NativeLibrary.TryGetExport(Library, call, out var f)) return f;
        if (!OperatingSystem.IsWindows() || !NativeLibrary.TryGetExport(Library, "wglGetProcAddress", out var lookup)) return 0;
        nint name = Marshal.StringToHGlobalAnsi(call);
        try
        {
            nint p = ((delegate* unmanaged<nint, nint>)lookup)(name);
            // The lookup answers small numbers (and -1) for calls it does not have.
            return p is > 3 or < -1 ? p : 0;
        }
        finally { Marshal.FreeHGlobal(name); }
    }

    private static void Bind(uint id) => ((delegate* unmanaged<int, uint, void>)BindTexture)(GL_TEXTURE_2D, id);

    private static void Parameter(int name, int value) => ((delegate* unmanaged<int, int, int, void>)TexParameteri)(GL_TEXTURE_2D, name, value);

    /// <summary>
    /// A texture of a one-byte coverage image (a font atlas), sampled as (1, 1, 1, coverage); false (and no
    /// texture) where the swizzle cannot be set.
    /// </summary>
    public static bool TryLoadCoverage(in Image coverage, out Texture2D texture)
    {
        texture = default;
        if (coverage.Format != PixelFormat.UncompressedGrayscale || coverage.Mipmaps != 1 || TexParameteri == 0 || BindTexture == 0) return false;
        int w = coverage.Width, h = coverage.Height;
        uint id = Rlgl.LoadTexture(coverage.Data, w, h, PixelFormat.UncompressedGrayscale, 1);
        if (id == 0) return false;
        Bind(id);
        Parameter(GL_TEXTURE_SWIZZLE_R, GL_ONE);
        Parameter(GL_TEXTURE_SWIZZLE_G, GL_ONE);
        Parameter(GL_TEXTURE_SWIZZLE_B, GL_ONE);
        Parameter(GL_TEXTURE_SWIZZLE_A, GL_RED);
        Bind(0);
        texture = new Texture2D { Id = id, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        return true;
    }

    /// <summary>
    /// An RGBA texture of <paramref name="pixels"/> with room for its whole mipmap chain (the mipmaps not yet
    /// made); false (and no texture) where the system has no texture storage.
    /// </summary>
    public static bool TryCreateMipmapped(int width, int height, void* pixels, out Texture2D texture)
    {
        texture = default;
        if (TexStorage2D == 0 || GenTextures == 0 || DeleteTextures == 0 || BindTexture == 0 || TexSubImage2D == 0 || GetTexParameteriv == 0) return false;
        uint id;
        ((delegate* unmanaged<int, uint*, void>)GenTextures)(1, &id);
        if (id == 0) return false;
        Bind(id);
        int levels = 1 + (int)Math.Log2(Math.Max(width, height));
        ((delegate* unmanaged<int, int, int, int, int, void>)TexStorage2D)(GL_TEXTURE_2D, levels, GL_RGBA8, width, height);
        int immutable = 0;
        ((delegate* unmanaged<int, int, int*, void>)GetTexParameteriv)(GL_TEXTURE_2D, GL_TEXTURE_IMMUTABLE_FORMAT, &immutable);
        if (immutable == 0)
        {
            // A driver without the call: no storage was made.
            Bind(0);
            ((delegate* unmanaged<int, uint*, void>)DeleteTextures)(1, &id);
            return false;
        }
        ((delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)TexSubImage2D)(GL_TEXTURE_2D, 0, 0, 0, width, height, GL_RGBA, GL_UNSIGNED_BYTE, pixels);
        Bind(0);
        texture = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        return true;
    }
}
