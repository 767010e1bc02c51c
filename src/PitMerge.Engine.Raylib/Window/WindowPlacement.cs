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
    /// <summary>The smallest window in which every control stays big enough to read and tap (half the design size).</summary>
    public const int MinWidth = 270, MinHeight = 480, MaxSize = 16384;
    /// <summary>The share of its monitor's height the first window takes at most (the rest is panels and the title bar).</summary>
    public const float FirstHeightShare = 0.9f;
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
    /// The size and position to open with. The first start: the design size scaled by the display's
    /// DPI, cut to <see cref="FirstHeightShare"/> of the monitor's height (and its width) keeping the
    /// design's ratio, centred on the monitor. A saved size is kept within sane bounds and within the
    /// monitor it opens on; the saved position only while the window's top strip still lies on a
    /// monitor: one unplugged or rearranged since brings the window back, centred on the monitor it
    /// opens on. With <paramref name="fitFirst"/> false (a size asked for) the first size is the design size.
    /// Without any monitor known: the size alone, placed by the system.
    /// </summary>
    public static (int Width, int Height, (int X, int Y)? Position, bool Fullscreen) Resolve(
        WindowPlacement? saved, int designWidth, int designHeight, IReadOnlyList<MonitorArea> monitors,
        float dpiScale = 1f, int currentMonitor = 0, bool fitFirst = true)
    {
        MonitorArea? home = monitors.Count == 0 ? null : monitors[Math.Clamp(currentMonitor, 0, monitors.Count - 1)];
        if (saved is not { } s)
        {
            var (fw, fh) = home is { } hm && fitFirst ? FirstSize(designWidth, designHeight, dpiScale, hm) : (designWidth, designHeight);
            return (fw, fh, home is { } c ? Centred(fw, fh, c) : null, false);
        }
        int w = Math.Clamp(s.Width, MinWidth, MaxSize), h = Math.Clamp(s.Height, MinHeight, MaxSize);
        var on = MonitorUnderTop(s.X, s.Y, w, monitors);
        if ((on ?? home) is { } m)
        {
            w = Math.Min(w, Math.Max(MinWidth, m.Width));
            h = Math.Min(h, Math.Max(MinHeight, m.Height));
        }
        var position = on != null ? (s.X, s.Y) : home is { } back ? Centred(w, h, back) : ((int, int)?)null;
        return (w, h, position, s.Fullscreen);
    }

    /// <summary>The first window: the design size at the display's scale, no taller than <see cref="FirstHeightShare"/> of the monitor and no wider than it, never below the minimum.</summary>
    public static (int Width, int Height) FirstSize(int designWidth, int designHeight, float dpiScale, MonitorArea monitor)
    {
        float scale = float.IsFinite(dpiScale) && dpiScale > 0 ? dpiScale : 1f;
        float h = MathF.Min(designHeight * scale, MathF.Floor(monitor.Height * FirstHeightShare));
        float w = h * designWidth / designHeight;
        float widest = MathF.Floor(monitor.Width * FirstHeightShare);
        if (w > widest) { w = widest; h = w * designHeight / designWidth; }
        return (Math.Max(MinWidth, (int)MathF.Round(w)), Math.Max(MinHeight, (int)MathF.Round(h)));
    }

    /// <summary>A window of this size centred on the monitor (its top never above the monitor's).</summary>
    public static (int X, int Y) Centred(int width, int height, MonitorArea m)
        => (m.X + Math.Max(0, (m.Width - width) / 2), m.Y + Math.Max(0, (m.Height - height) / 2));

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
