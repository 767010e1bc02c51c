using System.Diagnostics;

namespace PitMerge.Window.Tests;

/// <summary>Runs the built game as its own process, as a player's shell would.</summary>
static class AppProcess
{
    public static string AppDll => Path.Combine(AppContext.BaseDirectory, "PitMerge.dll");

    /// <summary>
    /// How the game is started: `dotnet PitMerge.dll` from the test's output, or, with
    /// PITMERGE_TEST_GAME naming an executable (a native build from tools/publish-native.sh), that
    /// executable, so the same sessions can be played against another build.
    /// </summary>
    public static ProcessStartInfo StartInfo(IEnumerable<string> args)
    {
        var other = Environment.GetEnvironmentVariable("PITMERGE_TEST_GAME");
        var psi = new ProcessStartInfo(string.IsNullOrEmpty(other) ? "dotnet" : Path.GetFullPath(other))
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        if (string.IsNullOrEmpty(other)) psi.ArgumentList.Add(AppDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    public static Result Run(IEnumerable<string> args, IDictionary<string, string?>? env = null, int timeoutSeconds = 120)
    {
        var psi = StartInfo(args);
        if (env != null) foreach (var (k, v) in env) { if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v; }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not stop within {timeoutSeconds} s");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Starts the game headless and leaves it running; its output is read and dropped.</summary>
    public static Process StartHeadless(IEnumerable<string> args)
    {
        var psi = StartInfo(args.Prepend("--headless"));
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }
}
