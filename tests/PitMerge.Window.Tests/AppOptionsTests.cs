/*
 * Pins down how the command line is read and how output paths are checked before a run.
 * AppOptions.Parse either returns options with a null error, or returns null and one message that
 * names the mistake; the tests check both sides. OutputFiles.Problem then takes parsed options and
 * reports a path that cannot be written, or null when there is none. Many messages are compared by
 * a fragment, so their other wording may change freely.
 */
using PitMerge.App;
using PitMerge.Engine.Rendering;
using PitMerge.Game.Ui.Framework;
using PitMerge.Game.Ui.Popups.Kit;

namespace PitMerge.Window.Tests;

public class AppOptionsTests
{
    /// <summary>
    /// A dialog may be followed by a colon and a variant. Without the colon the variant is null,
    /// which is not the same as an empty one.
    /// </summary>
    [Theory]
    [InlineData("ShopPopup", PopupType.ShopPopup, null)]
    [InlineData("RankResultPopup:lose", PopupType.RankResultPopup, "lose")]
    [InlineData("MsgPopup:nobtn", PopupType.MsgPopup, "nobtn")]
    [InlineData("TutorialDescPopup:tuto_2", PopupType.TutorialDescPopup, "tuto_2")]
    public void ViewPopupTakesADialogAndItsVariant(string argument, PopupType type, string? variant)
    {
        var o = AppOptions.Parse(["--headless", "--view-popup", argument, "--frames", "3"], out var error);
        Assert.Null(error);
        // Written as 3L because Frames is a long and the two tuples must have the same types to be
        // equal.
        Assert.Equal((type, variant, 3L), (o!.ViewPopup, o.ViewPopupVariant, o.Frames));
    }

    [Theory]
    [InlineData("NoSuchPopup")]
    [InlineData("shoppopup")]     // names are exact
    [InlineData("19")]            // a number is no name
    [InlineData("CloudPopup")]    // a popup kind without a dialog
    public void AWrongDialogNameListsEveryDialog(string name)
    {
        Assert.Null(AppOptions.Parse(["--view-popup", name], out var error));
        Assert.Contains($"'{name}'", error);
        // The message has to follow the table of builders, so a dialog added there must appear in
        // it without a change to this loop.
        foreach (var type in PopupTemplates.Builders.Keys) Assert.Contains(type.ToString(), error);
        // A fixed count, so adding or removing a dialog means changing this number as well.
        Assert.Equal(24, PopupTemplates.Builders.Count);
    }

    [Fact]
    public void ViewPopupWithoutANameIsAMistake()
    {
        // The word after the option is itself an option, so it is not taken as the dialog's name.
        Assert.Null(AppOptions.Parse(["--view-popup", "--headless"], out var error));
        Assert.Equal("--view-popup needs a dialog name", error);
    }

    [Theory]
    [InlineData("auto", GraphicsPreset.Auto)]
    [InlineData("low", GraphicsPreset.Low)]
    [InlineData("medium", GraphicsPreset.Medium)]
    [InlineData("high", GraphicsPreset.High)]
    public void GraphicsNamesALevelForThisRun(string value, GraphicsPreset preset)
    {
        var o = AppOptions.Parse(["--graphics", value, "--frames", "3"], out var error);
        Assert.Null(error);
        Assert.Equal(preset, o!.Graphics);
        // Without the option Graphics is null, which keeps "not given" apart from an explicit
        // auto.
        Assert.Null(AppOptions.Parse([], out _)!.Graphics);
    }

    [Theory]
    [InlineData("ultra")]
    [InlineData("High")]
    [InlineData("--headless")]
    [InlineData(null)]
    public void AWrongGraphicsLevelIsAMistake(string? value)
    {
        // null stands for the option being the last word, with no value after it. That case and a
        // wrong value get the same message.
        string[] args = value == null ? ["--graphics"] : ["--graphics", value];
        Assert.Null(AppOptions.Parse(args, out var error));
        Assert.Equal("--graphics takes auto, low, medium or high", error);
    }

