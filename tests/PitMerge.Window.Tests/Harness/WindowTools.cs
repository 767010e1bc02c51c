namespace PitMerge.Window.Tests;

/// <summary>
/// What a window test needs on the machine: the Xvfb server, xdotool for input, and Xlib for
/// pictures. <see cref="SkipUnlessPresent"/> turns a missing one into a skipped test with the
/// reason, never into a pass.
/// </summary>
static class WindowTools
{
    public static string? Find(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':'))
        {
            var p = Path.Combine(dir, program);
            if (dir.Length > 0 && File.Exists(p)) return p;
        }
        return null;
    }

    static readonly Lazy<string?> Missing = new(() =>
    {
        var missing = new List<string>();
        if (Find("Xvfb") == null) missing.Add("the Xvfb display server (Debian package xvfb)");
        if (Find("xdotool") == null) missing.Add("xdotool (Debian package xdotool)");
        if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("libX11.so.6", out var lib)) missing.Add("libX11 (Debian package libx11-6)");
        else System.Runtime.InteropServices.NativeLibrary.Free(lib);
        return missing.Count == 0 ? null : $"window tests need {string.Join(" and ", missing)}; .ci/run installs them";
    });

    /// <summary>Skips the test when a tool is missing; under CI (CI=true), where they must be there, fails it instead.</summary>
    public static void SkipUnlessPresent() => SkipOrFail(Missing.Value != null, Missing.Value ?? "");

    /// <summary>Skips the test with the reason when its condition cannot be had here; under CI, which provides it, fails it.</summary>
    public static void SkipOrFail(bool cannot, string reason)
    {
        if (!cannot) return;
        if (Environment.GetEnvironmentVariable("CI") == "true") throw new Xunit.Sdk.XunitException(reason);
        Skip.If(true, reason);
    }
}
