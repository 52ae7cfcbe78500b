using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tarvo.Game.Rendering;

/// <summary>
/// The two GL calls the window library does not wrap, for the shadow maps: a depth texture's storage
/// format and its comparison mode. Taken from the loader the window library filled in (so they go to the
/// same context), else from the system's GL library; where neither has them, <see cref="Available"/> is
/// false and the maps stay plain depth textures. Found once, after the window's context exists; the window
/// library's variables are read at each call, as it fills them in again for every window it opens (a
/// process that closes its window and opens another must not call into the first one's GL library).
/// </summary>
internal static unsafe class GlFunctions
{
    private const int Texture2D = 0x0DE1, TextureCompareMode = 0x884C, TextureCompareFunc = 0x884D;
    private const int CompareRefToTexture = 0x884E, Lequal = 0x0203, MinFilter = 0x2801, MagFilter = 0x2800, Linear = 0x2601;
    private const int DepthComponent = 0x1902, DepthComponent16 = 0x81A5, UnsignedShort = 0x1403;
    private const int Renderer = 0x1F01;

    private static readonly string[] SystemLibraries = ["libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL"];

    // Where the window library keeps each entry point, or else the system library's entry point itself.
    private static nint* _texParameteriSlot, _texImage2DSlot, _getStringSlot;
    private static nint _texParameteriSystem, _texImage2DSystem, _getStringSystem;
    private static bool _looked;

    private static delegate* unmanaged<int, int, int, void> TexParameteri =>
        (delegate* unmanaged<int, int, int, void>)(_texParameteriSlot != null ? *_texParameteriSlot : _texParameteriSystem);

    private static delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> TexImage2D =>
        (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)(_texImage2DSlot != null ? *_texImage2DSlot : _texImage2DSystem);

    private static delegate* unmanaged<int, byte*> GetString =>
        (delegate* unmanaged<int, byte*>)(_getStringSlot != null ? *_getStringSlot : _getStringSystem);

    /// <summary>The driver's renderer string (which rasteriser draws), or null when it cannot be asked; needs the window's context.</summary>
    public static string? RendererName()
    {
        if (!_looked) Look();
        var getString = GetString;
        if (getString == null) return null;
        byte* name = getString(Renderer);
        return name == null ? null : Marshal.PtrToStringUTF8((nint)name);
    }

    public static bool Available
    {
        get
        {
            if (!_looked) Look();
            return TexParameteri != null && TexImage2D != null;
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
        var texParameteri = TexParameteri;
        TexImage2D(Texture2D, 0, DepthComponent16, size, size, 0, DepthComponent, UnsignedShort, null);
        texParameteri(Texture2D, MinFilter, Linear);
        texParameteri(Texture2D, MagFilter, Linear);
        texParameteri(Texture2D, TextureCompareMode, CompareRefToTexture);
        texParameteri(Texture2D, TextureCompareFunc, Lequal);
        Rlgl.DisableTexture();
        return true;
    }

    private static void Look()
    {
        _looked = true;
        Find("glTexParameteri", out _texParameteriSlot, out _texParameteriSystem);
        Find("glTexImage2D", out _texImage2DSlot, out _texImage2DSystem);
        Find("glGetString", out _getStringSlot, out _getStringSystem);
    }

    private static void Find(string name, out nint* slot, out nint function)
    {
        slot = null;
        function = 0;
        // The window library keeps each entry point it loaded in a variable named after it.
        if (NativeLibrary.TryLoad(Raylib.NativeLibName, typeof(Raylib).Assembly, null, out nint raylib)
            && NativeLibrary.TryGetExport(raylib, "glad_" + name, out nint variable) && *(nint*)variable != 0)
        {
            slot = (nint*)variable;
            return;
        }
        foreach (string library in SystemLibraries)
            if (NativeLibrary.TryLoad(library, out nint gl) && NativeLibrary.TryGetExport(gl, name, out function)) return;
        function = 0;
    }
}
