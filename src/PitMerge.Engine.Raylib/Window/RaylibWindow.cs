using System.Numerics;
using PitMerge.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace PitMerge.Engine.Raylib.Window;

public sealed class WindowOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string Title { get; init; } = "PitMerge";
    /// <summary>4x anti-aliasing on or off; null leaves it to the host's graphics quality.</summary>
    public bool? Msaa { get; init; }
    /// <summary>Stop after this many frames (0 runs until the window closes).</summary>
    public long MaxFrames { get; init; }
    public string? ScreenshotPath { get; init; }
    /// <summary>Beside the screenshot, the same last frame drawn plainly (no short cut) to this PNG, to compare the two.</summary>
    public string? PlainScreenshotPath { get; init; }
    /// <summary>
    /// Where the window's size, position and fullscreen state are kept between runs (none: not kept).
    /// Asked for once the window exists (the store may still be opening on another thread until then);
    /// none when it could not be opened, which the start reports itself.
    /// </summary>
    public Func<IPreferenceStore?>? PlacementStore { get; init; }
    /// <summary>
    /// Where the graphics quality is kept, asked for just before the window is made (anti-aliasing is
    /// fixed then); null uses the host's store, and a store that could not open leaves it at auto.
    /// </summary>
    public Func<IPreferenceStore?>? GraphicsStore { get; init; }
    /// <summary>The size was asked for (for screenshots at another size): it wins over the remembered one.</summary>
    public bool SizeGiven { get; init; }
    /// <summary>The window's icon: square RGBA rows from the top (none: the system's default).</summary>
    /// <remarks>Asked for once the window exists: it may be painted on another thread meanwhile.</remarks>
    public Func<(int Size, byte[] Rgba)>? Icon { get; init; }
}

/// <summary>
/// The desktop window: feeds the engine its input and frame time, maps focus, minimise and close
/// to the game's focus, pause and quit, and draws the passes every frame. F11 and Alt+Enter switch
/// between the window and borderless fullscreen on its monitor; Enter alone is the confirm key.
/// </summary>
public sealed class RaylibWindow : IInputSource
{
    readonly Host _host;
    readonly WindowOptions _options;
    readonly List<IDrawPass> _passes = new();
    bool _focused = true, _minimised;
    bool _polledPress, _polledBack, _polledConfirm;   // the buttons as the last frame saw them
    bool _f11Down, _enterDown, _enterWithAlt;
    bool _quickBack, _quickConfirm;   // pressed and let go again inside this frame: the game still sees one press
    uint _letters;   // letter keys pressed since the last frame
    bool _handCursor;
    WindowPlacement _windowed;
    ScreenFit _fit;
    readonly Func<bool> _inputArrived;
    /// <summary>Called once the window and its GL context exist (fonts, textures, audio may load then).</summary>
    public event Action? Opened;
    /// <summary>Called after each frame is drawn, with where its drawing time went.</summary>
    public event Action<FrameDrawTimes>? FrameDrawn;
    /// <summary>Called once as the window closes, before the game quits (its last frame still set up).</summary>
    public event Action? Closing;

    public RaylibWindow(Host host, WindowOptions options)
    {
        _host = host;
        _options = options;
        _inputArrived = InputArrived;
        host.InputSource = this;
    }

    public void AddPass(IDrawPass pass)
    {
        _passes.Add(pass);
        _passes.Sort((a, b) => a.Order.CompareTo(b.Order));
    }

    public ScreenFit Fit => _fit;

    /// <summary>The frames a second the loop paces at now (focused, behind other windows or minimised).</summary>
    public int FrameRate { get; private set; }

    /// <summary>The window's size now, fitted as the UI's canvas scaler says.</summary>
    ScreenFit FitNow() => new(RL.GetScreenWidth(), RL.GetScreenHeight(), UIModule.Of(_host).CanvasMatch);

    /// <summary>Past a timed wait's due moment, so that the frame's measured time certainly reaches it.</summary>
    const double DueMargin = 0.001;

