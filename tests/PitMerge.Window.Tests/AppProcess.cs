using System.Diagnostics;
using System.Reflection;

namespace PitMerge.Window.Tests;

/// <summary>Runs the built game as its own process, as a player's shell would.</summary>
static class AppProcess
{
    /// <summary>The App's own build output (named by the build), where the player's build of the game lies.</summary>
    public static string GameDirectory { get; } =
        typeof(AppProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "GameDirectory")?.Value is { Length: > 0 } dir
            ? dir : throw new InvalidOperationException("the build did not name the game's output folder");

    public static string AppDll => Path.Combine(GameDirectory, "PitMerge.dll");

    /// <summary>
    /// How the game is started: `dotnet PitMerge.dll` from the App's output, or, with
    /// PITMERGE_TEST_GAME naming an executable (a native build from tools/publish-native.sh), that
    /// executable, so the same sessions can be played against another build. Either way through
    /// `env --default-signal`: a suite started in the background (`dotnet test &`) inherits SIGINT
    /// and SIGQUIT ignored, and the game would inherit that too, where a player's shell gives it the
    /// default handling of every signal.
    /// </summary>
    public static ProcessStartInfo StartInfo(IEnumerable<string> args)
    {
        var other = Environment.GetEnvironmentVariable("PITMERGE_TEST_GAME");
        var psi = new ProcessStartInfo(WindowTools.Find("env") ?? "/usr/bin/env")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        psi.ArgumentList.Add("--default-signal");
        if (string.IsNullOrEmpty(other)) { psi.ArgumentList.Add("dotnet"); psi.ArgumentList.Add(AppDll); }
        else psi.ArgumentList.Add(Path.GetFullPath(other));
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
