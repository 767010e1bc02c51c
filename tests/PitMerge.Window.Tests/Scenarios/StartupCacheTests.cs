using System.Text.Json;

namespace PitMerge.Window.Tests;

/// <summary>
/// What the first start makes once (the rasterised fonts, the table check) is kept in the data
/// folder's cache; the next start uses it and looks the same, and a damaged cache file is made again.
/// </summary>
public sealed class StartupCacheTests
{
    const string Desc = "TutorialDescPopup/Frame/Body/Desc";

    [SkippableFact]
    public void ASecondStartUsesTheCacheLooksTheSameAndRemakesADamagedFile()
    {
        WindowTools.SkipUnlessPresent();
        using var display = VirtualDisplay.Start();
        using TempFolder folder = new("pitmerge-e2e-");
        string data = folder.Path, cache = Path.Combine(data, "cache");

        var (first, firstRect) = DescriptionOfANewPlayer(display, data);
        var fonts = Directory.GetFiles(cache, "font-*.bin");
        Assert.Equal(4, fonts.Length);
        Assert.True(File.Exists(Path.Combine(cache, "tables-checked.txt")));

        var damaged = fonts.OrderByDescending(f => new FileInfo(f).Length).First();
        var good = File.ReadAllBytes(damaged);
        var bytes = good.ToArray();
        bytes[bytes.Length / 2] ^= 0x40;
        File.WriteAllBytes(damaged, bytes);

        var (second, secondRect) = DescriptionOfANewPlayer(display, data);
        Assert.Equal(firstRect, secondRect);
        Assert.True(second.ChangedShare(first, firstRect) < 0.01, "the tutorial's text looks different on the second start");
        Assert.Equal(good, File.ReadAllBytes(damaged));
        Assert.Contains("Font cache:", File.ReadAllText(Path.Combine(data, "pitmerge.log")));
    }

    /// <summary>Starts the game for a new player (no save, the cache kept) and pictures the tutorial's first dialog.</summary>
    static (Picture shot, Rect rect) DescriptionOfANewPlayer(VirtualDisplay display, string data)
    {
        foreach (var f in Directory.GetFiles(data, "prefs.db*")) File.Delete(f);
        using var game = GameWindow.Start(display, data);
        var layout = game.WaitForDialog("TutorialDescPopup", 60);
        var rect = layout.Get(Desc).Rect;
        var shot = game.WaitForStill("the tutorial's text", rect);
        Assert.Equal(0, game.Close());
        var stats = JsonDocument.Parse(File.ReadAllText(game.StatsPath)).RootElement;
        Assert.True(stats.GetProperty("firstGarageFrameMs").GetDouble() > 0);
        return (shot, rect);
    }
}
