using System.Diagnostics;
using PitMerge.Engine.Rendering;

namespace PitMerge.App;

public static class Program
{
    public static int Main(string[] args)
    {
        NativeHeap.Configure(); // before any worker thread allocates
        var options = AppOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine($"PitMerge: {error}");
            Console.Error.WriteLine(AppOptions.Usage);
            return 2;
        }
        if (Command(options) is int done) return done;

        if (!options.Headless && !DisplayCheck.HasDisplay())
        {
            Console.Error.WriteLine(DisplayCheck.NoDisplayMessage);
            return 1;
        }

        CrashReport.MarkMainThread();
        try
        {
            int code = Run(options);
            // A worker's crash stopped the run (it saved on the way out as on any quit): say so.
            return CrashReport.FromOtherThread is { } fromWorker ? CrashReport.Report(fromWorker, !options.Headless, options.Frames, options.ScreenshotPath) : code;
        }
        catch (StartupException ex)
        {
            Log.CloseFile();
            ex.WriteTo(Console.Error);
            // A player who started the game from a desktop icon sees no terminal; a mistake on the command line (2) was typed in one.
            if (!options.Headless && ex.ExitCode == 1) StartupErrorWindow.Show(ex.Message, ex.Details, options.Frames, options.ScreenshotPath);
            return ex.ExitCode;
        }
        catch (Exception ex) when (!Debugger.IsAttached)
        {
            return CrashReport.Report(ex, !options.Headless, options.Frames, options.ScreenshotPath);
        }
    }

    /// <summary>The options that do one thing and exit instead of running the game, and output files no run can write: an exit code, or null to run.</summary>
    static int? Command(AppOptions options)
    {
        if (options.Help) { Console.WriteLine(AppOptions.Usage); return 0; }
        if (options.ExportIconPath != null) return ExportIcon(options.ExportIconPath, 256);
        if (options.Version) { Console.WriteLine($"PitMerge {AppVersion.Full}\n{AppVersion.System}"); return 0; }
        if (OutputFiles.Problem(options) is { } fileProblem)
        {
            Console.Error.WriteLine($"PitMerge: {fileProblem}");
            return 2;
        }
        if (options.CheckTables)
        {
            var dir = Path.GetFullPath(options.CheckTablesDir ?? ContentStore.DefaultRoot);
            var templates = new Host().Templates;
            PitMerge.Game.WorldTemplates.RegisterAll(templates);
            return PitMerge.Game.Data.TableChecker.Run(dir, Console.Out, templates) == 0 ? 0 : 1;
        }

        if (options.ExportSavePath != null || options.ImportSavePath != null)
            return SaveCodeCommand.Run(options, Console.Out, Console.Error);

        if (options.AutoplayPath != null)
        {
            try { return Autoplay(options); }
            catch (StartupException ex) { ex.WriteTo(Console.Error); return 1; }
        }
        return null;
    }

    static int Run(AppOptions options)
    {
        var dataDir = Path.GetFullPath(options.DataDir ?? DataFolder.Default());
        DataFolder.Make(dataDir);
        // Before anything in the folder is touched: a second copy changes nothing of the first's.
        using var folderLock = DataFolderLock.Take(dataDir);
        // A window's run names its renderer in the log's first line, known once the window is open.
        Log.OpenFile(Path.Combine(dataDir, "pitmerge.log"), firstLine: options.Headless);
        if (options.Headless) Log.Info(AppVersion.Banner(null));
        // Half-written cache files of a run that was stopped while writing them only take room.
        if (CacheFile.DeleteLeftovers(DataFolder.Cache(dataDir, options.DataDir != null)) is int parts and > 0) Log.Info($"Cache: {parts} half-written file(s) of an earlier run deleted.");
        // The game's chatter (laps, respawns, ads) goes to the log file; a terminal shows what needs attention.
        Log.ConsoleLevel = LogLevel.Warning;

        // The store opens on a worker while the rest gets ready; nothing reads it before the run starts.
        // The window is made from the last run's copy of the graphics choice meanwhile, when the store is
        // as that run left it; the copy is read first, because opening the store touches its files.
        string cacheDir = DataFolder.Cache(dataDir, options.DataDir != null);
        string storeFile = Path.Combine(dataDir, "prefs.db"), hintFile = Path.Combine(cacheDir, "graphics.txt");
        var graphicsHint = options.Headless ? null : GraphicsHint.Read(hintFile, storeFile);
        var host = new Host(new HostOptions { Seed = options.Seed, Prefs = new StoreNotOpenYet() });
        CrashReport.Watch(host);
        var opening = Task.Run(() => OpenPrefs(storeFile));
        // The start's backup follows on the same worker, before anything can write to the store (its Prefs are set once both are done).
        var backingUp = options.RunsTheGame
            ? opening.ContinueWith(o => PitMerge.Game.GameBoot.BackUpAtStart(o.Result, host.WallClock.UtcNow), TaskContinuationOptions.OnlyOnRanToCompletion)
            : null;
        try { return Run(options, host, dataDir, opening, backingUp, graphicsHint); }
        finally
        {
            (host.Prefs as WriteBehindStore)?.Dispose();   // what waits reaches the file before it closes
            try { backingUp?.Wait(); } catch (AggregateException) { }
            bool opened;
            try { opening.Wait(); opened = true; }
            catch (AggregateException) { opened = false; }   // the start said why
            if (opened) CloseKeepingHint(opening.Result, storeFile, hintFile);
        }
    }

    /// <summary>Closes the store and keeps the copy of its graphics choice for the next start's window.</summary>
    static void CloseKeepingHint(SqlitePreferenceStore store, string storeFile, string hintFile)
    {
        string preset, renderer;
        try { (preset, renderer) = (store.GetString(GraphicsQuality.PresetKey), store.GetString(GraphicsQuality.RendererKey)); }
        catch (PreferenceStoreException) { store.Dispose(); return; }
        store.Dispose();
        GraphicsHint.Write(hintFile, storeFile, preset, renderer);
    }

    /// <summary>The store once it is open, or none when it could not be (the start says why).</summary>
    static SqlitePreferenceStore? OpenedStore(Task<SqlitePreferenceStore> opening)
    {
        try { return opening.GetAwaiter().GetResult(); }
        catch (StartupException) { return null; }
    }

    static SqlitePreferenceStore OpenPrefs(string path)
    {
        try { return new SqlitePreferenceStore(path); }
        catch (PreferenceStoreException ex) { throw new StartupException(ex.Message); }
    }

    static int Run(AppOptions options, Host host, string dataDir, Task<SqlitePreferenceStore> opening,
        Task<PitMerge.Game.Core.Persistence.StoreBackups>? backingUp, IPreferenceStore? graphicsHint)
    {
        using var signals = new QuitSignals(host.App);
        host.App.DataPath = dataDir;
        host.App.CachePath = DataFolder.Cache(dataDir, options.DataDir != null);
        host.App.IsHeadless = options.Headless;
        if (options.Graphics is { } graphics) host.Graphics.UseForThisRun(graphics);
        // --lang stands in for the device language the game reads at start, and wins over a saved choice.
        if (options.Lang != null)
        {
            host.App.SystemLanguage = options.Lang == "kr" ? "ko" : "en";
            host.App.SystemLanguageGiven = true;
        }

        var (prepare, start) = WhatTheRunShows(options, host);

        var stats = new StatsReport();
        // Timing every ray and overlap (so that physics holds them) costs two clock reads each: only when asked.
        host.TimePhysicsQueries = options.StatsPath != null;
        var layout = options.LayoutPath == null ? null : new LayoutReport(options.LayoutPath);
        var clock = Stopwatch.StartNew();
        void Ready()
        {
            prepare?.Invoke();
            var store = opening.GetAwaiter().GetResult();
            if (backingUp != null) PitMerge.Game.GameBoot.KeepBackups(host, backingUp.GetAwaiter().GetResult());
            // Saves reach the file on a writer thread of their own: no frame ever waits on the disk.
            host.Prefs = new WriteBehindStore(store);
        }
        if (options.Headless) { Ready(); start(); RunHeadless(host, options, stats, layout); }
        else RunWindow(host, options, stats, layout, Ready, start, startEarly: prepare != null, store: () => OpenedStore(opening),
            graphicsStore: () => graphicsHint ?? OpenedStore(opening));

        int exitCode = signals.Received != 0 ? signals.ExitCode : 0;
        if (options.StatsPath != null && !WriteStats(stats, options.StatsPath, host, clock.Elapsed.TotalSeconds)) exitCode = 1;
        // Quitting waits for the last save to reach the disk (or to fail).
        if (!host.Prefs.Flush() && host.Prefs.WriteFailure is { } failure)
        {
            // The quit's save did not reach the disk: the player must hear that this run's latest progress is gone.
            Console.Error.WriteLine($"PitMerge: the last save did not reach the disk ({Why(failure)}: '{failure.FilePath}'): the play since the save before it is lost; everything up to that save is on the disk.");
            exitCode = 1;
        }
        Log.CloseFile();
        return exitCode;
    }

    /// <summary>
    /// What the run shows, and what it makes ready first (in a window, while the window and its fonts
    /// are being made): a viewer or the test scene, else the game with its registrations and table check.
    /// </summary>
    static (Action? prepare, Action start) WhatTheRunShows(AppOptions options, Host host)
    {
        if (options.ViewUiGallery)
        {
            Gallery.UiGallery.Register(host);
            return (null, () => host.Scenes.LoadScene(Gallery.UiGallery.SceneName));
        }
        if (options.Placeholder)
        {
            PlaceholderScene.Register(host);
            return (null, () => host.Scenes.LoadScene(PlaceholderScene.Name));
        }
        if (options.ViewPopup is { } dialog)
        {
            if (PopupViewer.TutorialProblem(host, dialog, options.ViewPopupVariant) is { } problem) throw new StartupException(problem, 2);
            return (null, () => PopupViewer.Load(host, dialog, options.ViewPopupVariant));
        }
        if (options.ViewTrack != null) return (null, () => Viewer.TrackViewer.Load(host, options.ViewTrack));
        return (() => PitMerge.Game.GameBoot.Register(host, templates => CheckTables(host.Content.Root, host.App.CachePath, templates)),
            () => PitMerge.Game.GameBoot.Start(host));
    }

    /// <summary>Why a save failed, in a player's words.</summary>
    static string Why(PreferenceStoreException failure) => failure.Kind switch
    {
        StoreFailure.DiskFull => "the disk is full",
        StoreFailure.ReadOnly => "the file or its folder is read-only",
        StoreFailure.Locked => "another program holds the file",
        StoreFailure.Damaged => "the file is damaged",
        StoreFailure.CannotOpen => "the file cannot be opened",
        StoreFailure.DiskError => "the disk reported an error",
        _ => "the store refused it",
    };

    static bool WriteStats(StatsReport stats, string path, Host host, double wallSeconds)
    {
        if (Directory.Exists(Path.GetFullPath(path)))
        {
            Console.Error.WriteLine($"PitMerge: cannot write the stats to '{Path.GetFullPath(path)}': it is a folder; name a file.");
            return false;
        }
        try
        {
            stats.Write(path, host, wallSeconds);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"PitMerge: cannot write the stats to '{Path.GetFullPath(path)}': {ex.Message}");
            return false;
        }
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
        DataFolderLock folderLock;
        try
        {
            Directory.CreateDirectory(dataDir);
            folderLock = DataFolderLock.Take(dataDir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new StartupException($"cannot prepare the autoplay files: {ex.Message}");
        }
        using var _lock = folderLock;
        try
        {
            var folder = Path.GetDirectoryName(csv);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            File.Delete(Path.Combine(dataDir, "prefs.db"));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new StartupException($"cannot prepare the autoplay files: {ex.Message}");
        }
        Log.OpenFile(Path.Combine(dataDir, "pitmerge.log"));
        Log.Info(AppVersion.Banner(null));
        // The bot's laps and sittings go to the log; the terminal shows its progress, warnings and errors.
        Log.ConsoleLevel = LogLevel.Warning;
        CheckTables(ContentStore.DefaultRoot, Path.Combine(dataDir, "cache"));
        SqlitePreferenceStore prefs;
        try { prefs = new SqlitePreferenceStore(Path.Combine(dataDir, "prefs.db")); }
        catch (PreferenceStoreException ex) { throw new StartupException(ex.Message); }
        using var _ = prefs;

        var plan = new PitMerge.Game.Autoplay.AutoplayPlan(options.AutoplayDays, options.AutoplayAway, options.AutoplaySessions, !options.AutoplayNoAds, options.Seed, options.AutoplayNewSeason);
        var run = new PitMerge.Game.Autoplay.AutoplayRun(plan, prefs, host =>
        {
            host.App.DataPath = dataDir;
            if (options.Lang != null) host.App.SystemLanguage = options.Lang == "kr" ? "ko" : "en";
            PitMerge.Game.GameBoot.Register(host);
        });
        var clock = Stopwatch.StartNew();
        var curve = run.Run(line =>
        {
            Console.WriteLine($"[{clock.Elapsed.TotalSeconds:0}s] {line}");
            // The curve so far, so a long run can be read while it plays.
            try { File.WriteAllText(csv, run.Curve.ToCsv()); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        });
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

    /// <summary>
    /// The game does not start on broken design tables: it lists every problem and stops. Tables that
    /// passed before, unchanged, are not checked again (--check-tables always checks).
    /// </summary>
    static void CheckTables(string contentRoot, string cacheDir, TemplateRegistry? templates = null)
    {
        string stampFile = Path.Combine(cacheDir, "tables-checked.txt");
        // A check that also saw the templates is another check than one that did not.
        var stamp = PitMerge.Game.Data.TableCheckStamp.Of(contentRoot) is { } s ? s + (templates != null ? "+templates" : "") : null;
        if (PitMerge.Game.Data.TableCheckStamp.IsCurrent(stampFile, stamp)) return;
        var problems = PitMerge.Game.Data.TableChecker.Check(contentRoot, templates);
        if (problems.Count == 0)
        {
            PitMerge.Game.Data.TableCheckStamp.Record(stampFile, stamp);
            return;
        }
        string count = problems.Count == 1 ? "a problem" : $"{problems.Count} problems";
        throw new StartupException($"the design tables in '{contentRoot}' have {count}; the game cannot start until they are fixed:")
        {
            Details = problems.Select(p => p.ToString()).ToArray(),
        };
    }

    static void RunHeadless(Host host, AppOptions options, StatsReport stats, LayoutReport? layout)
    {
        const float FrameTime = 1f / 60f;
        // Without a window the layout is that of the default window size; nothing builds the draw list, so it is built here.
        var fit = new ScreenFit(540, 960);
        long frames = options.Frames > 0 ? options.Frames : long.MaxValue;
        try
        {
            for (long i = 0; i < frames && !host.App.QuitRequested; i++)
            {
                host.Frame(FrameTime);
                stats.AddFrame(host);
                stats.FrameShown(host);
                if (layout != null) { Engine.UI.UIModule.Of(host).Build(); layout.AfterFrame(host, fit); }
            }
            layout?.AtExit(host, fit);
        }
        finally { host.Quit(); } // a crash on the way still saves, as the window's quit does
    }

    /// <summary>The window icon's pixels (the window system scales it for the title bar and the task list).</summary>
    const int AppIconSize = 128;

    /// <summary>Writes the game's icon as a PNG (for a desktop entry); 0, or 1 when the file cannot be written.</summary>
    static int ExportIcon(string path, int size)
    {
        try
        {
            File.WriteAllBytes(path, PngEncoder.EncodeRgba(size, size, PitMerge.Game.Templates.Icons.IconPainter.AppIcon(size)));
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"PitMerge: cannot write the icon to '{Path.GetFullPath(path)}': {ex.Message}");
            return 1;
        }
    }

    /// <summary>A window size from the environment (for screenshots at other sizes), or null.</summary>
    static int? WindowSize(string variable)
        => int.TryParse(Environment.GetEnvironmentVariable(variable), out var v) && v >= 100 && v <= 8192 ? v : null;

    static void RunWindow(Host host, AppOptions options, StatsReport stats, LayoutReport? layout, Action ready, Action start, bool startEarly,
        Func<IPreferenceStore?> store, Func<IPreferenceStore?> graphicsStore)
    {
        int? width = WindowSize("PITMERGE_WINDOW_WIDTH"), height = WindowSize("PITMERGE_WINDOW_HEIGHT");
        // The game's window is remembered between runs; the viewers' windows are tools and leave it alone.
        bool game = options.RunsTheGame;
        // Painting the icon takes longer than anything else before the window is made: it is painted meanwhile.
        var icon = Task.Run(() => PitMerge.Game.Templates.Icons.IconPainter.AppIcon(AppIconSize));
        var window = new RaylibWindow(host, new WindowOptions
        {
            MaxFrames = options.Frames, ScreenshotPath = options.ScreenshotPath,
            PlainScreenshotPath = options.PlainScreenshotPath,
            Width = width ?? 540, Height = height ?? 960, SizeGiven = width != null || height != null,
            PlacementStore = game ? store : null,
            Icon = () => (AppIconSize, icon.GetAwaiter().GetResult()),
            GraphicsStore = graphicsStore,
        });
        bool world = !options.ViewUiGallery, ui = options.ViewUiGallery || (!options.Placeholder && options.ViewTrack == null);
        if (world)
        {
            var pass = new WorldPass();
            pass.Prepare();
            window.AddPass(pass);
        }
        if (options.Placeholder) window.AddPass(new PlaceholderScene.TitlePass());
        Engine.Raylib.UI.UiPass? uiPass = null;
        if (ui)
        {
            uiPass = new Engine.Raylib.UI.UiPass(options.FontPath)
            {
                Characters = () => PitMerge.Game.Data.CaptionCharacters.Of(host.Content.Root) + (options.ViewUiGallery ? Gallery.UiGallery.KoreanSample : ""),
                FontCacheFolder = host.App.CachePath,
            };
            uiPass.Prepare(host);
            window.AddPass(uiPass);
        }
        if (layout != null) window.FrameDrawn += _ => layout.FrameRate = window.FrameRate;
        window.FrameDrawn += times => { stats.AddFrame(host, times); stats.FrameShown(host); layout?.AfterFrame(host, window.Fit); };
        if (layout != null) window.Closing += () => layout.AtExit(host, window.Fit);
        var memory = new MemoryLog();
        window.FrameDrawn += _ => memory.AfterFrame(host);
        CrashDrill.Arm(window);

        // What needs no window gets ready while the window opens: the store, the tables and the
        // registrations, the audio device (opened alongside) and, once the fonts can be measured, the first scene (the
        // game builds no GL object itself). The open window waits for all of it before it touches the host.
        var opening = Task.Run(() => new RaylibAudioBackend());
        RaylibAudioBackend? audio = null;
        var readying = Task.Run(() =>
        {
            ready();
            AudioSystem.Install(host, audio = opening.GetAwaiter().GetResult());
            if (!startEarly || (uiPass != null && !uiPass.LoadMeasures(host))) return false;
            start();
            // The game's start once more, headless, beside the window's: it compiles what the first garage
            // frame needs. Only now, so that it never holds up this start (a returning player's loads the saves).
            PitMerge.Game.WarmStart.Begin(options.Seed);
            return true;
        });
        bool started = false;
        // The fonts go up to the GL first: the worker may still be busy, and the upload needs nothing of its.
        if (uiPass != null) window.Opened += () => uiPass.UploadFonts(host);
        window.Opened += () => started = readying.GetAwaiter().GetResult();
        if (uiPass != null) window.Opened += () => uiPass.Load(host);
        window.Opened += () => { if (!started) start(); };
        try { window.Run(); }
        finally
        {
            // The device is closed even when the window never got as far as taking it.
            try { (audio ?? opening.GetAwaiter().GetResult()).Dispose(); }
            catch (Exception ex) { Log.Warning($"The audio device did not close cleanly: {ex.Message}"); }
        }
    }
}

/// <summary>A problem the player can fix (a folder, a file); shown as one line, never a stack trace.</summary>
public sealed class StartupException(string message, int exitCode = 1) : Exception(message)
{
    /// <summary>1 for a folder or file the game cannot use, 2 for a mistake on the command line.</summary>
    public int ExitCode { get; } = exitCode;

    /// <summary>The lines the message refers to (each problem of the tables), shown below it.</summary>
    public IReadOnlyList<string> Details { get; init; } = [];

    public void WriteTo(TextWriter error)
    {
        error.WriteLine($"PitMerge: {Message}");
        foreach (var line in Details) error.WriteLine("  " + line);
    }
}
