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
          --help               show this help
        """;

    /// <summary>Parses args; on a mistake returns null and sets error to what was wrong.</summary>
    public static AppOptions? Parse(string[] args, out string? error)
    {
        var o = new AppOptions();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // An option's value is never the next option: "--view-popup --headless" or "--data-dir -h" lack theirs.
            string? Next(bool negativeNumber = false)
            {
                if (i + 1 >= args.Length) return null;
                string v = args[i + 1];
                bool isNumber = negativeNumber && v.Length > 1 && v[0] == '-' && char.IsAsciiDigit(v[1]);
                if (v.StartsWith('-') && !isNumber) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--help" or "-h": o.Help = true; break;
                case "--headless": o.Headless = true; break;
                case "--view-ui-gallery": o.ViewUiGallery = true; break;
                case "--placeholder": o.Placeholder = true; break;
                case "--data-dir":
                    o.DataDir = Next(); if (string.IsNullOrWhiteSpace(o.DataDir)) { error = "--data-dir needs a folder"; return null; }
                    break;
                case "--screenshot":
                    o.ScreenshotPath = Next(); if (o.ScreenshotPath == null) { error = "--screenshot needs a file name"; return null; }
                    break;
                case "--stats":
                    o.StatsPath = Next(); if (o.StatsPath == null) { error = "--stats needs a file name"; return null; }
                    break;
                case "--layout":
                    o.LayoutPath = Next(); if (o.LayoutPath == null) { error = "--layout needs a file name"; return null; }
                    break;
                case "--font":
                    o.FontPath = Next(); if (o.FontPath == null) { error = "--font needs a file name"; return null; }
                    break;
                case "--frames":
                    {
                        var v = Next();
                        if (v == null || !long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                        { error = "--frames needs a positive whole number"; return null; }
                        o.Frames = n;
                        break;
                    }
                case "--seed":
                    {
                        var v = Next(negativeNumber: true);
                        if (v == null || !int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
                        { error = "--seed needs a whole number"; return null; }
                        o.Seed = n;
                        break;
                    }
                case "--lang":
                    {
                        var v = Next();
                        if (v is not ("en" or "kr")) { error = "--lang takes en or kr"; return null; }
                        o.Lang = v;
                        break;
                    }
                case "--graphics":
                    {
                        var v = Next();
                        if (v is not ("auto" or "low" or "medium" or "high")) { error = "--graphics takes auto, low, medium or high"; return null; }
                        o.Graphics = GraphicsQuality.Parse(v);
                        break;
                    }
                case "--check-tables":
                    o.CheckTables = true;
                    o.CheckTablesDir = Next();
                    break;
                case "--autoplay":
                    o.AutoplayPath = Next(); if (o.AutoplayPath == null) { error = "--autoplay needs a file name for the curve"; return null; }
                    break;
                case "--autoplay-no-ads": o.AutoplayNoAds = true; break;
                case "--autoplay-days":
                    {
                        var v = Next();
                        if (v == null || !double.TryParse(v, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var d) || d <= 0 || d > 365)
                        { error = "--autoplay-days needs a number of days above 0 (at most 365)"; return null; }
                        o.AutoplayDays = d;
                        break;
                    }
                case "--autoplay-away":
                    {
                        var v = Next();
                        if (v == null || !double.TryParse(v, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var x) || x < 0 || x >= 1)
                        { error = "--autoplay-away needs a share from 0 up to (not including) 1"; return null; }
                        o.AutoplayAway = x;
                        break;
                    }
                case "--autoplay-sessions":
                    {
                        var v = Next();
                        if (v == null || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1 || n > 48)
                        { error = "--autoplay-sessions needs a whole number from 1 to 48"; return null; }
                        o.AutoplaySessions = n;
                        break;
                    }
                case "--autoplay-new-season":
                    {
                        var v = Next();
                        if (v == null || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1 || n > 1000)
                        { error = "--autoplay-new-season needs a whole number of titles from 1 to 1000"; return null; }
                        o.AutoplayNewSeason = n;
                        break;
                    }
                case "--export-save":
                    o.ExportSavePath = Next(); if (o.ExportSavePath == null) { error = "--export-save needs a file name"; return null; }
                    break;
                case "--import-save":
                    o.ImportSavePath = Next(); if (o.ImportSavePath == null) { error = "--import-save needs a file name"; return null; }
                    break;
                case "--view-track":
                    o.ViewTrack = Next(); if (o.ViewTrack == null) { error = "--view-track needs a grand prix id"; return null; }
                    break;
                case "--view-popup":
                    {
                        var v = Next();
                        if (v == null) { error = "--view-popup needs a dialog name"; return null; }
                        var parts = v.Split(':', 2);
                        o.ViewPopup = PopupViewer.Find(parts[0]);
                        if (o.ViewPopup == null)
                        { error = $"--view-popup: no dialog named '{parts[0]}' (try {string.Join(", ", PopupViewer.Dialogs)})"; return null; }
                        o.ViewPopupVariant = parts.Length > 1 ? parts[1] : null;
                        if (PopupViewer.VariantProblem(o.ViewPopup.Value, o.ViewPopupVariant) is { } problem)
                        { error = "--view-popup: " + problem; return null; }
                        break;
                    }
                default:
                    error = $"unknown option '{a}'";
                    return null;
            }
        }
        if (o.ExportSavePath != null && o.ImportSavePath != null) { error = "--export-save and --import-save cannot be used together"; return null; }
        if (o.ScreenshotPath != null && (o.Headless || o.AutoplayPath != null))
        {
            error = "--screenshot needs a window: it cannot be used with " + (o.Headless ? "--headless" : "--autoplay");
            return null;
        }
        return o;
    }
}
