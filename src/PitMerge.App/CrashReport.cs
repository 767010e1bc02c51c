namespace PitMerge.App;

/// <summary>
/// What happens when the game fails in a way nobody planned for: the exception and its stack go to
/// the log, the game saves what it can (the window's quit path runs as on any close), and a small
/// window says what happened and where the log is, so that a player who started the game from an
/// icon does not just see it vanish. A failure on another thread asks the main thread to quit and
/// waits for it to save and show the window before the runtime ends the process.
/// </summary>
public static class CrashReport
{
    /// <summary>The exit code of a run that ended on a crash of its own thread.</summary>
    public const int ExitCode = 3;

    static Host? _host;
    static Exception? _fromOtherThread;
    static readonly ManualResetEventSlim MainNoticed = new(), MainDone = new();

    /// <summary>Set once the run's host exists: a failing worker asks it to quit.</summary>
    public static void Watch(Host host)
    {
        _host = host;
        AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
        TaskScheduler.UnobservedTaskException -= OnUnobserved;
        TaskScheduler.UnobservedTaskException += OnUnobserved;
    }

    /// <summary>A worker's failure, if one stopped the run (the main thread then shows it after saving).</summary>
    public static Exception? FromOtherThread => Volatile.Read(ref _fromOtherThread);

    static void OnUnhandled(object? sender, UnhandledExceptionEventArgs e)
    {
        var ex = e.ExceptionObject as Exception ?? new Exception(e.ExceptionObject?.ToString() ?? "unknown failure");
        if (Environment.CurrentManagedThreadId == MainThreadId) return; // the main thread's own catch reports it
        Log.FileOnly(LogLevel.Error, $"Crash on thread '{Thread.CurrentThread.Name ?? Environment.CurrentManagedThreadId.ToString()}': {ex}");
        if (Interlocked.CompareExchange(ref _fromOtherThread, ex, null) != null || _host == null) return;
        _host.App.RequestQuit();
        // The runtime ends the process when this returns: let the main thread save and show the window first
        // (unless it is itself stuck, when waiting longer helps nobody).
        if (MainNoticed.Wait(TimeSpan.FromSeconds(10))) MainDone.Wait();
    }

    /// <summary>A task's failure that nobody looked at: not fatal, but worth a line.</summary>
    static void OnUnobserved(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        Log.Error($"A background task failed unnoticed: {e.Exception}");
        e.SetObserved();
    }

    static int MainThreadId = -1;

    /// <summary>Called on the main thread as the run starts.</summary>
    public static void MarkMainThread() => MainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>
    /// The main thread has left the run (it saved on the way out): logs the failure, says it on the
    /// terminal and, with a window, in a window of its own. Returns the exit code.
    /// </summary>
    public static int Report(Exception ex, bool window, long maxFrames, string? screenshotPath)
    {
        MainNoticed.Set();
        try
        {
            if (!ReferenceEquals(ex, FromOtherThread)) Log.FileOnly(LogLevel.Error, $"Crash: {ex}");
            string log = Log.FilePath ?? "(no log file)";
            Log.CloseFile();
            Console.Error.WriteLine($"PitMerge stopped: {ex.GetType().Name}: {ex.Message}. The details are in {log}");
            if (window) StartupErrorWindow.Show(Message(ex, log), [], maxFrames, screenshotPath, "PitMerge stopped unexpectedly");
            // A worker's failure: the runtime aborts the process once its handler returns, so the run ends
            // here, with the crash's own exit code, before the handler is let go.
            if (ReferenceEquals(ex, FromOtherThread)) Environment.Exit(ExitCode);
            return ExitCode;
        }
        finally { MainDone.Set(); }
    }

    /// <summary>What the window tells the player: what happened in a line, that progress was kept, where the details are.</summary>
    public static string Message(Exception ex, string logPath)
    {
        string what = ex.Message.Length > 160 ? ex.Message[..160] + "..." : ex.Message;
        return $"Something went wrong and the game had to close ({ex.GetType().Name}: {what}). "
            + "Your progress was saved as far as it could be. "
            + $"The details are in the log, {logPath}: please add that file to a bug report.";
    }
}
