using System.Diagnostics;

namespace PitMerge.Window.Tests;

/// <summary>
/// An Xvfb server of the test's own, on the first free display number of the range in
/// PITMERGE_TEST_DISPLAYS ("120-129"; by default 200-299), stopped on dispose.
/// </summary>
sealed class VirtualDisplay : IDisposable
{
    static readonly object Gate = new();
    static readonly HashSet<int> Taken = new();

    readonly Process _server;
    readonly int _number;
    public string Name => ":" + _number;

    VirtualDisplay(Process server, int number) { _server = server; _number = number; }

    static (int first, int last) Range()
    {
        var v = Environment.GetEnvironmentVariable("PITMERGE_TEST_DISPLAYS");
        var parts = v?.Split('-');
        if (parts is { Length: 2 } && int.TryParse(parts[0], out var a) && int.TryParse(parts[1], out var b) && a <= b) return (a, b);
        return (200, 299);
    }

    public static VirtualDisplay Start(int width = 1280, int height = 1024)
    {
        var (first, last) = Range();
        for (int n = first; n <= last; n++)
        {
            lock (Gate)
            {
                if (Taken.Contains(n) || InUse(n)) continue;
                Taken.Add(n);
            }
            var psi = new ProcessStartInfo(WindowTools.Find("Xvfb")!)
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            foreach (var a in new[] { ":" + n, "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            var socket = $"/tmp/.X11-unix/X{n}";
            var until = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < until && !p.HasExited && !File.Exists(socket)) Thread.Sleep(20);
            if (!p.HasExited && File.Exists(socket)) return new VirtualDisplay(p, n);
            // Someone else took the number between our look and the server's start: try the next.
            if (!p.HasExited) p.Kill();
            p.Dispose();
            lock (Gate) Taken.Remove(n);
        }
        throw new InvalidOperationException($"no free X display number in {first}-{last} (set PITMERGE_TEST_DISPLAYS to another range)");
    }

    /// <summary>A display's lock names a live server. A stale lock (its server killed) the new server clears itself.</summary>
    static bool InUse(int n)
    {
        try
        {
            var text = File.ReadAllText($"/tmp/.X{n}-lock").Trim();
            return !int.TryParse(text, out var pid) || Directory.Exists($"/proc/{pid}");
        }
        catch (FileNotFoundException) { return false; }
        catch (IOException) { return true; }
        catch (UnauthorizedAccessException) { return true; }
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    public void Dispose()
    {
        try
        {
            // Asked to stop (SIGTERM), the server removes its lock and socket; killed, it would leave them.
            if (!_server.HasExited) kill(_server.Id, 15);
            if (!_server.WaitForExit(5000)) { _server.Kill(); _server.WaitForExit(5000); }
        }
        catch (InvalidOperationException) { }
        _server.Dispose();
        lock (Gate) Taken.Remove(_number);
    }
}
