using System.Runtime.InteropServices;
using System.Text;

namespace PitMerge.Engine.Raylib.Window;

/// <summary>
/// Reads the X clipboard's text over a connection of its own, and only its first bytes: the
/// window's own clipboard call takes in all of it, which for megabytes of text stalls the frame for
/// seconds while the owner hands it over piece by piece. Null when this cannot be done here (no X
/// display, no Xlib, an owner that does not answer), and the window's own call is used instead.
/// </summary>
static partial class X11Clipboard
{
    const string Lib = "libX11.so.6";
    const int SelectionNotify = 31, PropertyNotify = 28, PropertyChangeMask = 1 << 22, NewValue = 0;
    const int EventBytes = 192;
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(2);

    public static string? Read(int maxBytes)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        IntPtr display;
        try { display = XOpenDisplay(null); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
        if (display == IntPtr.Zero) return null;
        try
        {
            var root = XDefaultRootWindow(display);
            var window = XCreateSimpleWindow(display, root, 0, 0, 1, 1, 0, 0, 0);
            try
            {
                XSelectInput(display, window, PropertyChangeMask);
                IntPtr clipboard = XInternAtom(display, "CLIPBOARD", false), utf8 = XInternAtom(display, "UTF8_STRING", false);
                IntPtr property = XInternAtom(display, "PITMERGE_PASTE", false), incr = XInternAtom(display, "INCR", false);
                if (XGetSelectionOwner(display, clipboard) == IntPtr.Zero) return "";
                XConvertSelection(display, clipboard, utf8, property, window, IntPtr.Zero);
                XFlush(display);
                var ev = new byte[EventBytes];
                if (!WaitFor(display, window, SelectionNotify, ev)) return null;
                if (BitConverter.ToInt64(ev, 56) == 0) return "";   // the owner has no text to give
                var text = new List<byte>();
                var (type, bytesAfter) = Take(display, window, property, maxBytes + 1, text);
                if (type == incr)
                {
                    // Piece by piece: each new piece is announced; stop as soon as there is more than enough.
                    text.Clear();
                    while (text.Count <= maxBytes)
                    {
                        if (!WaitFor(display, window, PropertyNotify, ev, e => BitConverter.ToInt64(e, 40) == property && BitConverter.ToInt32(e, 56) == NewValue)) break;
                        int before = text.Count;
                        var (pieceType, _) = Take(display, window, property, maxBytes + 1 - text.Count, text);
                        if (pieceType != IntPtr.Zero && text.Count == before) break;   // the empty piece: the end (no property: an old notice)
                    }
                }
                else if (type != utf8) return null;
                var bytes = text.Count > maxBytes + 1 ? text.GetRange(0, maxBytes + 1).ToArray() : text.ToArray();
                var s = Encoding.UTF8.GetString(bytes);
                return s.Length > maxBytes + 1 ? s[..(maxBytes + 1)] : s;
            }
            finally { XDestroyWindow(display, window); }
        }
        finally { XCloseDisplay(display); }
    }

    /// <summary>Reads at most <paramref name="maxBytes"/> of the property and deletes it; the property's type and what was left unread.</summary>
    static (IntPtr Type, long After) Take(IntPtr display, IntPtr window, IntPtr property, int maxBytes, List<byte> into)
    {
        long longs = Math.Max(1, (maxBytes + 3) / 4);
        if (XGetWindowProperty(display, window, property, 0, longs, true, IntPtr.Zero, out var type, out int format, out var items, out var after, out var data) != 0)
            return (IntPtr.Zero, 0);
        try
        {
            long count = (long)items * (format == 8 ? 1 : format / 8);
            if (format == 32) count = (long)items * 8;   // Xlib hands 32-bit items as longs
            for (long i = 0; i < count && data != IntPtr.Zero; i++) into.Add(Marshal.ReadByte(data, (int)i));
            return (type, (long)after);
        }
        finally { if (data != IntPtr.Zero) XFree(data); }
    }

    static bool WaitFor(IntPtr display, IntPtr window, int type, byte[] ev, Func<byte[], bool>? match = null)
    {
        var until = DateTime.UtcNow + Patience;
        while (DateTime.UtcNow < until)
        {
            while (XCheckTypedWindowEvent(display, window, type, ev) != 0)
                if (match == null || match(ev)) return true;
            Thread.Sleep(2);
        }
        return false;
    }

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)] private static partial IntPtr XOpenDisplay(string? name);
    [LibraryImport(Lib)] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport(Lib)] private static partial IntPtr XDefaultRootWindow(IntPtr display);
    [LibraryImport(Lib)] private static partial IntPtr XCreateSimpleWindow(IntPtr display, IntPtr parent, int x, int y, uint width, uint height, uint border, ulong borderPixel, ulong background);
    [LibraryImport(Lib)] private static partial int XDestroyWindow(IntPtr display, IntPtr window);
    [LibraryImport(Lib)] private static partial int XSelectInput(IntPtr display, IntPtr window, long mask);
    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)] private static partial IntPtr XInternAtom(IntPtr display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);
    [LibraryImport(Lib)] private static partial IntPtr XGetSelectionOwner(IntPtr display, IntPtr selection);
    [LibraryImport(Lib)] private static partial int XConvertSelection(IntPtr display, IntPtr selection, IntPtr target, IntPtr property, IntPtr requestor, IntPtr time);
    [LibraryImport(Lib)] private static partial int XFlush(IntPtr display);
    [LibraryImport(Lib)] private static partial int XCheckTypedWindowEvent(IntPtr display, IntPtr window, int type, [In, Out] byte[] ev);
    [LibraryImport(Lib)] private static partial int XFree(IntPtr data);
    [LibraryImport(Lib)]
    private static partial int XGetWindowProperty(IntPtr display, IntPtr window, IntPtr property, long offset, long length, [MarshalAs(UnmanagedType.Bool)] bool delete,
        IntPtr reqType, out IntPtr actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);
}
