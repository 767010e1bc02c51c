/*
 * Runs two new games side by side, English and Korean, each with its own display and data folder,
 * and stops both at the same tutorial dialog. It then compares the same caption rectangles in the
 * two pictures. Once both games have closed, it checks the language each one saved and reads the
 * Korean game's log.
 */
namespace PitMerge.Window.Tests;

/// <summary>The game in Korean: the same garage with its captions in Hangul.</summary>
public sealed class KoreanTests
{
    static readonly string[] Captions = [Lobby.BuyPartTitle, Lobby.TrashLabel, "TutorialDescPopup/Frame/TitleLabel", "TutorialDescPopup/Frame/Body/Desc"];

    [SkippableFact]
    public void TheKoreanGarageDrawsItsCaptionsInHangulWhereTheEnglishOneHasLetters()
    {
        WindowTools.SkipUnlessPresent();
        var displays = VirtualDisplay.StartSeveral(2);
        using var enDisplay = displays[0];
        using var krDisplay = displays[1];
        using TempFolder enFolder = new("pitmerge-e2e-"), krFolder = new("pitmerge-e2e-");
        string enData = enFolder.Path, krData = krFolder.Path;
        using var en = GameWindow.Start(enDisplay, enData, "--lang", "en");
        using var kr = GameWindow.Start(krDisplay, krData, "--lang", "kr");
        var enLayout = en.WaitForDialog("TutorialDescPopup", 60);
        var krLayout = kr.WaitForDialog("TutorialDescPopup", 60);
        // Both pictures are taken only when the caption areas are still, since movement there
        // would count as a difference between the languages.
        Picture enShot = en.WaitForStill("the English garage", [.. Captions.Select(c => enLayout.Get(c).Rect)]);
        Picture krShot = kr.WaitForStill("the Korean garage", [.. Captions.Select(c => krLayout.Get(c).Rect)]);

        foreach (var caption in Captions)
        {
            var r = krLayout.Get(caption).Rect;
            // The rectangles must match first, because the pixel comparison below reads one
            // rectangle in both pictures.
            Assert.Equal(enLayout.Get(caption).Rect, r);
            // A blank caption would also differ from the English one, so the comparison below
            // could not tell missing text from Hangul.
            Assert.True(krShot.DistinctColours(r) > 6, $"the Korean {caption} is blank");
            Assert.True(krShot.ChangedShare(enShot, r) > 0.03, $"the Korean {caption} looks like the English one");
        }
        Assert.Equal(0, en.Close());
        Assert.Equal(0, kr.Close());
        Assert.Equal("kr", SavedGame.Load(krData).Language);
        Assert.Equal("en", SavedGame.Load(enData).Language);
        var log = File.ReadAllText(Path.Combine(krData, "pitmerge.log"));
        Assert.DoesNotContain("Hangul", log);
        // The captions above were drawn from atlases that hold their coverage alone.
        Assert.DoesNotContain("font atlases keep two channels", log);
    }
}
