namespace PitMerge.App;

/// <summary>
/// One running copy per data folder: a lock file held open, unshared, for the life of the process.
/// The operating system lets go of it when the process ends in any way (a crash or a kill
/// included), so a dead copy never locks the player out.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "pitmerge.lock";
    // How "another process holds it" reaches us: the lock's EWOULDBLOCK on Linux (11) and macOS (35), a sharing violation on Windows.
    static readonly int[] HeldElsewhere = [11, 35, unchecked((int)0x80070020)];

    readonly FileStream? _file;

    DataFolderLock(FileStream? file) => _file = file;

    /// <summary>
    /// Takes the folder's lock, or throws a <see cref="StartupException"/> saying that another copy
    /// runs on it. A folder where the lock file cannot be made (read-only) is not locked: nothing
    /// can be saved there, and the store says so.
    /// </summary>
    public static DataFolderLock Take(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        try
        {
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            WritePid(file);
            return new DataFolderLock(file);
        }
        catch (IOException e) when (HeldElsewhere.Contains(e.HResult))
        {
            throw new StartupException($"the game is already running with the data folder '{dataDir}'. Switch to that copy, or start this one with another --data-dir.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new DataFolderLock(null);
        }
    }

    /// <summary>Whose lock it is, for a person looking at the folder; the lock itself is the open file.</summary>
    static void WritePid(FileStream file)
    {
        try
        {
            file.SetLength(0);
            var text = System.Text.Encoding.ASCII.GetBytes($"{Environment.ProcessId}\n");
            file.Write(text);
            file.Flush();
        }
        catch (IOException) { /* a full disk: the lock holds all the same */ }
    }

    public void Dispose() => _file?.Dispose();
}
