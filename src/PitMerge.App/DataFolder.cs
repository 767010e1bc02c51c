namespace PitMerge.App;

public static class DataFolder
{
    /// <summary>$XDG_DATA_HOME/pitmerge, else ~/.local/share/pitmerge (the platform's local app data elsewhere).</summary>
    public static string Default()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "pitmerge");
        if (OperatingSystem.IsLinux())
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return Path.Combine(home, ".local", "share", "pitmerge");
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "pitmerge");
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
