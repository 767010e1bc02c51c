namespace PitMerge.App;

public static class DataFolder
{
    /// <summary>$XDG_DATA_HOME/pitmerge, else ~/.local/share/pitmerge (the platform's local app data elsewhere).</summary>
    public static string Default()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative value is passed over like an unset one, so it cannot tie the folder to the
        // working directory.
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "pitmerge");
        if (OperatingSystem.IsLinux())
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return Path.Combine(home, ".local", "share", "pitmerge");
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "pitmerge");
    }

    /// <summary>
    /// The cache of the default data folder: $XDG_CACHE_HOME/pitmerge (~/.cache/pitmerge) on Linux,
    /// ~/Library/Caches/pitmerge on macOS, %LOCALAPPDATA%\pitmerge\cache on Windows. A data folder
    /// named with --data-dir keeps its cache inside it, so that it stands on its own.
    /// </summary>
    public static string Cache(string dataDir, bool dataDirGiven)
    {
        if (dataDirGiven) return Path.Combine(dataDir, "cache");
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsLinux())
            return !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? Path.Combine(xdg, "pitmerge") : Path.Combine(home, ".cache", "pitmerge");
        if (OperatingSystem.IsMacOS()) return Path.Combine(home, "Library", "Caches", "pitmerge");
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "pitmerge", "cache");
    }

    /// <summary>Makes the data folder when it is missing; a clear <see cref="StartupException"/> when it cannot be one.</summary>
    public static void Make(string dataDir)
    {
        if (File.Exists(dataDir)) throw new StartupException($"the data folder '{dataDir}' is a file, not a folder. Give a folder with --data-dir.");
        try { Directory.CreateDirectory(dataDir); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new StartupException($"cannot use the data folder '{dataDir}': {ex.Message}");
        }
    }
}
