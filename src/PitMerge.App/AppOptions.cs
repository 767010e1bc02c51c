using System.Globalization;
using PitMerge.Engine.Rendering;
using PitMerge.Game.Ui.Framework;

namespace PitMerge.App;

/// <summary>The command line, parsed. Unknown or malformed options are a usage error (exit code 2).</summary>
public sealed class AppOptions
{
    public string? DataDir { get; private set; }
    public bool Headless { get; private set; }
    public long Frames { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public string? StatsPath { get; private set; }
    public string? LayoutPath { get; private set; }
    public int? Seed { get; private set; }
    public string? Lang { get; private set; }
    public string? FontPath { get; private set; }
    /// <summary>The graphics quality for this run (not stored); null keeps the one chosen in Settings.</summary>
    public GraphicsPreset? Graphics { get; private set; }
    public bool Help { get; private set; }
    public bool Version { get; private set; }
    /// <summary>Write the game's icon (256 x 256 PNG) to this file, and exit.</summary>
    public string? ExportIconPath { get; private set; }
    public bool CheckTables { get; private set; }
    public string? CheckTablesDir { get; private set; }
    public string? ViewTrack { get; private set; }
    public bool ViewUiGallery { get; private set; }
    public PopupType? ViewPopup { get; private set; }
    /// <summary>What follows the dialog's name after a colon ("lose" in "RankResultPopup:lose").</summary>
    public string? ViewPopupVariant { get; private set; }
    public bool Placeholder { get; private set; }
    /// <summary>True when the run plays the game (on the player's store), not one of the viewers or the test scene.</summary>
    public bool RunsTheGame => !ViewUiGallery && !Placeholder && ViewPopup == null && ViewTrack == null;
    /// <summary>Where the player bot writes its curve (CSV; the plot goes beside it as PNG); null when no bot runs.</summary>
    public string? AutoplayPath { get; private set; }
    public double AutoplayDays { get; private set; } = 14;
    public double AutoplayAway { get; private set; } = 23.0 / 24.0;
    public int AutoplaySessions { get; private set; } = 2;
    public bool AutoplayNoAds { get; private set; }
    public int? AutoplayNewSeason { get; private set; }
    /// <summary>Write the player's progress as a save code to this file, and exit.</summary>
    public string? ExportSavePath { get; private set; }
    /// <summary>Read a save code from this file into the data folder, and exit.</summary>
    public string? ImportSavePath { get; private set; }

    public const string Usage = """
        Usage: PitMerge [options]

          --data-dir DIR       where saves and logs go (default: $XDG_DATA_HOME/pitmerge)
          --headless           run without a window, as fast as possible, at 60 frames per game second
          --frames N           stop after N frames (and save, as on quit)
          --screenshot FILE    write the last frame to a PNG before stopping (window only)
          --stats FILE         write frame timings and game counters as JSON at exit
          --layout FILE        keep writing the screen rectangles of the named widgets and dialogs as JSON
          --seed N             seed the game's random numbers
          --lang en|kr         show the game in this language for this run
          --font FILE          a TTF/OTF font with Hangul glyphs for Korean text
          --graphics auto|low|medium|high
                               graphics quality for this run (default: the one chosen in Settings, else auto):
                               low = no anti-aliasing at 30 fps, medium = no anti-aliasing at 60 fps,
                               high = 4x anti-aliasing at 60 fps, auto = low on a software renderer, else high
          --check-tables [DIR] check the design tables (default: the bundled content) and exit
          --view-track GP_ID   show a grand prix's track with its cars on the grid
          --view-ui-gallery    show every UI widget kind
          --view-popup NAME[:VARIANT]
                               show one dialog (for example ShopPopup, QuestPopup, RankResultPopup:lose)
          --autoplay FILE      let the player bot play headless and write its curve to FILE (CSV) and
                               FILE's name with .png (a plot of gold, level and grand prix)
          --autoplay-days N    days of the player's life the bot plays (default 14)
          --autoplay-away X    share of each day away from the game, 0 to 1 (default 0.9583: one hour of play)
          --autoplay-sessions N  sittings per day (default 2)
          --autoplay-no-ads    the bot turns down every advertisement
          --autoplay-new-season N  the bot starts a new season once a season has N championship titles
          --export-save FILE   write your progress as a save code (one line of text) to FILE and exit
          --import-save FILE   replace your progress with the save code in FILE and exit (the progress
                               replaced is kept in the data folder's backups/)
          --placeholder        show the engine's test scene instead of the game
          --export-icon FILE   write the game's icon as a 256 x 256 PNG to FILE and exit
          --version            print the game's version and the system it runs on, and exit
          --help               show this help
        """;

    /// <summary>Parses args; on a mistake returns null and sets error to what was wrong.</summary>
    public static AppOptions? Parse(string[] args, out string? error)
    {
        var o = new AppOptions();
        error = null;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            var option = Options.FirstOrDefault(x => x.Name == a || x.Alias == a);
            if (option == null) { error = $"unknown option '{a}'"; return null; }
            // A second value would silently win over the first: say which one is meant instead.
            if (!seen.Add(option.Name)) { error = $"{a} is given twice; give it once"; return null; }
            string? value = option.Takes == Value.None ? null : NextValue(args, ref i, option.Takes == Value.SignedNumber);
            if (option.Apply(o, value) is { } problem) { error = problem; return null; }
        }
        if (o.ExportSavePath != null && o.ImportSavePath != null) { error = "--export-save and --import-save cannot be used together"; return null; }
        if (o.ScreenshotPath != null && (o.Headless || o.AutoplayPath != null))
        {
            error = "--screenshot needs a window: it cannot be used with " + (o.Headless ? "--headless" : "--autoplay");
            return null;
        }
        return o;
    }