    public void Run()
    {
        // Without AlwaysRunWindow raylib blocks in its event wait while minimised: the game would stop.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        bool msaa = _options.Msaa ?? _host.Graphics.BeforeWindow(_options.GraphicsStore is { } store ? store() : _host.Prefs,
            Engine.Rendering.GraphicsQuality.GuessSoftwareHere).Msaa;
        if (msaa) flags |= ConfigFlags.Msaa4xHint;
        RL.SetConfigFlags(flags);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(_options.Width, _options.Height, _options.Title);
        RL.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
        if (_options.Icon?.Invoke() is { } icon) SetIcon(icon.Size, icon.Rgba);
        RestorePlacement();
        RL.SetTargetFPS(0); // the pacer sleeps between frames (raylib's own wait spins part of the time)
        string? renderer = GlRenderer.Read();
        Log.FirstLine(AppVersion.Banner(renderer));
        _host.App.IsHeadless = false;
        Opened?.Invoke(); // first: the host may be getting ready on another thread until then
        _host.Clipboard = new RaylibClipboard();
        _host.Graphics.WindowOpened(renderer, msaa);
        Log.Info($"graphics: {Engine.Rendering.GraphicsQuality.Name(_host.Graphics.Preset)}, renderer '{_host.Graphics.Renderer ?? "unknown"}', anti-aliasing {(msaa ? "4x" : "off")}, frame rate cap {(_host.App.FrameRateCap > 0 ? _host.App.FrameRateCap.ToString() : "none")}");
        _fit = FitNow();
        var pacer = new FramePacer();
        pacer.BeginFrame();
        // A scene load frees what the last scene had and its first frames upload the new one: then
        // the managed and the C heap give back what they no longer hold.
        long trimAt = 2;
        bool notStartedYet = false, startUpScene = true;
        void Loaded(Scene _) { trimAt = 3; notStartedYet = true; startUpScene = false; }
        _host.Scenes.SceneLoaded += Loaded;
        try
        {
            long frames = 0;
            while (true)
            {
                if (RL.WindowShouldClose()) break;
                if (_host.App.QuitRequested) break;
                TrackFocus();
                WindowKeys();
                var (fps, draw) = FramePacer.RateFor(_focused, _minimised, _host.App.TargetFrameRate, _host.App.FrameRateCap);
                FrameRate = fps;
                _fit = FitNow();
                _host.ScreenSize = new Vector2(_fit.WindowWidth, _fit.WindowHeight);
                _host.Frame(pacer.BeginFrame());
                _fit = FitNow(); // the frame may have changed the canvas scaler's weight: draw as it says now
                HandCursor(UIModule.Of(_host).PointerOverPressable);
                frames++;
                bool last = _options.MaxFrames > 0 && frames >= _options.MaxFrames;
                // A scene loaded in this frame starts in the next one (the game scene builds its screens
                // there): its first picture would be half made. The next frame follows at once instead,
                // while the window still shows the last one.
                if (notStartedYet && !last)
                {
                    notStartedYet = false;
                    RL.PollInputEvents();
                    continue;
                }

                if (draw) Draw(last);
                else RL.PollInputEvents(); // minimised: nothing to draw, but restore and close must be heard
                if (trimAt > 0 && --trimAt == 0) AfterLoad.GiveBackMemory();
                if (last) break;
                // The start-up scene's frame comes when its timed wait (a tenth of a second) is due,
                // not a frame later: at 30 frames a second a tenth is three frames, and the rounding of
                // frame times made it four. Elsewhere timers keep to the frames, which cost more.
                double dueIn = startUpScene ? _host.SecondsToNextTimedWait() + DueMargin : double.PositiveInfinity;
                pacer.WaitForNextFrame(fps, fps < 30 ? _inputArrived : null, dueIn);
            }
        }
        finally
        {
            _host.Scenes.SceneLoaded -= Loaded;
            // Each step on its own: after a crash the game still saves, and the window still closes
            // (a crash window may open next), whatever the step before it did.
            Step("the layout's last write", () => Closing?.Invoke());
            Step("the quit's save", _host.Quit);
            Step("keeping the window's place", SavePlacement);
            RL.CloseWindow();
        }
    }

    /// <summary>The window system copies the picture: it can go once set.</summary>
    static unsafe void SetIcon(int size, byte[] rgba)
    {
        fixed (byte* p = rgba)
            RL.SetWindowIcon(new Image { Data = p, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
    }

    static void Step(string what, Action step)
    {
        try { step(); }
        catch (Exception ex) { Log.Error($"Window: {what} failed as the window closed: {ex}"); }
    }

    // Placement and fullscreen -------------------------------------------------------------------

    public bool IsFullscreen => RL.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Borderless fullscreen on the window's monitor, or back to the window as it was.</summary>
    public void ToggleFullscreen()
    {
        TrackWindowedPlacement();
        RL.ToggleBorderlessWindowed();
        Log.Info(IsFullscreen ? "Window: fullscreen" : "Window: windowed");
    }

    static List<MonitorArea> Monitors()
    {
        var list = new List<MonitorArea>();
        for (int i = 0, n = RL.GetMonitorCount(); i < n; i++)
        {
            var p = RL.GetMonitorPosition(i);
            list.Add(new MonitorArea((int)p.X, (int)p.Y, RL.GetMonitorWidth(i), RL.GetMonitorHeight(i)));
        }
        return list;
    }

    /// <summary>
    /// The display's scale (1.5 at 150 %): windows are sized in pixels on Windows and X11, so the first
    /// window grows with it; macOS sizes windows in points already. The UI itself scales to any window.
    /// </summary>
    static float DpiScale() => OperatingSystem.IsMacOS() ? 1f : RL.GetWindowScaleDPI().Y;

    void RestorePlacement()
    {
        _windowed = CurrentPlacement(false);
        RL.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        if (_options.PlacementStore?.Invoke() is not { } store)
        {
            // A viewer (no remembered place) still opens at a size that fits the screen.
            var (fw, fh, at, _) = WindowPlacement.Resolve(null, _options.Width, _options.Height, Monitors(), DpiScale(), RL.GetCurrentMonitor(), fitFirst: !_options.SizeGiven);
            if (fw != RL.GetScreenWidth() || fh != RL.GetScreenHeight()) RL.SetWindowSize(fw, fh);
            if (at is { } a) RL.SetWindowPosition(a.X, a.Y);
            _windowed = CurrentPlacement(false);
            return;
        }
        var saved = WindowPlacement.Load(store);
        if (saved is { } s && _options.SizeGiven) saved = s with { Width = _options.Width, Height = _options.Height };
        var monitors = Monitors();
        var (w, h, pos, fullscreen) = WindowPlacement.Resolve(saved, _options.Width, _options.Height, monitors, DpiScale(), RL.GetCurrentMonitor(), fitFirst: !_options.SizeGiven);
        if (saved is { } was && pos != (was.X, was.Y))
            Log.Info($"Window: the saved position {was.X},{was.Y} lies on no monitor now; the window opens centred on monitor {RL.GetCurrentMonitor()}");
        if (w != RL.GetScreenWidth() || h != RL.GetScreenHeight()) RL.SetWindowSize(w, h);
        if (pos is { } p) RL.SetWindowPosition(p.X, p.Y);
        _windowed = CurrentPlacement(false);
        if (fullscreen) ToggleFullscreen();
    }

    static WindowPlacement CurrentPlacement(bool fullscreen)
    {
        var p = RL.GetWindowPosition();
        return new WindowPlacement((int)p.X, (int)p.Y, RL.GetScreenWidth(), RL.GetScreenHeight(), fullscreen);
    }

    /// <summary>
    /// The window's own size and place, as leaving fullscreen restores them (not while fullscreen or
    /// minimised). Read as fullscreen begins and as the window closes, not every frame: asking the
    /// window system for the position is a round trip.
    /// </summary>
    void TrackWindowedPlacement()
    {
        if (IsFullscreen || RL.IsWindowMinimized()) return;
        _windowed = CurrentPlacement(false);
    }

    void SavePlacement()
    {
        if (_options.PlacementStore?.Invoke() is not { } store) return;
        TrackWindowedPlacement();
        try { (_windowed with { Fullscreen = IsFullscreen }).Save(store); }
        catch (PreferenceStoreException ex) { Log.Warning($"Window: its size and place were not kept ({ex.Message})"); }
    }

    /// <summary>The hand over what can be pressed, the arrow elsewhere (set only on a change: it is a call to the window system).</summary>
    void HandCursor(bool hand)
    {
        if (hand == _handCursor) return;
        _handCursor = hand;
        RL.SetMouseCursor(hand ? MouseCursor.PointingHand : MouseCursor.Default);
    }

    static bool CtrlDown() => RL.IsKeyDown(KeyboardKey.LeftControl) || RL.IsKeyDown(KeyboardKey.RightControl);
    static bool AltDown() => RL.IsKeyDown(KeyboardKey.LeftAlt) || RL.IsKeyDown(KeyboardKey.RightAlt);
    static bool EnterKeyDown() => RL.IsKeyDown(KeyboardKey.Enter) || RL.IsKeyDown(KeyboardKey.KpEnter);

    /// <summary>
    /// F11 and Alt+Enter switch fullscreen, once per press: the presses come from the window's queue
    /// of key presses, so a quick press inside one slow frame still counts. An Enter pressed with Alt
    /// stays the window's until it is released, so letting go of Alt first never answers a dialog;
    /// Alt counts when it is held or was pressed since the last frame. The back key and Enter, pressed
    /// and let go inside one slow frame, are still passed on as one press.
    /// </summary>
    void WindowKeys()
    {
        bool altPressed = false, enterPressed = false, f11Pressed = false, backPressed = false;
        for (int key = RL.GetKeyPressed(); key != 0; key = RL.GetKeyPressed())
        {
            switch ((KeyboardKey)key)
            {
                case KeyboardKey.LeftAlt or KeyboardKey.RightAlt: altPressed = true; break;
                case KeyboardKey.Enter or KeyboardKey.KpEnter: enterPressed = true; break;
                case KeyboardKey.F11: f11Pressed = true; break;
                case KeyboardKey.Escape or KeyboardKey.Backspace: backPressed = true; break;
                case >= KeyboardKey.A and <= KeyboardKey.Z when !AltDown() && !CtrlDown():
                    _letters |= InputSnapshot.LetterBit((char)key); break;
            }
        }
        bool enter = EnterKeyDown();
        bool toggle = f11Pressed;
        _quickConfirm = false;
        if (enterPressed)
        {
            bool withAlt = AltDown() || altPressed;
            _enterWithAlt = withAlt && enter;
            toggle |= withAlt;
            _quickConfirm = !withAlt && !enter;
        }
        else if (!enter) _enterWithAlt = false;
        _quickBack = backPressed && !BackDown();
        _f11Down = RL.IsKeyDown(KeyboardKey.F11);
        _enterDown = enter;
        if (toggle) ToggleFullscreen();
    }

    bool ConfirmDown() => EnterKeyDown() && !_enterWithAlt && !AltDown();

    void Draw(bool last)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        RL.BeginDrawing();
        DrawPasses();
        if (last && _options.ScreenshotPath != null) SaveScreenshot(_options.ScreenshotPath);
        if (last && _options.PlainScreenshotPath != null) SavePlainScreenshot(_options.PlainScreenshotPath);
        Rlgl.DrawRenderBatchActive(); // the last batch goes to OpenGL here, so that it counts as drawing, not as the swap
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        RL.EndDrawing();
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        double f = System.Diagnostics.Stopwatch.Frequency;
        FrameDrawn?.Invoke(new FrameDrawTimes((t1 - t0) / f, (t2 - t1) / f));
    }

    void DrawPasses()
    {
        RL.ClearBackground(new RColor(18, 22, 34, 255));
        foreach (var pass in _passes) pass.Draw(_host, _fit);
    }

    /// <summary>Draws the frame just drawn again, plainly, and writes it to a PNG.</summary>
    void SavePlainScreenshot(string path)
    {
        SetPlain(true);
        try { DrawPasses(); SaveScreenshot(path); }
        finally { SetPlain(false); }
    }

    void SetPlain(bool plain)
    {
        foreach (var pass in _passes) if (pass is IShortCutDrawPass p) p.DrawPlainly = plain;
    }

    /// <summary>While a slow frame waits: has anything arrived that the next frame must see at once?</summary>
    bool InputArrived()
    {
        RL.PollInputEvents();
        return RL.IsWindowFocused() != _focused || RL.IsWindowMinimized() != _minimised || RL.WindowShouldClose()
            || RL.IsMouseButtonDown(MouseButton.Left) != _polledPress || BackDown() != _polledBack
            || EnterKeyDown() != _enterDown || RL.IsKeyDown(KeyboardKey.F11) != _f11Down;
    }

    void TrackFocus()
    {
        bool focused = RL.IsWindowFocused();
        if (focused != _focused) { _focused = focused; _host.NotifyFocus(focused); }
        bool minimised = RL.IsWindowMinimized();
        if (minimised != _minimised) { _minimised = minimised; _host.NotifyPause(minimised); }
    }

    static bool BackDown() => RL.IsKeyDown(KeyboardKey.Escape) || RL.IsKeyDown(KeyboardKey.Backspace);

    public InputSnapshot Poll()
    {
        var ui = _fit.ToUi(RL.GetMousePosition());
        _polledPress = RL.IsMouseButtonDown(MouseButton.Left);
        // A key let go within the frame it was pressed in shows as held for this frame: the next one sees it released.
        _polledBack = BackDown() || _quickBack;
        _polledConfirm = ConfirmDown() || _quickConfirm;
        _quickBack = _quickConfirm = false;
        uint letters = _letters;
        _letters = 0;
        return new InputSnapshot(_polledPress, ui, _polledBack, RL.GetMouseWheelMove(), _polledConfirm, RL.IsCursorOnScreen(), letters);
    }

    /// <summary>Writes what is on screen now to a PNG (the folder is created).</summary>
    public static unsafe void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        Rlgl.DrawRenderBatchActive(); // batched 2D draws reach the framebuffer only when flushed
        // The framebuffer's own size: raylib's LoadImageFromScreen multiplies it by the display's
        // scale, which on a 200 % screen reads past the picture.
        int w = RL.GetRenderWidth(), h = RL.GetRenderHeight();
        var image = new Image { Data = Rlgl.ReadScreenPixels(w, h), Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        try { RL.ExportImage(image, full); }
        finally { RL.UnloadImage(image); }
    }
}
