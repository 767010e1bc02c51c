using System.Numerics;
using PitMerge.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace PitMerge.Engine.Raylib;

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
}

/// <summary>
/// The desktop window: feeds the engine its input and frame time, maps focus, minimise and close
/// to the game's focus, pause and quit, and draws the passes every frame.
/// </summary>
public sealed class RaylibWindow : IInputSource
{
    readonly Host _host;
    readonly WindowOptions _options;
    readonly List<IDrawPass> _passes = new();
    bool _focused = true, _minimised;
    bool _polledPress, _polledBack;   // the buttons as the last frame saw them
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

    public void Run()
    {
        // Without AlwaysRunWindow raylib blocks in its event wait while minimised: the game would stop.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        bool msaa = _options.Msaa ?? _host.Graphics.BeforeWindow(Engine.Rendering.GraphicsQuality.GuessSoftwareHere).Msaa;
        if (msaa) flags |= ConfigFlags.Msaa4xHint;
        RL.SetConfigFlags(flags);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(_options.Width, _options.Height, _options.Title);
        RL.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
        RL.SetTargetFPS(0); // the pacer sleeps between frames (raylib's own wait spins part of the time)
        _host.Graphics.WindowOpened(GlRenderer.Read(), msaa);
        Log.Info($"graphics: {Engine.Rendering.GraphicsQuality.Name(_host.Graphics.Preset)}, renderer '{_host.Graphics.Renderer ?? "unknown"}', anti-aliasing {(msaa ? "4x" : "off")}, frame rate cap {(_host.App.FrameRateCap > 0 ? _host.App.FrameRateCap.ToString() : "none")}");
        _host.App.IsHeadless = false;
        _fit = FitNow();
        Opened?.Invoke();
        var pacer = new FramePacer();
        pacer.BeginFrame();
        try
        {
            long frames = 0;
            while (true)
            {
                if (RL.WindowShouldClose()) break;
                if (_host.App.QuitRequested) break;
                TrackFocus();
                var (fps, draw) = FramePacer.RateFor(_focused, _minimised, _host.App.TargetFrameRate, _host.App.FrameRateCap);
                FrameRate = fps;
                _fit = FitNow();
                _host.ScreenSize = new Vector2(_fit.WindowWidth, _fit.WindowHeight);
                _host.Frame(pacer.BeginFrame());
                _fit = FitNow(); // the frame may have changed the canvas scaler's weight: draw as it says now
                frames++;
                bool last = _options.MaxFrames > 0 && frames >= _options.MaxFrames;

                if (draw) Draw(last);
                else RL.PollInputEvents(); // minimised: nothing to draw, but restore and close must be heard
                if (last) break;
                pacer.WaitForNextFrame(fps, fps < 30 ? _inputArrived : null);
            }
        }
        finally
        {
            Closing?.Invoke();
            _host.Quit();
            RL.CloseWindow();
        }
    }

    void Draw(bool last)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        RL.BeginDrawing();
        RL.ClearBackground(new RColor(18, 22, 34, 255));
        foreach (var pass in _passes) pass.Draw(_host, _fit);
        if (last && _options.ScreenshotPath != null) SaveScreenshot(_options.ScreenshotPath);
        Rlgl.DrawRenderBatchActive(); // the last batch goes to OpenGL here, so that it counts as drawing, not as the swap
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        RL.EndDrawing();
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        double f = System.Diagnostics.Stopwatch.Frequency;
        FrameDrawn?.Invoke(new FrameDrawTimes((t1 - t0) / f, (t2 - t1) / f));
    }

    /// <summary>While a slow frame waits: has anything arrived that the next frame must see at once?</summary>
    bool InputArrived()
    {
        RL.PollInputEvents();
        return RL.IsWindowFocused() != _focused || RL.IsWindowMinimized() != _minimised || RL.WindowShouldClose()
            || RL.IsMouseButtonDown(MouseButton.Left) != _polledPress || BackDown() != _polledBack;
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
        _polledBack = BackDown();
        return new InputSnapshot(_polledPress, ui, _polledBack, RL.GetMouseWheelMove());
    }

    /// <summary>Writes what is on screen now to a PNG (the folder is created).</summary>
    public static void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        Rlgl.DrawRenderBatchActive(); // batched 2D draws reach the framebuffer only when flushed
        var image = RL.LoadImageFromScreen();
        try { RL.ExportImage(image, full); }
        finally { RL.UnloadImage(image); }
    }
}
