namespace PitMerge.Engine.Rendering;

/// <summary>
/// A copy of the two stored values the window is made from (the graphics choice and the renderer the
/// last window ran on), written beside the store when a run closes it. The next start makes its window
/// from the copy at once instead of waiting for the store to open, but only while the store's files are
/// exactly as that run left them: a store changed since (a restored backup, an imported save, a run that
/// ended without closing it, another program) makes the start wait for the store itself, as without a copy.
/// Call it before the store is opened: opening touches its files.
/// </summary>
public static class GraphicsHint
{
    const string Header = "pitmerge graphics 2";

    /// <summary>
    /// The copy as a store holding the two values, or null when there is none to trust. A new player's
    /// start (no store file yet) needs none: nothing is stored, so the answer is an empty store.
    /// </summary>
    public static IPreferenceStore? Read(string hintFile, string storeFile)
    {
        if (!File.Exists(storeFile) && !File.Exists(storeFile + "-wal")) return new MemoryPreferenceStore();
        string[] lines;
        try { lines = File.ReadAllLines(hintFile); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
        if (lines.Length != 4 || lines[0] != Header || lines[1] != StampOf(storeFile)) return null;
        var copy = new MemoryPreferenceStore();
        if (lines[2].Length > 0) copy.SetString(GraphicsQuality.PresetKey, lines[2]);
        if (lines[3].Length > 0) copy.SetString(GraphicsQuality.RendererKey, lines[3]);
        return copy;
    }

    /// <summary>
    /// Writes the copy of <paramref name="store"/>'s two values: read them while it is open, close it,
    /// then call this (closing may still change its files). A copy that cannot be written, or values
    /// that do not fit on a line, leave none: the next start only waits for the store.
    /// </summary>
    public static void Write(string hintFile, string storeFile, string preset, string renderer)
    {
        try
        {
            if (preset.Contains('\n') || renderer.Contains('\n') || preset.Contains('\r') || renderer.Contains('\r'))
            {
                File.Delete(hintFile);
                return;
            }
            var text = System.Text.Encoding.UTF8.GetBytes($"{Header}\n{StampOf(storeFile)}\n{preset}\n{renderer}\n");
            if (!CacheFile.TryWrite(hintFile, text.Length, f => f.Write(text), out var why)) Log.Info($"graphics: no copy of the choice kept for the next start ({why})");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Info($"graphics: no copy of the choice kept for the next start ({ex.Message})");
        }
    }

    /// <summary>What the store's files are now: the database and its write-ahead log, each by size and time of the last write.</summary>
    static string StampOf(string storeFile)
    {
        static string Of(string path)
        {
            var f = new FileInfo(path);
            return f.Exists ? $"{f.Length}@{f.LastWriteTimeUtc.Ticks}" : "-";
        }
        return $"{Of(storeFile)} {Of(storeFile + "-wal")}";
    }
}
