using System.Runtime.InteropServices;

namespace PitMerge.App;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP (a shutdown, Ctrl+C, a closed terminal or a logout) end the game as
/// its own quit does: the request is handed to the game loop, which saves on the game thread and
/// then stops. Signals that come while it is saving change nothing; the save is one transaction,
/// so even a forced kill then leaves the old progress or the new one, never a mix.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    readonly List<PosixSignalRegistration> _registrations = new();
    volatile int _signal;

    /// <summary>The first signal that asked the game to quit (its number on Linux), or 0.</summary>
    public int Received => _signal;

    public QuitSignals(AppState app)
    {
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try { _registrations.Add(PosixSignalRegistration.Create(signal, context => OnSignal(app, context))); }
            catch (PlatformNotSupportedException) { /* that signal keeps its default meaning here */ }
        }
    }

    void OnSignal(AppState app, PosixSignalContext context)
    {
        context.Cancel = true; // the game loop quits and saves; the runtime must not end the process first
        if (Interlocked.CompareExchange(ref _signal, Number(context.Signal), 0) != 0) return;
        Log.Info($"{Name(context.Signal)} received: saving and quitting.");
        app.RequestQuit();
    }

    static int Number(PosixSignal s) => s switch { PosixSignal.SIGHUP => 1, PosixSignal.SIGINT => 2, _ => 15 };
    static string Name(PosixSignal s) => s switch { PosixSignal.SIGHUP => "SIGHUP", PosixSignal.SIGINT => "SIGINT", _ => "SIGTERM" };

    /// <summary>The process's exit code after a signal: 128 plus its number, as a shell reports a run a signal ended.</summary>
    public int ExitCode => 128 + _signal;

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