    /// <summary>
    /// The value after an option, or null when there is none. It is never the next option:
    /// "--view-popup --headless" or "--data-dir -h" lack theirs (a negative number may follow --seed).
    /// </summary>
    static string? NextValue(string[] args, ref int i, bool signedNumber)
    {
        if (i + 1 >= args.Length) return null;
        string v = args[i + 1];
        bool isNumber = signedNumber && v.Length > 1 && v[0] == '-' && char.IsAsciiDigit(v[1]);
        if (v.StartsWith('-') && !isNumber) return null;
        return args[++i];
    }

    enum Value { None, Taken, SignedNumber }

    /// <summary>One option: its names, whether a value follows it, and what it does (an error text, or null when all is well).</summary>
    sealed record Option(string Name, Value Takes, Func<AppOptions, string?, string?> Apply, string? Alias = null);

    static Option Flag(string name, Action<AppOptions> set, string? alias = null) =>
        new(name, Value.None, (o, _) => { set(o); return null; }, alias);

    /// <summary>An option with a name after it: a file, a folder, an id.</summary>
    static Option Named(string name, string needs, Action<AppOptions, string> set) =>
        new(name, Value.Taken, (o, v) => { if (v == null) return $"{name} needs {needs}"; set(o, v); return null; });

    static Option Whole(string name, long min, long max, string needs, Action<AppOptions, long> set) =>
        new(name, Value.Taken, (o, v) =>
        {
            if (v == null || !long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < min || n > max) return $"{name} needs {needs}";
            set(o, n);
            return null;
        });

    static Option Number(string name, Func<double, bool> allowed, string needs, Action<AppOptions, double> set) =>
        new(name, Value.Taken, (o, v) =>
        {
            if (v == null || !double.TryParse(v, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var d) || !double.IsFinite(d) || !allowed(d)) return $"{name} needs {needs}";
            set(o, d);
            return null;
        });

    static Option Choice(string name, string[] values, string takes, Action<AppOptions, string> set) =>
        new(name, Value.Taken, (o, v) =>
        {
            if (v == null || !values.Contains(v)) return $"{name} takes {takes}";
            set(o, v);
            return null;
        });

    /// <summary>Every option, in the order of the usage text.</summary>
    static readonly Option[] Options =
    [
        new("--data-dir", Value.Taken, (o, v) =>
        {
            if (string.IsNullOrWhiteSpace(v)) return "--data-dir needs a folder";
            o.DataDir = v;
            return null;
        }),
        Flag("--headless", o => o.Headless = true),
        Whole("--frames", 1, long.MaxValue, "a positive whole number", (o, n) => o.Frames = n),
        Named("--screenshot", "a file name", (o, v) => o.ScreenshotPath = v),
        Named("--stats", "a file name", (o, v) => o.StatsPath = v),
        Named("--layout", "a file name", (o, v) => o.LayoutPath = v),
        new("--seed", Value.SignedNumber, (o, v) =>
        {
            if (v == null || !int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)) return "--seed needs a whole number";
            o.Seed = n;
            return null;
        }),
        Choice("--lang", ["en", "kr"], "en or kr", (o, v) => o.Lang = v),
        Named("--font", "a file name", (o, v) => o.FontPath = v),
        Choice("--graphics", ["auto", "low", "medium", "high"], "auto, low, medium or high", (o, v) => o.Graphics = GraphicsQuality.Parse(v)),
        // The folder is optional: without one the bundled tables are checked.
        new("--check-tables", Value.Taken, (o, v) => { o.CheckTables = true; o.CheckTablesDir = v; return null; }),
        Named("--view-track", "a grand prix id", (o, v) => o.ViewTrack = v),
        Flag("--view-ui-gallery", o => o.ViewUiGallery = true),
        new("--view-popup", Value.Taken, (o, v) =>
        {
            if (v == null) return "--view-popup needs a dialog name";
            var parts = v.Split(':', 2);
            o.ViewPopup = PopupViewer.Find(parts[0]);
            if (o.ViewPopup == null) return $"--view-popup: no dialog named '{parts[0]}' (try {string.Join(", ", PopupViewer.Dialogs)})";
            o.ViewPopupVariant = parts.Length > 1 ? parts[1] : null;
            return PopupViewer.VariantProblem(o.ViewPopup.Value, o.ViewPopupVariant) is { } problem ? "--view-popup: " + problem : null;
        }),
        Named("--autoplay", "a file name for the curve", (o, v) => o.AutoplayPath = v),
        Number("--autoplay-days", d => d > 0 && d <= 365, "a number of days above 0 (at most 365)", (o, d) => o.AutoplayDays = d),
        Number("--autoplay-away", x => x >= 0 && x < 1, "a share from 0 up to (not including) 1", (o, x) => o.AutoplayAway = x),
        Whole("--autoplay-sessions", 1, 48, "a whole number from 1 to 48", (o, n) => o.AutoplaySessions = (int)n),
        Flag("--autoplay-no-ads", o => o.AutoplayNoAds = true),
        Whole("--autoplay-new-season", 1, 1000, "a whole number of titles from 1 to 1000", (o, n) => o.AutoplayNewSeason = (int)n),
        Named("--export-save", "a file name", (o, v) => o.ExportSavePath = v),
        Named("--import-save", "a file name", (o, v) => o.ImportSavePath = v),
        Flag("--placeholder", o => o.Placeholder = true),
        Named("--export-icon", "a file name", (o, v) => o.ExportIconPath = v),
        Flag("--version", o => o.Version = true, alias: "-V"),
        Flag("--help", o => o.Help = true, alias: "-h"),
    ];
}
