namespace PitMerge.Engine.Rendering;

/// <summary>How much drawing the player's machine is asked for: automatic, or one of three fixed levels.</summary>
public enum GraphicsPreset { Auto, Low, Medium, High }

/// <summary>What a preset means for the window: 4x anti-aliasing or none, and a frame rate cap (0: the game's own rate).</summary>
public readonly record struct GraphicsSettings(bool Msaa, int FrameRateCap);

/// <summary>
/// The graphics quality of a run. Anti-aliasing is fixed when the window is made, so it is chosen
/// from the renderer the last run saw (or a guess on the very first run) and a change shows at the
/// next start; the frame rate cap follows every change at once. A software renderer (no GPU driver:
/// virtual machines, remote desktops) draws every pixel on the processor, where 4x anti-aliasing
/// roughly doubles the cost of a frame and each frame costs several cores, so "auto" asks little there.
/// </summary>
public sealed class GraphicsQuality
{
    /// <summary>The player's choice (auto, low, medium, high).</summary>
    public const string PresetKey = "graphics";
    /// <summary>The OpenGL renderer the last window ran on.</summary>
    public const string RendererKey = "graphics.renderer";
    public const int LowFrameRate = 30;

    readonly Host _host;
    GraphicsPreset? _runPreset;
    GraphicsPreset? _stored;   // the stored choice as read before the window, or chosen since
    bool _guessedSoftware;     // a first run's guess, until the window names its renderer

    public GraphicsQuality(Host host) => _host = host;

    /// <summary>The preset in force: this run's command-line choice, else the stored one (auto when absent or unreadable).</summary>
    public GraphicsPreset Preset => _runPreset ?? _stored ?? StoredIn(_host.Prefs);

    static GraphicsPreset StoredIn(IPreferenceStore store) => Parse(store.GetString(PresetKey, "")) ?? GraphicsPreset.Auto;

    /// <summary>The renderer of the running window, else the one the last run saw; null when never seen.</summary>
    public string? Renderer { get; private set; }

    /// <summary>Whether the window now on screen has anti-aliasing; null while there is no window.</summary>
    public bool? MsaaInWindow { get; private set; }

    /// <summary>Whether the renderer draws in software; null when unknown.</summary>
    public bool? Software => Renderer == null ? null : IsSoftwareRenderer(Renderer);

    /// <summary>What the preset in force asks for, on the renderer as far as it is known.</summary>
    public GraphicsSettings Wanted => Resolve(Preset, Software ?? _guessedSoftware);

    /// <summary>True when the window's anti-aliasing differs from what is asked: it changes at the next start.</summary>
    public bool MsaaWaitsForRestart => MsaaInWindow is { } now && now != Wanted.Msaa;

    /// <summary>A preset for this run only (a command-line option): it wins over the stored one and is not stored.</summary>
    public void UseForThisRun(GraphicsPreset preset)
    {
        _runPreset = preset;
        ApplyFrameRate();
    }

    /// <summary>The player's choice from Settings: stored, and its frame rate applies at once.</summary>
    public void Choose(GraphicsPreset preset)
    {
        _runPreset = null;
        _stored = preset;   // in force even if the store cannot keep it
        Remember(PresetKey, Name(preset));
        ApplyFrameRate();
    }

    /// <summary>
    /// What the window is to be made with, before any window exists: the choice and the renderer the
    /// last run saw are read from <paramref name="store"/> (the host's may still be opening; none when
    /// it could not open: then auto), a first run goes by <paramref name="guessSoftware"/>'s guess.
    /// </summary>
    public GraphicsSettings BeforeWindow(IPreferenceStore? store, Func<bool> guessSoftware)
    {
        _stored = store == null ? GraphicsPreset.Auto : StoredIn(store);
        var seen = store?.GetString(RendererKey, "") ?? "";
        Renderer = seen.Length > 0 ? seen : null;
        _guessedSoftware = Renderer == null && guessSoftware();
        ApplyFrameRate();
        return Wanted;
    }

