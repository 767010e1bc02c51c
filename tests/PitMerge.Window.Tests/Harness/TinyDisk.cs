using System.Diagnostics;

namespace PitMerge.Window.Tests;

/// <summary>
/// A small memory-backed disk (tmpfs) mounted on a folder, to be filled up or turned read-only.
/// Mounting needs root (CI runs as root); elsewhere the test is skipped with the reason, since a
/// permission bit does not stop root and nothing else makes a disk full for real.
/// </summary>
sealed class TinyDisk : IDisposable
{
    public string Path { get; }

    TinyDisk(string path) => Path = path;

    public static TinyDisk MountOrSkip(string folder, int kilobytes)
    {
        var disk = TryMount(folder, kilobytes, out var said);
        Skip.If(disk == null, $"cannot mount a small disk here (needs root): {said}");
        return disk!;
    }

    /// <summary>The mounted disk, or null where mounting is not allowed.</summary>
    public static TinyDisk? TryMount(string folder, int kilobytes) => TryMount(folder, kilobytes, out _);

    static TinyDisk? TryMount(string folder, int kilobytes, out string said)
    {
        Directory.CreateDirectory(folder);
        var (code, err) = Sh("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", folder);
        said = err.Trim();
        return code == 0 ? new TinyDisk(folder) : null;
    }

    /// <summary>Fills what is left of the disk with one file.</summary>
    public void Fill()
    {
        using var f = new FileStream(System.IO.Path.Combine(Path, "filler"), FileMode.Create);
        var block = new byte[4096];
        try { while (true) f.Write(block); }
        catch (IOException) { /* full */ }
    }

    public void MakeReadOnly() => Assert.Equal(0, Sh("mount", "-o", "remount,ro", Path).Code);

    public void Dispose() => Sh("umount", "-l", Path);

    static (int Code, string Said) Sh(params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(args[0]) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args.Skip(1)) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode, err);
        }
        catch (System.ComponentModel.Win32Exception e) { return (-1, e.Message); }
    }
}
