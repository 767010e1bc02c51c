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
    static StreamWriter? _file;
    static string? _filePath;
    static bool _console = true;

    public static bool ConsoleEnabled { get => _console; set => _console = value; }

    /// <summary>The least level the console shows; the log file and the sinks get every line.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>
    /// Appends every line to the given file from now on (the folder is created). A file that cannot
    /// be opened is reported in one line on the console and the log goes on without it: a log
    /// never stops the game. Returns whether the file is open.
    /// </summary>
    public static bool OpenFile(string path)
    {
        lock (Gate)
        {
            CloseFileLocked();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
                _filePath = path;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"PitMerge: cannot write the log file '{path}': {e.Message}. The game goes on without it.");
                return false;
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate) CloseFileLocked();
    }

    static void CloseFileLocked()
    {
        try { _file?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* its last lines were already reported lost */ }
        _file = null;
    }

    /// <summary>A line the file did not take (full disk, the folder gone): said once on the console, then the file is dropped.</summary>
    static void WriteFileLine(string line)
    {
        if (_file == null) return;
        try { _file.WriteLine(line); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var path = _filePath;
            var file = _file;
            _file = null;
            try { file.Dispose(); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { /* nothing more to save */ }
            Console.Error.WriteLine($"PitMerge: the log file '{path}' cannot be written any more: {e.Message}. The game goes on without it.");
        }
    }

    public static void AddSink(Action<LogLevel, string> sink) => Sinks.Value = [.. Sinks.Value ?? [], sink];
    public static void RemoveSink(Action<LogLevel, string> sink) => Sinks.Value = Sinks.Value?.Where(s => s != sink).ToArray();

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        lock (Gate)
        {
            if (_console && level >= ConsoleLevel)
            {
                var w = level == LogLevel.Info ? Console.Out : Console.Error;
                w.WriteLine(message);
            }
            WriteFileLine($"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} {Tag(level)} {message}");
            var sinks = Sinks.Value;
            if (sinks != null) foreach (var sink in sinks) sink(level, message);
        }
    }

    static string Tag(LogLevel level) => level switch { LogLevel.Warning => "WARN", LogLevel.Error => "ERROR", _ => "INFO" };
}
