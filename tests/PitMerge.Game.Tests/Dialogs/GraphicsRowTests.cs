/*
 * Checks the graphics row of the lobby settings against a host that reports a software renderer.
 * The test reports the window, opens the dialog, finds the button, its label and the note by their
 * paths in the dialog body, then taps through the levels and compares caption, stored preset,
 * frame cap and restart hint after every tap.
 */
using PitMerge.Engine.Rendering;
using PitMerge.Engine.UI;
using PitMerge.Game.Data;
using PitMerge.Game.Ui.Framework;
using PitMerge.Game.Ui.Popups;

namespace PitMerge.Game.Tests.Dialogs;

public sealed class GraphicsRowTests : IDisposable
{
    readonly DialogFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void EachTapStepsTheLevelAndTheNoteSaysWhatTheWindowDoes()
    {
        // A software renderer, its window made without anti-aliasing.
        _f.Host.Graphics.WindowOpened("llvmpipe (LLVM 15.0.6, 256 bits)", msaa: false);
        // Opened after WindowOpened, so the first texts already answer to that renderer: automatic
        // level, anti-aliasing off, 30 frames per second.
        var p = _f.Open<OptionLobbyPopup>(PopupType.OptionLobbyPopup);
        var body = p.Entity.Transform.Find("Frame/Body")!;
        var button = body.Find("Graphics/GraphicsBt")!.Entity.GetComponent<UIButton>()!;
        var value = body.Find("Graphics/GraphicsBt/Label")!.Entity.GetComponent<UILabel>()!;
        var note = body.Find("GraphicsNote")!.Entity.GetComponent<UILabel>()!;
        string Capt(string id) => ResourceMgr.GetCapt(id);

        Assert.Equal(Capt("ui_graphics_auto"), value.Text);
        Assert.Equal($"{Capt("ui_graphics_aa_off")}, {string.Format(Capt("ui_graphics_fps"), 30)}", note.Text);

        // Four taps make one full round from auto: low, medium, high and auto again, where the cap
        // is back at 30.
        var seen = new List<(string shown, string stored, int cap, bool restart)>();
        for (int i = 0; i < 4; i++)
        {
            button.Click();
            seen.Add((value.Text, _f.Host.Prefs.GetString(GraphicsQuality.PresetKey), _f.Host.App.FrameRateCap, note.Text.Contains(Capt("ui_graphics_restart"))));
        }
        Assert.Equal(new[]
        {
            (Capt("ui_graphics_low"), "low", 30, false),
            (Capt("ui_graphics_medium"), "medium", 0, false),
            (Capt("ui_graphics_high"), "high", 0, true),   // anti-aliasing waits for the next window
            (Capt("ui_graphics_auto"), "auto", 30, false),
        }, seen);
    }
}