    /// <summary>Command lines that are a mistake, and a piece of what the game says about each.</summary>
    public static TheoryData<string[], string> BadCommandLines => new()
    {
        { ["--view-popup", "-h"], "--view-popup needs a dialog name" },          // the next option is no name
        { ["--data-dir", "-x", "--headless"], "--data-dir needs a folder" },
        { ["--view-popup", "ShopPopup:nope"], "ShopPopup has no variants (not 'nope')" },
        { ["--view-popup", "RankResultPopup:win"], "RankResultPopup has the variants lose" },
        { ["--view-popup", "MsgPopup:"], "MsgPopup has the variants ok, nobtn, title" },
        { ["--view-popup", "ShopAllPartsPopup:x"], "a whole number from 1 to 1000" },
        { ["--view-popup", "TutorialPopup:"], "needs a tutorial id" },
        { ["--headless", "--frames", "3", "--screenshot", "a.png"], "--screenshot needs a window: it cannot be used with --headless" },
        { ["--autoplay", "c.csv", "--screenshot", "a.png"], "cannot be used with --autoplay" },
        { ["--autoplay-away", "NaN"], "--autoplay-away needs a share from 0 up to" },   // once a crash with a stack trace
        { ["--autoplay-days", "NaN"], "--autoplay-days needs a number of days" },
        { ["--seed", "1", "--seed", "2"], "--seed is given twice" },                      // once the last value silently won
        { ["--data-dir", "a", "--headless", "--data-dir", "b"], "--data-dir is given twice" },
        { ["-h", "--help"], "--help is given twice" },
    };

    /// <summary>
    /// Each row needs only its fragment to appear in the message. An empty variant, as in
    /// "MsgPopup:", counts as given and is refused, while plain "MsgPopup" would be accepted.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void A_mistake_on_the_command_line_is_named(string[] args, string error)
    {
        Assert.Null(AppOptions.Parse(args, out var told));
        Assert.Contains(error, told);
    }

    /// <summary>
    /// The counterpart of the rows above: a leading dash is allowed where a number is expected, so
    /// -5 is a seed, although -x is no folder. 12 lies within the 1 to 1000 that ShopAllPartsPopup
    /// takes.
    /// </summary>
    [Theory]
    [InlineData("--seed", "-5")]
    [InlineData("--view-popup", "ShopAllPartsPopup:12")]
    [InlineData("--view-popup", "OptionLobbyPopup:stack")]
    [InlineData("--view-popup", "MsgPopup:nobtn")]
    public void Values_that_look_like_options_or_variants_the_viewer_knows_are_taken(params string[] args)
    {
        Assert.NotNull(AppOptions.Parse(args, out var error));
        Assert.Null(error);
    }

    [Fact]
    public void Output_files_must_be_writable_in_a_folder_that_exists_and_nothing_is_made_up()
    {
        using var temp = new TempFolder("pitmerge-options-");
        // Expects the arguments to parse, since only the file check is tested here. A result of
        // null, meaning no problem, is turned into an empty string.
        string Problem(params string[] args) => OutputFiles.Problem(AppOptions.Parse(args, out _)!) ?? "";
        // Two missing levels, so the check below for the folder "no" would notice if either had
        // been created on the way.
        var missing = Path.Combine(temp.Path, "no", "such");
        Assert.Contains($"--stats: the folder '{missing}' does not exist", Problem("--stats", Path.Combine(missing, "s.json")));
        Assert.Contains("is a folder", Problem("--stats", temp.Path));
        Assert.Contains($"--layout: the folder '{missing}' does not exist", Problem("--layout", Path.Combine(missing, "l.json")));   // as --stats, never made up
        Assert.Contains("is a folder", Problem("--layout", temp.Path));
        Assert.Contains("does not exist", Problem("--screenshot", Path.Combine(missing, "shot.png")));
        Assert.Contains("is a folder", Problem("--screenshot", temp.Path));
        // On Linux /proc exists but takes no new files, so this gets past the folder check and
        // fails on the write itself. The line needs a system with /proc.
        Assert.Contains("--screenshot: cannot write '/proc/pitmerge-shot.png'", Problem("--screenshot", "/proc/pitmerge-shot.png"));
        Assert.False(Directory.Exists(Path.Combine(temp.Path, "no")));

        var shot = Path.Combine(temp.Path, "shot.png");
        // Two good paths are given together, and neither may raise a problem.
        Assert.Equal("", Problem("--screenshot", shot, "--stats", Path.Combine(temp.Path, "stats.json")));
        Assert.False(File.Exists(shot)); // the check leaves no empty file behind
    }
}
