using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace PitMerge.App;

/// <summary>
/// One running copy per data folder. On Linux the lock is taken on the folder itself, which no
/// other copy can delete or replace while the game's files are in it (a lock file could be deleted
/// or swapped for a folder, and a second copy would then lock a file of its own). The operating
/// system lets go of it when the process ends in any way (a crash or a kill included), so a dead
/// copy never locks the player out. Elsewhere the lock is a lock file held open, unshared.
/// "pitmerge.lock" names the copy that holds the folder, for a person looking at it.
/// </summary>
public sealed partial class DataFolderLock : IDisposable
{
    public const string FileName = "pitmerge.lock";
    // How "another process holds it" reaches us: the lock's EWOULDBLOCK on Linux (11) and macOS (35), a sharing violation on Windows.
    static readonly int[] HeldElsewhere = [11, 35, unchecked((int)0x80070020)];

    readonly IDisposable? _held;

    DataFolderLock(IDisposable? held) => _held = held;

    /// <summary>
    /// Takes the folder's lock, or throws a <see cref="StartupException"/> saying that another copy
    /// runs on it, or that the folder cannot be locked (then two copies could overwrite each
    /// other's progress, so the start is refused).
    /// </summary>
    public static DataFolderLock Take(string dataDir)
    {
        if (OperatingSystem.IsLinux()) return TakeFolder(dataDir);
        var path = Path.Combine(dataDir, FileName);
        try
        {
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            WritePid(file);
            return new DataFolderLock(file);
        }
        catch (IOException e) when (HeldElsewhere.Contains(e.HResult)) { throw Running(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw NotLockable(dataDir, e.Message); }
    }

    static DataFolderLock TakeFolder(string dataDir)
    {
        const int ReadOnly = 0, CloseOnExec = 0x80000, Exclusive = 2, NoWait = 4;
        var folder = new SafeFileHandle(Open(dataDir, ReadOnly | CloseOnExec), ownsHandle: true);
        if (folder.IsInvalid) throw NotLockable(dataDir, Marshal.GetLastPInvokeErrorMessage());
        if (Flock(folder.DangerousGetHandle().ToInt32(), Exclusive | NoWait) != 0)
        {
            int error = Marshal.GetLastPInvokeError();
            string message = Marshal.GetLastPInvokeErrorMessage();
            folder.Dispose();
            throw HeldElsewhere.Contains(error) ? Running(dataDir) : NotLockable(dataDir, message);
        }
        var pid = Path.Combine(dataDir, FileName);
        try
        {
            if (!Directory.Exists(pid))
                using (var file = new FileStream(pid, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite)) WritePid(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* only a note for people: the folder is locked all the same */ }
        return new DataFolderLock(folder);
    }

    static StartupException Running(string dataDir) =>
        new($"the game is already running with the data folder '{dataDir}'. Switch to that copy, or start this one with another --data-dir.");

    static StartupException NotLockable(string dataDir, string why) =>
        new($"the data folder '{dataDir}' cannot be locked against a second copy of the game ({why}). Start the game with another --data-dir.");

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int Flock(int fd, int operation);

    /// <summary>Whose lock it is, for a person looking at the folder.</summary>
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

    public void Dispose() => _held?.Dispose();
}
