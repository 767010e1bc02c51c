/*
 * Starts the built game in its own process on a virtual display, makes it fail on a chosen thread
 * through an environment variable, then judges what the ended run left behind: exit code, stderr,
 * log, preferences and screenshot.
 */
using PitMerge.Engine.Storage;

namespace PitMerge.Window.Tests;

/// <summary>A failure nobody planned for, on the main thread or another: logged with its stack, saved, shown in a window.</summary>
public class CrashReportTests
{
    [SkippableTheory]
    [InlineData("main")]
    [InlineData("worker")]
    public void AnUnexpectedFailureIsLoggedWithItsStackSavedAndShownInAWindow(string thread)
    {
        WindowTools.SkipUnlessPresent();
        using var temp = new TempFolder("pitmerge-crash-");
        using var display = VirtualDisplay.Start();
        var shot = Path.Combine(temp.Path, "crash.png");
        var r = AppProcess.Run(["--data-dir", temp.Path, "--frames", "90", "--screenshot", shot],
            env: new Dictionary<string, string?> { ["DISPLAY"] = display.Name, ["PITMERGE_CRASH_DRILL"] = thread + ":40" });

        // The run has ended by now, so its files can be read; stderr goes into the message to
        // explain a wrong code.
        Assert.True(r.ExitCode == 3, $"exit code {r.ExitCode}: {r.Stderr}");
        var log = Path.Combine(temp.Path, "pitmerge.log");
        Assert.Contains($"PitMerge stopped: InvalidOperationException: crash drill on the {thread} thread", r.Stderr);
        Assert.Contains(log, r.Stderr);
        var text = File.ReadAllText(log);
        // Without the multiline option, ^ matches only at the start of the text.
        Assert.Matches(@"^\S+ \S+ INFO PitMerge \d+\.\d+\.\d+", text);           // the first line: the version
        Assert.Contains("at PitMerge.App.CrashDrill", text);                        // the stack
        // The block closes the store before the temporary folder is disposed.
        using (var prefs = new SqlitePreferenceStore(Path.Combine(temp.Path, "prefs.db")))
            Assert.True(prefs.HasKey("accountData") && prefs.HasKey("window.width"), "the game did not save on its way out");
        var png = PngImage.Read(shot);
        Assert.Equal(640, png.Width);
        // x 320 is the middle of the 640 pixel width, y 2 the third row from the top.
        Assert.Equal((200, 40, 40), png.Pixel(320, 2));                            // the message window's red edge
    }
}
