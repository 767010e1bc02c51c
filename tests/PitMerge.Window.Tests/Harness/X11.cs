using System.Runtime.InteropServices;

namespace PitMerge.Window.Tests;

/// <summary>
/// The little of Xlib the tests need beside xdotool: what a window shows (its pixels, as a player
/// sees them) and the close request a window manager sends when the player clicks the close box.
/// </summary>
static class X11
{
    const string Lib = "libX11.so.6";
    const int ZPixmap = 2, ClientMessage = 33;

    [DllImport(Lib)] static extern IntPtr XOpenDisplay(string name);
    [DllImport(Lib)] static extern int XCloseDisplay(IntPtr display);
    [DllImport(Lib)] static extern IntPtr XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, ulong planeMask, int format);
    [DllImport(Lib)] static extern int XDestroyImage(IntPtr image);
    [DllImport(Lib)] static extern IntPtr XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport(Lib)] static extern int XSendEvent(IntPtr display, IntPtr window, bool propagate, long eventMask, long[] ev);
    [DllImport(Lib)] static extern int XFlush(IntPtr display);
    [DllImport(Lib)] static extern int XGetGeometry(IntPtr display, IntPtr drawable, out IntPtr root, out int x, out int y,
        out uint width, out uint height, out uint border, out uint depth);
    [DllImport(Lib)] static extern IntPtr XSetErrorHandler(IntPtr handler);

    static readonly object Gate = new();
    static bool _quietErrors;

    /// <summary>A window that vanished between two calls is an X error, which Xlib's default handler answers by ending the process.</summary>
    static void QuietErrors()
    {
        if (_quietErrors) return;
        XSetErrorHandler(Marshal.GetFunctionPointerForDelegate(IgnoreError));
        _quietErrors = true;
    }

    delegate int ErrorHandler(IntPtr display, IntPtr error);
    static readonly ErrorHandler IgnoreError = (_, _) => 0;

    static T WithDisplay<T>(string display, Func<IntPtr, T> use)
    {
        lock (Gate)
        {
            QuietErrors();
            var d = XOpenDisplay(display);
            if (d == IntPtr.Zero) throw new InvalidOperationException($"cannot open X display {display}");
            try { return use(d); }
            finally { XCloseDisplay(d); }
        }
    }

    /// <summary>The window's pixels now, or null when it cannot be read (gone, unmapped).</summary>
    public static Picture? Capture(string display, long window) => WithDisplay(display, d =>
    {
        if (XGetGeometry(d, (IntPtr)window, out _, out _, out _, out uint w, out uint h, out _, out _) == 0 || w == 0 || h == 0) return null;
        var img = XGetImage(d, (IntPtr)window, 0, 0, w, h, ulong.MaxValue, ZPixmap);
        if (img == IntPtr.Zero) return null;
        try
        {
            // XImage: data at 16, bytes_per_line at 44, bits_per_pixel at 48 (x86-64 layout).
            var data = Marshal.ReadIntPtr(img, 16);
            int stride = Marshal.ReadInt32(img, 44), bpp = Marshal.ReadInt32(img, 48);
            if (bpp != 32) throw new NotSupportedException($"the X screen has {bpp} bits per pixel; the tests read 32");
            var raw = new byte[stride * (int)h];
            Marshal.Copy(data, raw, 0, raw.Length);
            var rgb = new byte[w * h * 3];
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    int s = y * stride + x * 4, t = (y * (int)w + x) * 3;
                    rgb[t] = raw[s + 2]; rgb[t + 1] = raw[s + 1]; rgb[t + 2] = raw[s]; // BGRX
                }
            return new Picture((int)w, (int)h, rgb);
        }
        finally { XDestroyImage(img); }
    });

    /// <summary>Asks the window to close, as the close box of a window manager does (WM_DELETE_WINDOW).</summary>
    public static void RequestClose(string display, long window) => WithDisplay(display, d =>
    {
        var protocols = XInternAtom(d, "WM_PROTOCOLS", false);
        var delete = XInternAtom(d, "WM_DELETE_WINDOW", false);
        // XClientMessageEvent as 24 longs: type, serial, send_event, display, window, message_type, format, data[5].
        var ev = new long[24];
        ev[0] = ClientMessage; ev[2] = 1; ev[3] = (long)d; ev[4] = window;
        ev[5] = (long)protocols; ev[6] = 32; ev[7] = (long)delete; ev[8] = 0;
        XSendEvent(d, (IntPtr)window, false, 0, ev);
        XFlush(d);
        return 0;
    });

    [DllImport(Lib)] static extern bool XTranslateCoordinates(IntPtr display, IntPtr src, IntPtr dest, int x, int y, out int destX, out int destY, out IntPtr child);

    /// <summary>Where the window lies on the screen (its root's pixels), or null when it is gone.</summary>
    public static (int X, int Y, int Width, int Height)? ScreenRect(string display, long window) => WithDisplay(display, d =>
    {
        if (XGetGeometry(d, (IntPtr)window, out var root, out _, out _, out uint w, out uint h, out _, out _) == 0) return null;
        if (!XTranslateCoordinates(d, (IntPtr)window, root, 0, 0, out int x, out int y, out _)) return null;
        return ((int, int, int, int)?)(x, y, (int)w, (int)h);
    });
}
