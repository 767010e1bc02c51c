namespace PitMerge.Engine.Core;

/// <summary>
/// Writing a file of the cache (what the game makes once and reuses): beside its place first and
/// moved into it, so no start reads half a file, and never into the last space of the disk, which
/// belongs to the saves: a cache is made again next time, lost progress is not.
/// </summary>
public static class CacheFile
{
    /// <summary>Free space a cache file must leave on its disk.</summary>
    public const long kLeaveForSaves = 32L << 20;

    /// <summary>
    /// Writes <paramref name="file"/> of about <paramref name="bytes"/> bytes through <paramref name="write"/>;
    /// false, with nothing left behind, when the disk has no room to spare or the write failed
    /// (<paramref name="why"/> says which).
    /// </summary>
    public static bool TryWrite(string file, long bytes, Action<FileStream> write, out string why)
    {
        string part = file + "." + Environment.ProcessId + ".part";
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(file))!;
            Directory.CreateDirectory(folder);
            if (FreeBytes(folder) is long free && free - bytes < kLeaveForSaves)
            {
                why = $"the disk has {free / 1024} KB free, which the saves may need";
                return false;
            }
            using (var f = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None)) write(f);
            File.Move(part, file, overwrite: true);
            why = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(part); } catch (Exception) when (e is IOException or UnauthorizedAccessException) { }
            why = e.Message;
            return false;
        }
    }

    static long? FreeBytes(string folder)
    {
        try { return new DriveInfo(folder).AvailableFreeSpace; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return null; }
    }

    /// <summary>Deletes the half-written files (".part") that a run killed while writing left in <paramref name="folder"/>; returns how many.</summary>
    public static int DeleteLeftovers(string folder)
    {
        int n = 0;
        try
        {
            if (!Directory.Exists(folder)) return 0;
            foreach (var part in Directory.EnumerateFiles(folder, "*.part", SearchOption.AllDirectories))
            {
                try { File.Delete(part); n++; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return n;
    }
}
