namespace PitMerge.Engine.Raylib.Window;

public static class DisplayCheck
{
    /// <summary>Opening a window without a display kills the process, so look first.</summary>
    public static bool HasDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }

    public const string NoDisplayMessage =
        "PitMerge needs a display: run it from a desktop session, under 'xvfb-run -a', or with --headless.";
}
