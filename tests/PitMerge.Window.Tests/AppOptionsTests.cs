using PitMerge.App;
using PitMerge.Engine.Rendering;
using PitMerge.Game.Ui.Framework;
using PitMerge.Game.Ui.Popups.Kit;

namespace PitMerge.Window.Tests;

public class AppOptionsTests
{
    [Theory]
    [InlineData("ShopPopup", PopupType.ShopPopup, null)]
    [InlineData("RankResultPopup:lose", PopupType.RankResultPopup, "lose")]
    [InlineData("MsgPopup:nobtn", PopupType.MsgPopup, "nobtn")]
    [InlineData("TutorialDescPopup:tuto_2", PopupType.TutorialDescPopup, "tuto_2")]
    public void ViewPopupTakesADialogAndItsVariant(string argument, PopupType type, string? variant)
    {
        var o = AppOptions.Parse(["--headless", "--view-popup", argument, "--frames", "3"], out var error);
        Assert.Null(error);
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
        foreach (var type in PopupTemplates.Builders.Keys) Assert.Contains(type.ToString(), error);
        Assert.Equal(22, PopupTemplates.Builders.Count);
    }

    [Fact]
    public void ViewPopupWithoutANameIsAMistake()
    {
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
        Assert.Null(AppOptions.Parse([], out _)!.Graphics);
    }

    [Theory]
    [InlineData("ultra")]
    [InlineData("High")]
    [InlineData("--headless")]
    [InlineData(null)]
    public void AWrongGraphicsLevelIsAMistake(string? value)
    {
        string[] args = value == null ? ["--graphics"] : ["--graphics", value];
        Assert.Null(AppOptions.Parse(args, out var error));
        Assert.Equal("--graphics takes auto, low, medium or high", error);
    }
}
