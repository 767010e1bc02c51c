using System.Diagnostics;
using PitMerge.Engine;
using PitMerge.Engine.Raylib;

namespace PitMerge.App;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = AppOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine($"PitMerge: {error}");
            Console.Error.WriteLine(AppOptions.Usage);
            return 2;
        }
        if (options.Help) { Console.WriteLine(AppOptions.Usage); return 0; }
        if (OutputFiles.Problem(options) is { } fileProblem)
        {
            Console.Error.WriteLine($"PitMerge: {fileProblem}");
            return 2;
        }
        if (options.CheckTables)
        {
            var dir = Path.GetFullPath(options.CheckTablesDir ?? ContentStore.DefaultRoot);
            var templates = new Host().Templates;
            PitMerge.Game.Templates.WorldTemplates.RegisterAll(templates);
            return PitMerge.Game.Data.TableChecker.Run(dir, Console.Out, templates) == 0 ? 0 : 1;
        }

        if (options.AutoplayPath != null)
        {
            try { return Autoplay(options); }
            catch (StartupException ex) { Console.Error.WriteLine($"PitMerge: {ex.Message}"); return 1; }
        }

        if (!options.Headless && !DisplayCheck.HasDisplay())
        {
            Console.Error.WriteLine(DisplayCheck.NoDisplayMessage);
            return 1;
        }

        try
        {
            return Run(options);
        }
        catch (StartupException ex)
        {
            Console.Error.WriteLine($"PitMerge: {ex.Message}");
            return ex.ExitCode;
        }
    }

    static int Run(AppOptions options)
    {
        var dataDir = Path.GetFullPath(options.DataDir ?? DataFolder.Default());
        try { Directory.CreateDirectory(dataDir); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new StartupException($"cannot use the data folder '{dataDir}': {ex.Message}");
        }
        Log.OpenFile(Path.Combine(dataDir, "pitmerge.log"));
        // The game's chatter (laps, respawns, ads) goes to the log file; a terminal shows what needs attention.
        Log.ConsoleLevel = LogLevel.Warning;

        SqlitePreferenceStore prefs;
        try { prefs = new SqlitePreferenceStore(Path.Combine(dataDir, "prefs.db")); }
        catch (PreferenceStoreException ex) { throw new StartupException(ex.Message); }
        using var _ = prefs;

        var host = new Host(new HostOptions { Seed = options.Seed, Prefs = prefs });
        host.App.DataPath = dataDir;
        host.App.IsHeadless = options.Headless;
        // --lang stands in for the device language the game reads at start, and wins over a saved choice.
        if (options.Lang != null)
        {
            host.App.SystemLanguage = options.Lang == "kr" ? "ko" : "en";
            host.App.SystemLanguageGiven = true;
        }

        // What the run shows; in a window it starts once the window (and its fonts) exist.
        Action start;
        if (options.ViewUiGallery)
        {
            Gallery.UiGallery.Register(host);
            start = () => host.Scenes.LoadScene(Gallery.UiGallery.SceneName);
        }
        else if (options.Placeholder)
        {
            PlaceholderScene.Register(host);
            start = () => host.Scenes.LoadScene(PlaceholderScene.Name);
        }
        else if (options.ViewPopup is { } dialog)
        {
            if (PopupViewer.TutorialProblem(host, dialog, options.ViewPopupVariant) is { } problem) throw new StartupException(problem, 2);
            start = () => PopupViewer.Load(host, dialog, options.ViewPopupVariant);
        }
        else if (options.ViewTrack != null)
        {
            start = () => Viewer.TrackViewer.Load(host, options.ViewTrack);
        }
        else
        {
            // The world's templates first: the tables name them.
            PitMerge.Game.Templates.WorldTemplates.RegisterAll(host.Templates);
            CheckTables(host.Content.Root, host.Templates);
            PitMerge.Game.GameBoot.Register(host);
            start = () => PitMerge.Game.GameBoot.Start(host);
        }

        var stats = new StatsReport();
        var layout = options.LayoutPath == null ? null : new LayoutReport(options.LayoutPath);
        var clock = Stopwatch.StartNew();
        if (options.Headless) { start(); RunHeadless(host, options, stats, layout); }
        else RunWindow(host, options, stats, layout, start);

        if (options.StatsPath != null) stats.Write(options.StatsPath, host, clock.Elapsed.TotalSeconds);
        Log.CloseFile();
        return 0;
    }

    /// <summary>
    /// The player bot: a fresh store of its own in the data folder (the player's saves are never
    /// touched), the game booted as usual for each sitting, the curve written as CSV and PNG.
    /// </summary>
    static int Autoplay(AppOptions options)
    {
        var dataDir = Path.GetFullPath(Path.Combine(options.DataDir ?? DataFolder.Default(), "autoplay"));
        string csv = Path.GetFullPath(options.AutoplayPath!);
        string png = Path.ChangeExtension(csv, ".png");
        try
        {
            Directory.CreateDirectory(dataDir);
            var folder = Path.GetDirectoryName(csv);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            File.Delete(Path.Combine(dataDir, "prefs.db"));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new StartupException($"cannot prepare the autoplay files: {ex.Message}");
        }
        Log.OpenFile(Path.Combine(dataDir, "pitmerge.log"));
        CheckTables(ContentStore.DefaultRoot);
        SqlitePreferenceStore prefs;
        try { prefs = new SqlitePreferenceStore(Path.Combine(dataDir, "prefs.db")); }
        catch (PreferenceStoreException ex) { throw new StartupException(ex.Message); }
        using var _ = prefs;

        var plan = new PitMerge.Game.Autoplay.AutoplayPlan(options.AutoplayDays, options.AutoplayAway, options.AutoplaySessions, !options.AutoplayNoAds, options.Seed);
        var run = new PitMerge.Game.Autoplay.AutoplayRun(plan, prefs, host =>
        {
            host.App.DataPath = dataDir;
            if (options.Lang != null) host.App.SystemLanguage = options.Lang == "kr" ? "ko" : "en";
            PitMerge.Game.GameBoot.Register(host);
        });
        var clock = Stopwatch.StartNew();
        var curve = run.Run(line => Console.WriteLine($"[{clock.Elapsed.TotalSeconds:0}s] {line}"));
        try
        {
            File.WriteAllText(csv, curve.ToCsv());
            File.WriteAllBytes(png, curve.ToPng());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new StartupException($"cannot write the curve: {ex.Message}");
        }
        Console.Write(curve.Summary());
        Console.WriteLine($"curve: {csv}, plot: {png} ({clock.Elapsed.TotalSeconds:0} s)");
        Log.CloseFile();
        return 0;
    }

    /// <summary>The game does not start on broken design tables: it lists every problem and stops.</summary>
    static void CheckTables(string contentRoot, TemplateRegistry? templates = null)
    {
        var problems = new StringWriter();
        if (PitMerge.Game.Data.TableChecker.Run(contentRoot, problems, templates) == 0) return;
        Console.Error.Write(problems.ToString());
        throw new StartupException($"the design tables in '{contentRoot}' have the problems listed above; the game cannot start until they are fixed.");
    }

    static void RunHeadless(Host host, AppOptions options, StatsReport stats, LayoutReport? layout)
    {
        const float FrameTime = 1f / 60f;
        // Without a window the layout is that of the default window size; nothing builds the draw list, so it is built here.
        var fit = new ScreenFit(540, 960);
        long frames = options.Frames > 0 ? options.Frames : long.MaxValue;
        for (long i = 0; i < frames && !host.App.QuitRequested; i++)
        {
            host.Frame(FrameTime);
            stats.AddFrame(host);
            if (layout != null) { Engine.UI.UIModule.Of(host).Build(); layout.AfterFrame(host, fit); }
        }
        layout?.AtExit(host, fit);
        host.Quit();
    }

    /// <summary>A window size from the environment (for screenshots at other sizes), or the default.</summary>
    static int WindowSize(string variable, int fallback)
        => int.TryParse(Environment.GetEnvironmentVariable(variable), out var v) && v >= 100 && v <= 8192 ? v : fallback;

    static void RunWindow(Host host, AppOptions options, StatsReport stats, LayoutReport? layout, Action start)
    {
        var window = new RaylibWindow(host, new WindowOptions { MaxFrames = options.Frames, ScreenshotPath = options.ScreenshotPath, Width = WindowSize("PITMERGE_WINDOW_WIDTH", 540), Height = WindowSize("PITMERGE_WINDOW_HEIGHT", 960) });
        bool world = !options.ViewUiGallery, ui = options.ViewUiGallery || (!options.Placeholder && options.ViewTrack == null);
        if (world) window.AddPass(new WorldPass());
        if (options.Placeholder) window.AddPass(new PlaceholderScene.TitlePass());
        if (ui)
        {
            var pass = new Engine.Raylib.UI.UiPass(options.FontPath) { ExtraCharacters = options.ViewUiGallery ? Gallery.UiGallery.KoreanSample : null };
            window.Opened += () => pass.Load(host);
            window.AddPass(pass);
        }
        window.FrameDrawn += seconds => { stats.AddFrame(host); stats.AddDraw(seconds); layout?.AfterFrame(host, window.Fit); };
        if (layout != null) window.Closing += () => layout.AtExit(host, window.Fit);
        RaylibAudioBackend? audio = null;
        window.Opened += () => AudioSystem.Install(host, audio = new RaylibAudioBackend());
        window.Opened += start;
        try { window.Run(); }
        finally { audio?.Dispose(); }
    }
}

/// <summary>A problem the player can fix (a folder, a file); shown as one line, never a stack trace.</summary>
public sealed class StartupException(string message, int exitCode = 1) : Exception(message)
{
    /// <summary>1 for a folder or file the game cannot use, 2 for a mistake on the command line.</summary>
    public int ExitCode { get; } = exitCode;
}