    /// <summary>The window is open: its real renderer is remembered for the next start and the cap follows it.</summary>
    public void WindowOpened(string? renderer, bool msaa)
    {
        MsaaInWindow = msaa;
        if (!string.IsNullOrWhiteSpace(renderer))
        {
            Renderer = renderer.Trim();
            if (_host.Prefs.GetString(RendererKey, "") != Renderer) Remember(RendererKey, Renderer);
        }
        ApplyFrameRate();
    }

    /// <summary>Stores a value; a store that cannot write costs only the memory of it at the next start.</summary>
    void Remember(string key, string value)
    {
        try { _host.Prefs.SetString(key, value); }
        catch (PreferenceStoreException ex) { Log.Warning($"graphics: cannot remember {key} ({ex.Message}); it holds for this run only"); }
    }

    void ApplyFrameRate() => _host.App.FrameRateCap = Wanted.FrameRateCap;

    /// <summary>What a preset gives on a software or a hardware renderer.</summary>
    public static GraphicsSettings Resolve(GraphicsPreset preset, bool software) => preset switch
    {
        GraphicsPreset.Low => new(false, LowFrameRate),
        GraphicsPreset.Medium => new(false, 0),
        GraphicsPreset.High => new(true, 0),
        _ => software ? Resolve(GraphicsPreset.Low, software) : Resolve(GraphicsPreset.High, software),
    };

    /// <summary>The level "auto" stands for on this renderer.</summary>
    public static GraphicsPreset AutoLevel(bool software) => software ? GraphicsPreset.Low : GraphicsPreset.High;

    // Names as Mesa, Google and Microsoft report their CPU rasterisers (also when wrapped, as in
    // "zink (llvmpipe ...)" or "ANGLE (... SwiftShader Device ...)"). "LLVM" alone is no sign: AMD's
    // hardware driver names its LLVM version too.
    static readonly string[] SoftwareNames =
    [
        "llvmpipe", "softpipe", "lavapipe", "swiftshader", "software rasterizer", "swrast",
        "gdi generic", "basic render driver", "apple software renderer", "swr (",
    ];

    /// <summary>Whether a GL_RENDERER string names a renderer that draws on the processor.</summary>
    public static bool IsSoftwareRenderer(string renderer)
    {
        foreach (var name in SoftwareNames)
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>
    /// A first run's guess, before any window can be asked: on Linux, Mesa draws in software when told
    /// to (LIBGL_ALWAYS_SOFTWARE, a software GALLIUM_DRIVER) or when there is no GPU device to draw on.
    /// Elsewhere a GPU driver is the rule.
    /// </summary>
    public static bool GuessSoftware(bool isLinux, Func<string, string?> environment, bool hasGpuDevice)
    {
        if (!isLinux) return false;
        var forced = environment("LIBGL_ALWAYS_SOFTWARE");
        if (forced is "1" or "true" or "yes") return true;
        if (environment("GALLIUM_DRIVER") is { } driver && IsSoftwareRenderer(driver)) return true;
        return !hasGpuDevice;
    }

    /// <summary><see cref="GuessSoftware(bool, Func{string, string?}, bool)"/> for this machine.</summary>
    public static bool GuessSoftwareHere() => GuessSoftware(OperatingSystem.IsLinux(), Environment.GetEnvironmentVariable,
        Directory.Exists("/dev/dri") && Directory.EnumerateFileSystemEntries("/dev/dri").Any());

    public static string Name(GraphicsPreset preset) => preset.ToString().ToLowerInvariant();

    /// <summary>The preset named (auto, low, medium, high; any case), or null for anything else.</summary>
    public static GraphicsPreset? Parse(string? text) => text?.Trim().ToLowerInvariant() switch
    {
        "auto" => GraphicsPreset.Auto,
        "low" => GraphicsPreset.Low,
        "medium" => GraphicsPreset.Medium,
        "high" => GraphicsPreset.High,
        _ => null,
    };
}
