using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace PitMerge.Window.Tests;

/// <summary>
/// The built game running in a real window on a virtual display, played through real X input
/// (xdotool) and watched through its layout file, its window's pixels, its save and its stats.
/// Every wait has a time limit and a failure says what was on screen.
/// </summary>
sealed class GameWindow : IDisposable
{
    readonly Process _game;
    readonly VirtualDisplay _display;
    readonly Queue<string> _output = new();
    readonly XInput _input;
    long _window;

    public string DataDir { get; }
    public string LayoutPath { get; }
    public string StatsPath { get; }
    public string Display => _display.Name;

    GameWindow(VirtualDisplay display, Process game, string dataDir)
    {
        _display = display;
        _input = new XInput(display.Name);
        _game = game;
        DataDir = dataDir;
        LayoutPath = Path.Combine(dataDir, "layout.json");
        StatsPath = Path.Combine(dataDir, "stats.json");
    }

    /// <summary>Starts the game on the display with its data in <paramref name="dataDir"/> (kept between runs of one test).</summary>
    public static GameWindow Start(VirtualDisplay display, string dataDir, params string[] args)
        => Start(display, dataDir, null, args);

    public static GameWindow Start(VirtualDisplay display, string dataDir, (int w, int h)? windowSize, params string[] args)
    {
        Directory.CreateDirectory(dataDir);
        var psi = AppProcess.StartInfo([]);
        var layout = Path.Combine(dataDir, "layout.json");
        var stats = Path.Combine(dataDir, "stats.json");
        File.Delete(layout);
        File.Delete(stats);
        foreach (var a in new[] { "--data-dir", dataDir, "--layout", layout, "--stats", stats, "--seed", "7" }) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Name;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        // Several games draw at once in software: a few drawing threads each keep the machine responsive.
        psi.Environment["LP_NUM_THREADS"] = "2";
        if (windowSize is { } s)
        {
            psi.Environment["PITMERGE_WINDOW_WIDTH"] = s.w.ToString(CultureInfo.InvariantCulture);
            psi.Environment["PITMERGE_WINDOW_HEIGHT"] = s.h.ToString(CultureInfo.InvariantCulture);
        }
        var game = new GameWindow(display, Process.Start(psi)!, dataDir);
        game._game.OutputDataReceived += (_, e) => game.Keep(e.Data);
        game._game.ErrorDataReceived += (_, e) => game.Keep(e.Data);
        game._game.BeginOutputReadLine();
        game._game.BeginErrorReadLine();
        return game;
    }

    void Keep(string? line)
    {
        if (line == null || line.StartsWith("ALSA lib", StringComparison.Ordinal)) return;
        lock (_output)
        {
            _output.Enqueue(line);
            while (_output.Count > 40) _output.Dequeue();
        }
    }

    string Output()
    {
        lock (_output) return string.Join("\n", _output);
    }

    // Watching -------------------------------------------------------------------------------

    public Layout? Current => Layout.TryRead(LayoutPath);

