using System.Text;

namespace PitMerge.Game.Data;

/// <summary>
/// Remembers, in a small file of the data folder, which design tables last passed the full check,
/// so a start checks them again only when they (or the game that checks them) changed. The stamp
/// is a hash of every file under the content folder, their names, and the build of the checker;
/// a missing, damaged or foreign stamp only means the check runs again.
/// </summary>
public static class TableCheckStamp
{
    const string Prefix = "tables-checked ";

    /// <summary>The stamp of the tables in <paramref name="contentRoot"/> as they are now; null when a file cannot be read (the full check then says which).</summary>
    public static string? Of(string contentRoot)
    {
        try { return Hash(contentRoot); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }

    static string Hash(string contentRoot)
    {
        // FNV-1a over 64 bits: the stamp only tells edits apart, and a cryptographic hash would load
        // its native library on the start's critical path.
        ulong h = 14695981039346656037UL;
        void Add(ReadOnlySpan<byte> bytes)
        {
            foreach (byte b in bytes) { h ^= b; h *= 1099511628211UL; }
        }
        Add(Encoding.UTF8.GetBytes(typeof(TableChecker).Assembly.ManifestModule.ModuleVersionId.ToString()));
        if (Directory.Exists(contentRoot))
        {
            var files = Directory.GetFiles(contentRoot, "*", SearchOption.AllDirectories)
                .Select(f => (rel: Path.GetRelativePath(contentRoot, f).Replace('\\', '/'), full: f))
                .OrderBy(f => f.rel, StringComparer.Ordinal);
            foreach (var (rel, full) in files)
            {
                var bytes = File.ReadAllBytes(full);
                Add(Encoding.UTF8.GetBytes($"\n{rel}\n{bytes.Length}\n"));
                Add(bytes);
            }
        }
        return h.ToString("x16");
    }

    /// <summary>True when <paramref name="stampFile"/> says these very tables passed.</summary>
    public static bool IsCurrent(string stampFile, string? stamp)
    {
        if (stamp == null) return false;
        try { return File.Exists(stampFile) && File.ReadAllText(stampFile).Trim() == Prefix + stamp; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Records that these tables passed; a stamp that cannot be written only costs a check next time.</summary>
    public static void Record(string stampFile, string? stamp)
    {
        if (stamp == null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(stampFile))!);
            string part = stampFile + "." + Environment.ProcessId + ".part";
            File.WriteAllText(part, Prefix + stamp + "\n");
            File.Move(part, stampFile, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            PitMerge.Engine.Core.Log.Info($"Tables: the check could not be remembered in '{stampFile}' ({ex.Message}); the next start checks again.");
        }
    }
}
