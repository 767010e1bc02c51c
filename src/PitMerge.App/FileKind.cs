using System.Runtime.InteropServices;

namespace PitMerge.App;

/// <summary>What a path names: nothing, a regular file, a folder, or something else (a device, a pipe, a socket).</summary>
public enum FileKindType { Missing, Regular, Folder, Special }

/// <summary>
/// The kind of file behind a path, following links. .NET reports a device or a pipe as an
/// ordinary file of length 0, and reading one never ends (/dev/zero) or never starts (a pipe
/// with no writer), so files the game reads or replaces are asked about first.
/// </summary>
public static partial class FileKind
{
    public static FileKindType Of(string path)
    {
        if (Directory.Exists(path)) return FileKindType.Folder;
        if (!File.Exists(path)) return FileKindType.Missing;
        if (!OperatingSystem.IsLinux()) return FileKindType.Regular;
        // statx has one layout on every Linux architecture: the mode is the 16 bits at byte 28.
        Span<byte> buffer = stackalloc byte[256];
        const int AtFdCwd = -100, StatxType = 1;
        try
        {
            if (Statx(AtFdCwd, path, 0, StatxType, ref MemoryMarshal.GetReference(buffer)) != 0) return FileKindType.Regular;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return FileKindType.Regular; }
        int type = BitConverter.ToUInt16(buffer[28..30]) & 0xF000;
        return type switch { 0x8000 => FileKindType.Regular, 0x4000 => FileKindType.Folder, _ => FileKindType.Special };
    }

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Statx(int dirFd, string path, int flags, uint mask, ref byte buffer);

    /// <summary>
    /// At most <paramref name="limit"/> + 1 characters of a regular file's text: enough to tell a
    /// file that is too long without reading it all.
    /// </summary>
    public static string ReadAtMost(string path, int limit)
    {
        using var reader = new StreamReader(path, System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        var chars = new char[limit + 1];
        int total = 0, n;
        while (total < chars.Length && (n = reader.Read(chars, total, chars.Length - total)) > 0) total += n;
        return new string(chars, 0, total);
    }
}