    /// <summary>Waits until the game's layout satisfies <paramref name="condition"/>; fails with what the screen showed.</summary>
    public Layout WaitFor(Func<Layout, bool> condition, string what, double seconds = 30)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        Layout? last = null;
        while (true)
        {
            var l = Current;
            if (l != null)
            {
                last = l;
                if (condition(l)) return l;
            }
            if (_game.HasExited) throw Fail($"the game stopped (exit code {_game.ExitCode}) while waiting for {what}", last);
            if (DateTime.UtcNow > until) throw Fail($"waited {seconds} s for {what}", last);
            Thread.Sleep(50);
        }
    }

    /// <summary>The number of the last frame the layout file reports (0 before the first).</summary>
    long FrameNow() => Current?.Frame ?? 0;

    /// <summary>
    /// Lets the game play on for at least <paramref name="seconds"/>, counted on the wall clock and in
    /// the game's own frames (at its slowest pace, 30 a second), and returns the screen of then: what
    /// a check that something did not happen needs on a machine whose frames may come slowly.
    /// </summary>
    public Layout Settle(double seconds = 0.5)
    {
        long from = FrameNow();
        int frames = Math.Max(2, (int)Math.Ceiling(seconds * 30));
        var after = DateTime.UtcNow.AddSeconds(seconds);
        return WaitFor(l => l.Frame >= from + frames && DateTime.UtcNow >= after, $"{frames} more frames", Math.Max(30, seconds * 10));
    }

    /// <summary>
    /// Waits until the regions of the window hold still: no region changes clearly (1 % of its
    /// pixels) over 0.3 s and five of the game's frames, so that an opening dialog's tween, a fade
    /// and the dimming behind a dialog have run out. Returns the still picture.
    /// </summary>
    public Picture WaitForStill(string what, params Rect[] regions) => WaitForStill(what, 20, regions);

    public Picture WaitForStill(string what, double seconds, params Rect[] regions)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        var since = Capture();
        long frame = FrameNow();
        var at = DateTime.UtcNow;
        double moved = 0;
        while (true)
        {
            Thread.Sleep(50);
            var now = Capture();
            moved = regions.Max(r => now.ChangedShare(since, r));
            if (moved > 0.01) { since = now; frame = FrameNow(); at = DateTime.UtcNow; }
            else if (DateTime.UtcNow - at >= TimeSpan.FromSeconds(0.3) && FrameNow() >= frame + 5) return now;
            if (_game.HasExited) throw Fail($"the game stopped (exit code {_game.ExitCode}) while waiting for {what} to hold still", Current);
            if (DateTime.UtcNow > until) throw Fail($"waited {seconds} s for {what} to hold still ({moved:P1} kept changing)", Current);
        }
    }

    /// <summary>The garage is up, with no dialog or only the given ones.</summary>
    public Layout WaitForLobby(double seconds = 60)
        => WaitFor(l => l.Find("LobbyUi/Actions/BuyPartBt") is { Hit: true } || l.Find("LobbyUi/Actions/BuyPartBt") != null && l.Dialogs.Count > 0,
            "the garage", seconds);

    public Layout WaitForDialog(string type, double seconds = 15) => WaitFor(l => l.HasDialog(type), $"the dialog {type}", seconds);

    public Layout WaitForNoDialog(double seconds = 15) => WaitFor(l => l.Dialogs.Count == 0, "every dialog closed", seconds);

    Exception Fail(string message, Layout? last)
    {
        var screen = last == null ? "no layout written yet" : $"{last}; touchable: {string.Join(", ", last.Widgets.Where(w => w.Hit).Select(w => w.Name))}";
        return new Xunit.Sdk.XunitException($"{message}\nscreen: {screen}\ngame output:\n{Output()}");
    }

    /// <summary>What the window shows now.</summary>
    public Picture Capture()
    {
        for (int i = 0; i < 20; i++)
        {
            var p = X11.Capture(Display, Window());
            if (p != null) return p;
            Thread.Sleep(50);
        }
        throw new Xunit.Sdk.XunitException("the game's window could not be read");
    }

    // Acting ---------------------------------------------------------------------------------

    /// <summary>The game's X window (found once; the game makes one).</summary>
    long Window()
    {
        if (_window != 0) return _window;
        var until = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < until)
        {
            if (_input.FindWindow("PitMerge") is { } id) return _window = id;
            if (_game.HasExited) throw Fail("the game stopped before its window appeared", Current);
            Thread.Sleep(100);
        }
        throw Fail("no game window appeared", Current);
    }

    public void Tap(int x, int y) => _input.Tap(Window(), x, y);

    public void Tap(Widget widget)
    {
        var (x, y) = widget.Rect.Centre;
        Tap(x, y);
    }

    /// <summary>Taps the widget of that path once it is on screen and a tap would reach it.</summary>
    public Layout Tap(string pathTail, double seconds = 15)
    {
        var l = WaitFor(l => l.Find(pathTail) is { Hit: true, Enabled: true }, $"'{pathTail}' to be tappable", seconds);
        Tap(l.Get(pathTail));
        return l;
    }

    /// <summary>
    /// Does an action until its effect shows. The game reads the button's state once a frame, so a
    /// press and release that both fall inside one slow frame (a first use compiling, a busy
    /// machine) go unseen, as a too-quick tap would on a phone; then the player taps again.
    /// </summary>
    public Layout Until(Action act, Func<Layout, bool> effect, string what, int tries = 3, double seconds = 4)
    {
        for (int i = 1; ; i++)
        {
            act();
            var until = DateTime.UtcNow.AddSeconds(seconds);
            while (DateTime.UtcNow < until)
            {
                if (Current is { } l && effect(l)) return l;
                if (_game.HasExited) break;
                Thread.Sleep(50);
            }
            if (i == tries) return WaitFor(effect, what, 1);
        }
    }

    /// <summary>
    /// The widget once it holds still where a tap reaches it: a dialog that opens with a scale
    /// tween moves its buttons for a moment, and a tap aimed at a moving button misses. Still means
    /// the same place in layouts at least three of the game's frames apart.
    /// </summary>
    public Widget Steady(Func<Layout, Widget?> find, string what, double seconds = 15)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        Widget? last = null;
        long since = 0;
        while (true)
        {
            var l = WaitFor(l => find(l) is { Hit: true, Enabled: true }, what, Math.Max(1, (until - DateTime.UtcNow).TotalSeconds));
            var w = find(l)!;
            if (last == null || w.Rect != last.Rect) { last = w; since = l.Frame; }
            else if (l.Frame >= since + 3) return w;
            Thread.Sleep(50);
            if (DateTime.UtcNow > until) throw Fail($"{what}: it kept moving", l);
        }
    }

    /// <summary>Taps the widget of that path, once it holds still, until the effect shows.</summary>
    public Layout TapUntil(string pathTail, Func<Layout, bool> effect, string what)
        => TapUntil(l => l.Find(pathTail), effect, what);

    public Layout TapUntil(Func<Layout, Widget?> find, Func<Layout, bool> effect, string what)
        => Until(() => Tap(Steady(find, $"{what}: the control to tap")), effect, what);

    /// <summary>Taps a dialog's button, once it holds still, until the effect shows.</summary>
    public Layout TapDialogButton(string dialogType, string name, Func<Layout, bool> effect, string what)
        => TapUntil(l => l.DialogButton(dialogType, name), effect, what);

    public void Drag(Widget from, Widget to) => _input.Drag(Window(), from.Rect.Centre, to.Rect.Centre);

    public void Key(string key) => _input.Key(Window(), key);

    public void Resize(int width, int height) => _input.Resize(Window(), width, height);

    /// <summary>Where the window lies on the screen now.</summary>
    public (int X, int Y, int Width, int Height) ScreenRect()
        => X11.ScreenRect(Display, Window()) ?? throw new Xunit.Sdk.XunitException("the game's window is gone");

    // Ending ---------------------------------------------------------------------------------

    /// <summary>Clicks the window's close box (the close request of a window manager) and waits for the game to end.</summary>
    public int Close(double seconds = 30)
    {
        X11.RequestClose(Display, Window());
        return WaitForExit(seconds);
    }

    public int WaitForExit(double seconds = 30)
    {
        if (!_game.WaitForExit(TimeSpan.FromSeconds(seconds))) throw Fail($"the game did not end within {seconds} s", Current);
        _game.WaitForExit(); // the output readers finish
        return _game.ExitCode;
    }

    public bool HasExited => _game.HasExited;

    /// <summary>SIGKILL: the game stops where it is, with nothing run on the way out.</summary>
    public void Kill()
    {
        if (!_game.HasExited) _game.Kill();
        _game.WaitForExit();
    }

    /// <summary>The counters of the --stats report written at exit.</summary>
    public Dictionary<string, double> Counters()
    {
        var doc = JsonDocument.Parse(File.ReadAllText(StatsPath)).RootElement;
        return doc.GetProperty("counters").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetDouble());
    }

    public void Dispose()
    {
        try { if (!_game.HasExited) { _game.Kill(entireProcessTree: true); _game.WaitForExit(5000); } }
        catch (InvalidOperationException) { }
        _game.Dispose();
    }
}
