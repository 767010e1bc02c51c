namespace PitMerge.Engine.Core;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The engine's one logger. Lines go to the console and the log file, and to the sinks added in
/// the current flow of execution: a test reads what its own game said, not what a test running
/// beside it said.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static readonly AsyncLocal<Action<LogLevel, string>[]?> Sinks = new();
    static readonly AsyncLocal<bool> Silenced = new();
    static StreamWriter? _file;
    static string? _filePath;
    static bool _console = true;

    public static bool ConsoleEnabled { get => _console; set => _console = value; }

    /// <summary>The least level the console shows; the log file and the sinks get every line.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>The size past which the log file starts again, the full one kept as "NAME.1" (and older ones as .2, .3).</summary>
    public const long MaxFileBytes = 4L << 20;
    public const int OldFilesKept = 3;

    static long _fileBytes;
    static List<string>? _held;

    /// <summary>
    /// Appends every line to the given file from now on (the folder is created). A file already past
    /// <see cref="MaxFileBytes"/> is first moved aside (the last <see cref="OldFilesKept"/> are kept), and so is
    /// the file as it grows past it. A file that cannot be opened is reported in one line on the console
    /// and the log goes on without it: a log never stops the game. Returns whether the file is open.
    /// With <paramref name="firstLine"/> false the lines wait in memory until <see cref="FirstLine"/> is written,
    /// so that a run's first line can name what only the open window knows (the renderer).
    /// </summary>
    public static bool OpenFile(string path, bool firstLine = true)
    {
        lock (Gate)
        {
            CloseFileLocked();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                if (File.Exists(path) && new FileInfo(path).Length >= MaxFileBytes) Rotate(path);
                OpenLocked(path);
                _held = firstLine ? null : new List<string>();
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"PitMerge: cannot write the log file '{path}': {e.Message}. The game goes on without it.");
                return false;
            }
        }
    }

    /// <summary>The path of the run's log file (also once it is closed), or null when none was opened.</summary>
    public static string? FilePath { get { lock (Gate) return _filePath; } }

    /// <summary>A line for the log file and the sinks only (a crash's stack: the terminal gets one line of its own).</summary>
    public static void FileOnly(LogLevel level, string message)
    {
        lock (Gate)
        {
            bool console = _console;
            _console = false;
            try { Write(level, message); }
            finally { _console = console; }
        }
    }

    /// <summary>Writes the run's first line, then the lines that waited for it (no effect once it is written).</summary>
    public static void FirstLine(string line)
    {
        lock (Gate)
        {
            if (_held is not { } held) return;
            _held = null;
            WriteFileLine(Stamped(LogLevel.Info, line));
            foreach (var l in held) WriteFileLine(l);
        }
    }

    static void OpenLocked(string path)
    {
        _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        _filePath = path;
        _fileBytes = _file.BaseStream.Length;
    }

    /// <summary>NAME.2 becomes NAME.3 and so on, the oldest dropped; NAME becomes NAME.1.</summary>
    static void Rotate(string path)
    {
        File.Delete($"{path}.{OldFilesKept}");
        for (int i = OldFilesKept - 1; i >= 1; i--)
            if (File.Exists($"{path}.{i}")) File.Move($"{path}.{i}", $"{path}.{i + 1}");
        File.Move(path, $"{path}.1");
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            // A run that ended before its first line was known still leaves what it said.
            if (_held is { } held) { _held = null; foreach (var l in held) WriteFileLine(l); }
            CloseFileLocked();
        }
    }

    static void CloseFileLocked()
    {
        try { _file?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* its last lines were already reported lost */ }
        _file = null;
    }

    /// <summary>A whole line for the file; held in memory while the run's first line is not known yet.</summary>
    static void WriteFileLine(string line)
    {
        if (_file == null) return;
        if (_held != null)
        {
            _held.Add(line);
            if (_held.Count < 10_000) return;
            // The first line never came (a window that never opened): what waited goes to the file as it is.
            var held = _held;
            _held = null;
            foreach (var l in held) WriteFileLine(l);
            return;
        }
        WriteToFile(line);
    }

    const string StampFormat = "yyyy-MM-dd HH:mm:ss.fff";

    static string Stamped(LogLevel level, string message) => $"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} {Tag(level)} {message}";

    /// <summary>A line with its time and level; made in a rented buffer, as the game logs while it plays (a blocked car backing up).</summary>
    static void WriteFileLine(LogLevel level, string message)
    {
        if (_file == null) return;
        if (_held != null) { WriteFileLine(Stamped(level, message)); return; }
        string tag = Tag(level);
        var buffer = System.Buffers.ArrayPool<char>.Shared.Rent(StampFormat.Length + 16 + tag.Length + message.Length);
        try
        {
            var line = buffer.AsSpan();
            if (!DateTime.UtcNow.TryFormat(line, out int n, StampFormat)) n = 0;
            line[n++] = ' ';
            tag.CopyTo(line[n..]);
            n += tag.Length;
            line[n++] = ' ';
            message.CopyTo(line[n..]);
            n += message.Length;
            WriteToFile(line[..n]);
        }
        finally { System.Buffers.ArrayPool<char>.Shared.Return(buffer); }
    }

    /// <summary>A line the file did not take (full disk, the folder gone): said once on the console, then the file is dropped.</summary>
    static void WriteToFile(ReadOnlySpan<char> line)
    {
        if (_file == null) return;
        try
        {
            if (_fileBytes >= MaxFileBytes)
            {
                _file.Dispose();
                Rotate(_filePath!);
                OpenLocked(_filePath!);
            }
            _file.WriteLine(line);
            _fileBytes += line.Length + 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            var path = _filePath;
            var file = _file;
            _file = null;
            try { file?.Dispose(); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { /* nothing more to save */ }
            Console.Error.WriteLine($"PitMerge: the log file '{path}' cannot be written any more: {e.Message}. The game goes on without it.");
        }
    }

    public static void AddSink(Action<LogLevel, string> sink) => Sinks.Value = [.. Sinks.Value ?? [], sink];
    public static void RemoveSink(Action<LogLevel, string> sink) => Sinks.Value = Sinks.Value?.Where(s => s != sink).ToArray();

    /// <summary>
    /// Drops every line written in the current flow of execution until the scope ends: work done
    /// only for its side effects (compiling code ahead of need) must not speak as the game.
    /// </summary>
    public static IDisposable Silence()
    {
        bool was = Silenced.Value;
        Silenced.Value = true;
        return new SilenceScope(was);
    }

    sealed class SilenceScope(bool was) : IDisposable
    {
        public void Dispose() => Silenced.Value = was;
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        if (Silenced.Value) return;
        lock (Gate)
        {
            if (_console && level >= ConsoleLevel)
            {
                var w = level == LogLevel.Info ? Console.Out : Console.Error;
                w.WriteLine(message);
            }
            WriteFileLine(level, message);
            var sinks = Sinks.Value;
            if (sinks != null) foreach (var sink in sinks) sink(level, message);
        }
    }

    static string Tag(LogLevel level) => level switch { LogLevel.Warning => "WARN", LogLevel.Error => "ERROR", _ => "INFO" };
}
