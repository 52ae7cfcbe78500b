using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tarvo.Game.Rendering;

/// <summary>
/// The two GL calls the window library does not wrap, for the shadow maps: a depth texture's storage
/// format and its comparison mode. Taken from the loader the window library filled in (so they go to the
/// same context), else from the system's GL library; where neither has them, <see cref="Available"/> is
/// false and the maps stay plain depth textures. Found once, after the window's context exists.
/// </summary>
internal static unsafe class GlFunctions
{
    private const int Texture2D = 0x0DE1, TextureCompareMode = 0x884C, TextureCompareFunc = 0x884D;
    private const int CompareRefToTexture = 0x884E, Lequal = 0x0203, MinFilter = 0x2801, MagFilter = 0x2800, Linear = 0x2601;
    private const int DepthComponent = 0x1902, DepthComponent16 = 0x81A5, UnsignedShort = 0x1403;

    private static readonly string[] SystemLibraries = ["libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL"];

    private const int Renderer = 0x1F01;

    private static delegate* unmanaged<int, int, int, void> _texParameteri;
    private static delegate* unmanaged<int, byte*> _getString;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> _texImage2D;
    private static bool _looked;

    public static bool Available
    {
        get
        {
            if (!_looked) Look();
            return _texParameteri != null && _texImage2D != null;
        }
    }

    /// <summary>
    /// Gives the depth texture 16-bit storage (half the memory a frame's lookups stream through) and makes
    /// it compare on lookup with bilinear weights, so one fetch filters a 2x2 block. False when not available.
    /// </summary>
    public static bool MakeComparingDepth16(uint texture, int size)
    {
        if (!Available) return false;
        Rlgl.EnableTexture(texture);
        _texImage2D(Texture2D, 0, DepthComponent16, size, size, 0, DepthComponent, UnsignedShort, null);
        _texParameteri(Texture2D, MinFilter, Linear);
        _texParameteri(Texture2D, MagFilter, Linear);
        _texParameteri(Texture2D, TextureCompareMode, CompareRefToTexture);
        _texParameteri(Texture2D, TextureCompareFunc, Lequal);
        Rlgl.DisableTexture();
        return true;
    }

    /// <summary>The driver's renderer string (which rasteriser draws), or null when it cannot be asked; needs the window's context.</summary>
    public static string? RendererName()
    {
        if (!_looked) Look();
        if (_getString == null) return null;
        byte* name = _getString(Renderer);
        return name == null ? null : Marshal.PtrToStringUTF8((nint)name);
    }

    private static void Look()
    {
        _looked = true;
        _getString = (delegate* unmanaged<int, byte*>)Find("glGetString");
        _texParameteri = (delegate* unmanaged<int, int, int, void>)Find("glTexParameteri");
        _texImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)Find("glTexImage2D");
    }

    private static nint Find(string name)
    {
        // The window library keeps each entry point it loaded in a variable named after it.
        if (NativeLibrary.TryLoad(Raylib.NativeLibName, typeof(Raylib).Assembly, null, out nint raylib)
            && NativeLibrary.TryGetExport(raylib, "glad_" + name, out nint slot) && *(nint*)slot != 0)
            return *(nint*)slot;
        foreach (string library in SystemLibraries)
            if (NativeLibrary.TryLoad(library, out nint gl) && NativeLibrary.TryGetExport(gl, name, out nint function)) return function;
        return 0;
    }
}
