namespace PitMerge.Engine.Raylib.Window;

/// <summary>A monitor's area on the desktop, in screen pixels.</summary>
public readonly record struct MonitorArea(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;
}

/// <summary>
/// Where the window was when the game last closed: its windowed size and position (kept while it
/// is fullscreen, so leaving fullscreen returns there) and whether it was fullscreen. Kept in the
/// preference store under "window.*".
/// </summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen)
{
    public const string kX = "window.x", kY = "window.y", kWidth = "window.width", kHeight = "window.height", kFullscreen = "window.fullscreen";
    public const int MinSize = 200, MaxSize = 16384;
    /// <summary>How much of the window's top strip (where a title bar is grabbed) must lie on one monitor.</summary>
    public const int GrabWidth = 100, GrabHeight = 40;

    /// <summary>The stored placement, or null when none was stored or its size is no size at all.</summary>
    public static WindowPlacement? Load(IPreferenceStore prefs)
    {
        if (!prefs.HasKey(kWidth) || !prefs.HasKey(kHeight) || !prefs.HasKey(kX) || !prefs.HasKey(kY)) return null;
        int w = prefs.GetInt(kWidth), h = prefs.GetInt(kHeight);
        if (w <= 0 || h <= 0) return null;
        return new WindowPlacement(prefs.GetInt(kX), prefs.GetInt(kY), w, h, prefs.GetInt(kFullscreen) == 1);
    }

    public void Save(IPreferenceStore prefs)
    {
        var p = this;
        prefs.Batch(w =>
        {
            w.SetInt(kX, p.X);
            w.SetInt(kY, p.Y);
            w.SetInt(kWidth, p.Width);
            w.SetInt(kHeight, p.Height);
            w.SetInt(kFullscreen, p.Fullscreen ? 1 : 0);
        });
    }

    /// <summary>
    /// The size and position to open with: the saved size, kept within sane bounds and within the
    /// monitor it opens on; the saved position only while the window's top strip still lies on a
    /// monitor (a monitor unplugged or rearranged since leaves it nowhere, and the system then places
    /// the window). Without a saved placement the default size and no position.
    /// </summary>
    public static (int Width, int Height, (int X, int Y)? Position, bool Fullscreen) Resolve(
        WindowPlacement? saved, int defaultWidth, int defaultHeight, IReadOnlyList<MonitorArea> monitors)
    {
        if (saved is not { } s) return (defaultWidth, defaultHeight, null, false);
        int w = Math.Clamp(s.Width, MinSize, MaxSize), h = Math.Clamp(s.Height, MinSize, MaxSize);
        var on = MonitorUnderTop(s.X, s.Y, w, monitors);
        var fit = on ?? (monitors.Count > 0 ? monitors[0] : (MonitorArea?)null);
        if (fit is { } m)
        {
            w = Math.Min(w, Math.Max(MinSize, m.Width));
            h = Math.Min(h, Math.Max(MinSize, m.Height));
        }
        return (w, h, on != null ? (s.X, s.Y) : null, s.Fullscreen);
    }

    /// <summary>The monitor that holds enough of the strip along the window's top edge to grab it, or null.</summary>
    public static MonitorArea? MonitorUnderTop(int x, int y, int width, IReadOnlyList<MonitorArea> monitors)
    {
        foreach (var m in monitors)
        {
            long overlap = Math.Min((long)x + width, m.Right) - Math.Max(x, m.X);
            if (y >= m.Y && (long)y + GrabHeight <= m.Bottom && overlap >= Math.Min(GrabWidth, width)) return m;
        }
        return null;
    }
}
