using System.Globalization;

namespace PitMerge.Engine.Core;

public enum InternetReachability { NotReachable, ReachableViaCarrier, ReachableViaLocalArea }

/// <summary>Application-wide settings and notifications: quit, focus, pause, frame rate, language.</summary>
public sealed class AppState
{
    volatile bool _quitRequested;
    /// <summary>Set by the game or, from another thread, by a signal; the frame loop reads it between frames.</summary>
    public bool QuitRequested => _quitRequested;
    public bool IsFocused { get; internal set; } = true;
    public bool IsPaused { get; internal set; }
    /// <summary>Frames per second the window loop aims for; -1 leaves it to the platform.</summary>
    public int TargetFrameRate { get; set; } = 60;
    /// <summary>At most this many frames per second whatever the game asks (the graphics quality); 0 for no cap.</summary>
    public int FrameRateCap { get; set; }
    public bool NeverSleep { get; set; }
    /// <summary>Two-letter ISO language of the system ("en", "ko", ...).</summary>
    public string SystemLanguage { get; set; } = CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;
    /// <summary>The user named the language for this run (a command-line option): it wins over a saved choice.</summary>
    public bool SystemLanguageGiven { get; set; }
    public InternetReachability InternetReachability { get; set; } = InternetReachability.ReachableViaLocalArea;
    public string Version { get; set; } = AppVersion.Short;
    public string DataPath { get; set; } = Path.GetTempPath();
    /// <summary>Where what the game makes once and reuses goes (rasterised fonts, music loops); the data folder's cache/ unless set.</summary>
    public string CachePath { get => _cachePath ?? Path.Combine(DataPath, "cache"); set => _cachePath = value; }
    string? _cachePath;
    public bool IsHeadless { get; set; } = true;

    public void RequestQuit() => _quitRequested = true;
}

/// <summary>Named figures that game code reports for the --stats output.</summary>
public sealed class StatCounters
{
    readonly Dictionary<string, double> _values = new();
    public void Add(string name, double delta) => _values[name] = _values.GetValueOrDefault(name) + delta;
    public void Set(string name, double value) => _values[name] = value;
    public double Get(string name) => _values.GetValueOrDefault(name);
    public IReadOnlyDictionary<string, double> Snapshot() => new SortedDictionary<string, double>(_values);
}
