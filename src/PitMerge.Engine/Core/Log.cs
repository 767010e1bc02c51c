namespace PitMerge.Engine;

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
    static bool _console = true;

    public static bool ConsoleEnabled { get => _console; set => _console = value; }

    /// <summary>The least level the console shows; the log file and the sinks get every line.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>Appends every line to the given file from now on (the folder is created).</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
    }

    public static void CloseFile()
    {
        lock (Gate) { _file?.Dispose(); _file = null; }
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
            _file?.WriteLine($"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} {Tag(level)} {message}");
            var sinks = Sinks.Value;
            if (sinks != null) foreach (var sink in sinks) sink(level, message);
        }
    }

    static string Tag(LogLevel level) => level switch { LogLevel.Warning => "WARN", LogLevel.Error => "ERROR", _ => "INFO" };
}
