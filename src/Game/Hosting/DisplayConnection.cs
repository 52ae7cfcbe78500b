using System.Runtime.InteropServices;

namespace Tarvo.Game.Hosting;

/// <summary>An open connection to an X display, made through the system's X library without linking to it.</summary>
public sealed unsafe class DisplayConnection : IDisposable
{
    private static readonly string[] XLibraries = ["libX11.so.6", "libX11.so"];

    private readonly delegate* unmanaged<nint, int> _close;
    private nint _display;

    private DisplayConnection(nint display, delegate* unmanaged<nint, int> close)
    {
        _display = display;
        _close = close;
    }

    /// <summary>Where no X display is needed (Windows, macOS): nothing to hold.</summary>
    internal static DisplayConnection None { get; } = new(0, null);

    /// <summary>Opens the named display; null when it does not answer or there is no X library to ask with.</summary>
    internal static DisplayConnection? OpenX(string display)
    {
        nint library = 0;
        foreach (string name in XLibraries)
            if (NativeLibrary.TryLoad(name, out library)) break;
        // The library stays loaded: the window library uses the same one.
        if (library == 0) return null;
        if (!NativeLibrary.TryGetExport(library, "XOpenDisplay", out nint open) || !NativeLibrary.TryGetExport(library, "XCloseDisplay", out nint close)) return null;
        nint nameBytes = Marshal.StringToCoTaskMemUTF8(display);
        try
        {
            nint connection = ((delegate* unmanaged<nint, nint>)open)(nameBytes);
            return connection == 0 ? null : new DisplayConnection(connection, (delegate* unmanaged<nint, int>)close);
        }
        finally
        {
            Marshal.FreeCoTaskMem(nameBytes);
        }
    }

    public void Dispose()
    {
        if (_display == 0) return;
        _close(_display);
        _display = 0;
    }
}
