using System.Diagnostics;
using System.Globalization;

namespace PitMerge.Window.Tests;

/// <summary>
/// Real X input through xdotool on one display: the pointer and keys a player would use, held
/// long enough (90 ms) for a game that reads them once a frame.
/// </summary>
sealed class XInput(string display)
{
    /// <summary>The first visible window of that exact title, or null.</summary>
    public long? FindWindow(string title)
    {
        var r = Run(false, "search", "--onlyvisible", "--name", $"^{title}$");
        var first = r.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
        return first != null && long.TryParse(first.Trim(), out var id) ? id : null;
    }

    /// <summary>A tap: the pointer goes to the point and the button is held 90 ms.</summary>
    public void Tap(long window, int x, int y)
        => Run(true, "mousemove", "--window", N(window), N(x), N(y), "sleep", "0.05", "mousedown", "1", "sleep", "0.09", "mouseup", "1", "sleep", "0.05");

    /// <summary>A drag: press, rest 0.3 s (longer than the hold that starts a drag), move in ten steps, rest, release.</summary>
    public void Drag(long window, (int x, int y) from, (int x, int y) to)
    {
        var w = N(window);
        var args = new List<string> { "mousemove", "--window", w, N(from.x), N(from.y), "sleep", "0.05", "mousedown", "1", "sleep", "0.3" };
        const int Steps = 10;
        for (int i = 1; i <= Steps; i++)
            args.AddRange(["mousemove", "--window", w, N(from.x + (to.x - from.x) * i / Steps), N(from.y + (to.y - from.y) * i / Steps), "sleep", "0.03"]);
        args.AddRange(["sleep", "0.15", "mouseup", "1", "sleep", "0.05"]);
        Run(true, args.ToArray());
    }

    /// <summary>
    /// A key held 90 ms, with the keyboard on the window. A chord ("alt+Return") is pressed as a
    /// player's hand does: the modifiers go down first and come up last, 90 ms around the key.
    /// </summary>
    public void Key(long window, string key)
    {
        var parts = key.Split('+');
        var (mods, main) = (parts[..^1], parts[^1]);
        var args = new List<string> { "windowfocus", N(window) };
        foreach (var m in mods) args.AddRange(["keydown", m, "sleep", "0.09"]);
        args.AddRange(["keydown", main, "sleep", "0.09", "keyup", main]);
        foreach (var m in mods.Reverse()) args.AddRange(["sleep", "0.09", "keyup", m]);
        args.AddRange(["sleep", "0.05"]);
        Run(true, args.ToArray());
    }

    /// <summary>Resizes the window, as a player dragging its corner would.</summary>
    /// <summary>Resizes the window at the screen's top left corner: a window the game centred, grown, would reach past the screen's edge, where it cannot be read.</summary>
    public void Resize(long window, int width, int height)
    {
        Run(true, "windowmove", N(window), "0", "0");
        Run(true, "windowsize", N(window), N(width), N(height));
    }

    static string N(long v) => v.ToString(CultureInfo.InvariantCulture);

    string Run(bool check, params string[] args)
    {
        var psi = new ProcessStartInfo(WindowTools.Find("xdotool")!)
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        psi.Environment["DISPLAY"] = display;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(20000)) { p.Kill(); throw new TimeoutException("xdotool did not finish: " + string.Join(' ', args)); }
        if (check && p.ExitCode != 0) throw new Xunit.Sdk.XunitException($"xdotool {string.Join(' ', args)} failed: {stderr.Result}");
        return stdout.Result;
    }
}
