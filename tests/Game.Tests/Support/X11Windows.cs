using System.Runtime.InteropServices;

namespace Tarvo.Game.Tests.Support;

/// <summary>
/// Asks a window on the X display to close, the way its close button or a window manager's Alt+F4
/// does: a WM_DELETE_WINDOW message. Under Xvfb there is no window manager, so the test sends it.
/// </summary>
internal static class X11Windows
{
    private const string Library = "libX11.so.6";
    private const int ClientMessage = 33;

    /// <summary>Sends the close request to every top-level window with this title; how many were found.</summary>
    public static int RequestClose(string title)
    {
        nint display = XOpenDisplay(0);
        if (display == 0) return 0;
        try
        {
            nint root = XDefaultRootWindow(display);
            if (XQueryTree(display, root, out _, out _, out nint children, out uint count) == 0) return 0;
            nint protocols = XInternAtom(display, "WM_PROTOCOLS", false);
            nint delete = XInternAtom(display, "WM_DELETE_WINDOW", false);
            int sent = 0;
            for (uint i = 0; i < count; i++)
            {
                nint window = Marshal.ReadIntPtr(children, (int)i * IntPtr.Size);
                if (XFetchName(display, window, out nint name) == 0 || name == 0) continue;
                string? text = Marshal.PtrToStringUTF8(name);
                XFree(name);
                if (text != title) continue;
                var e = new XClientMessageEvent
                {
                    Type = ClientMessage, Display = display, Window = window, MessageType = protocols, Format = 32,
                };
                e.Data0 = delete;
                XSendEvent(display, window, false, 0, ref e);
                sent++;
            }
            if (children != 0) XFree(children);
            XFlush(display);
            return sent;
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XClientMessageEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public nint Window;
        public nint MessageType;
        public int Format;
        public long Data0, Data1, Data2, Data3, Data4;
        // XEvent is a union of 24 longs; these pad the message to that size.
        private readonly long _p0, _p1, _p2, _p3, _p4, _p5, _p6, _p7, _p8, _p9, _p10, _p11;
    }

    [DllImport(Library)] private static extern nint XOpenDisplay(nint name);
    [DllImport(Library)] private static extern int XCloseDisplay(nint display);
    [DllImport(Library)] private static extern nint XDefaultRootWindow(nint display);
    [DllImport(Library)] private static extern int XQueryTree(nint display, nint window, out nint root, out nint parent, out nint children, out uint count);
    [DllImport(Library)] private static extern int XFetchName(nint display, nint window, out nint name);
    [DllImport(Library)] private static extern int XFree(nint data);
    [DllImport(Library)] private static extern int XFlush(nint display);
    [DllImport(Library)] private static extern nint XInternAtom(nint display, [MarshalAs(UnmanagedType.LPStr)] string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);
    [DllImport(Library)] private static extern int XSendEvent(nint display, nint window, [MarshalAs(UnmanagedType.Bool)] bool propagate, long mask, ref XClientMessageEvent e);
}
