using System.Diagnostics;

namespace PitMerge.Window.Tests;

/// <summary>
/// An Xvfb server of the test's own, on a free display number of the range in
/// PITMERGE_TEST_DISPLAYS ("120-129"; by default 200-299, as tools/with-display.sh), stopped on
/// dispose. When every number of the range is in use (more tests at once than numbers, or another
/// program on one), a test waits its turn for one, in the order they asked.
/// </summary>
sealed class VirtualDisplay : IDisposable
{
    static readonly object Gate = new();
    static readonly HashSet<int> Taken = new();
    static long _nextTicket, _serving;

    /// <summary>How long a test waits for a free number: the longest scenario holds one about four minutes.</summary>
    static readonly TimeSpan MaxWait = TimeSpan.FromMinutes(10);

    readonly Process _server;
    readonly int _number;
    public string Name => ":" + _number;

    VirtualDisplay(Process server, int number) { _server = server; _number = number; }

    public static (int first, int last) Range()
    {
        var v = Environment.GetEnvironmentVariable("PITMERGE_TEST_DISPLAYS");
        var parts = v?.Split('-');
        if (parts is { Length: 2 } && int.TryParse(parts[0], out var a) && int.TryParse(parts[1], out var b) && a <= b) return (a, b);
        return (200, 299);
    }

    public static VirtualDisplay Start(int width = 1280, int height = 1024) => StartSeveral(1, width, height)[0];

    /// <summary>Several displays at once (a test that plays two games side by side), taken together so that two such tests never hold one each and wait for each other.</summary>
    public static VirtualDisplay[] StartSeveral(int count, int width = 1280, int height = 1024)
    {
        var (first, last) = Range();
        if (count > last - first + 1) throw new InvalidOperationException($"a test needs {count} displays; PITMERGE_TEST_DISPLAYS={first}-{last} has fewer");
        var until = DateTime.UtcNow + MaxWait;
        var started = new List<VirtualDisplay>();
        int failures = 0;
        long ticket;
        lock (Gate) ticket = _nextTicket++;
        try
        {
            while (started.Count < count)
            {
                int[] numbers;
                lock (Gate)
                {
                    // First come, first served: a test that needs two is not overtaken for ever by tests that need one.
                    while (_serving != ticket || (numbers = Free(first, last, count - started.Count)).Length == 0)
                    {
                        var left = until - DateTime.UtcNow;
                        if (left <= TimeSpan.Zero)
                            throw new TimeoutException($"waited {MaxWait.TotalMinutes} min for {count} free X display number(s) in {first}-{last} (set PITMERGE_TEST_DISPLAYS to a free range)");
                        // Numbers held by other programs free themselves without a pulse: look again now and then.
                        Monitor.Wait(Gate, TimeSpan.FromMilliseconds(Math.Min(500, left.TotalMilliseconds)));
                    }
                    foreach (var n in numbers) Taken.Add(n);
                }
                foreach (var n in numbers)
                {
                    if (TryStart(n, width, height) is { } d) started.Add(d);
                    else
                    {
                        lock (Gate) Taken.Remove(n); // someone else took it between our look and the server's start
                        if (++failures == 10) throw new InvalidOperationException($"Xvfb did not start on ten free numbers of {first}-{last}");
                    }
                }
            }
            return started.ToArray();
        }
        catch
        {
            foreach (var d in started) d.Dispose();
            throw;
        }
        finally
        {
            lock (Gate)
            {
                if (_serving == ticket) _serving++;
                else Abandon(ticket);
                Monitor.PulseAll(Gate);
            }
        }
    }

    static readonly HashSet<long> Abandoned = new();

    /// <summary>A waiter that gave up before its turn: its turn is skipped when it comes.</summary>
    static void Abandon(long ticket)
    {
        Abandoned.Add(ticket);
        while (Abandoned.Remove(_serving)) _serving++;
    }

    /// <summary>The first <paramref name="count"/> free numbers of the range, or none when fewer are free.</summary>
    static int[] Free(int first, int last, int count)
    {
        while (Abandoned.Remove(_serving)) _serving++;
        var free = new List<int>();
        for (int n = first; n <= last && free.Count < count; n++)
            if (!Taken.Contains(n) && !InUse(n)) free.Add(n);
        return free.Count == count ? free.ToArray() : [];
    }

    static VirtualDisplay? TryStart(int n, int width, int height)
    {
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
        // A loaded machine can take a while to start a server.
        var until = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < until && !p.HasExited && !File.Exists(socket)) Thread.Sleep(20);
        if (!p.HasExited && File.Exists(socket)) return new VirtualDisplay(p, n);
        if (!p.HasExited) p.Kill();
        p.Dispose();
        return null;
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
        lock (Gate)
        {
            Taken.Remove(_number);
            Monitor.PulseAll(Gate);
        }
    }
}
