namespace PitMerge.App;

/// <summary>
/// The files the command line asks the game to write, checked before the run starts: a mistake in
/// a path is told at once, not after minutes of play (or, for a screenshot, never).
/// </summary>
public static class OutputFiles
{
    /// <summary>What is wrong with the paths of --screenshot, --stats and --layout, or null.</summary>
    public static string? Problem(AppOptions options)
    {
        if (options.StatsPath != null && MissingFolder("--stats", options.StatsPath) is { } stats) return stats;
        if (options.LayoutPath != null && MissingFolder("--layout", options.LayoutPath) is { } layout) return layout;
        if (options.ScreenshotPath != null) return Unwritable("--screenshot", options.ScreenshotPath);
        return null;
    }

    // The game writes into a folder that exists; it never makes one up from a mistyped path.
    static string? MissingFolder(string option, string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        { return $"{option}: '{path}' is not a file name ({e.Message})"; }
        if (Directory.Exists(full)) return $"{option}: '{full}' is a folder; give a file name";
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder)) return $"{option}: the folder '{folder}' does not exist";
        return null;
    }

    /// <summary>Opens the file for writing once (removing it again when it was not there before).</summary>
    static string? Unwritable(string option, string path)
    {
        if (MissingFolder(option, path) is { } problem) return problem;
        var full = Path.GetFullPath(path);
        bool existed = File.Exists(full);
        try
        {
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write)) { }
            if (!existed) File.Delete(full);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{option}: cannot write '{full}' ({e.Message})";
        }
    }
}
