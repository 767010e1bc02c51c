/*
 * Computes a per-user path from the environment and returns it as text, without creating the
 * folder or checking that it exists.
 */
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
}
