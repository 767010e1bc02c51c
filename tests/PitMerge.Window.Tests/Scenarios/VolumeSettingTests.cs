
namespace PitMerge.Window.Tests;

/// <summary>The music volume slider in Settings: a tap sets it, the store keeps it, the next start shows it.</summary>
public sealed class VolumeSettingTests
{
    const string Track = "OptionLobbyPopup/Frame/Body/MusicVolume/Track";

    /// <summary>Opens Settings; returns the music slider's track once the dialog has finished opening (the track holds its place and its picture).</summary>
    static Rect OpenSettings(GameWindow game)
    {
        game.WaitForLobby();
        game.TapUntil("LobbyUi/TopBar/OptionBt", l => l.HasDialog("OptionLobbyPopup"), "the settings");
        var track = game.Steady(l => l.Find(Track), "the music slider").Rect;
        game.WaitForStill("the music slider", track);
        return track;
    }

    /// <summary>Whether the slider's fill reaches this share of the track (the fill is blue, the empty track dark).</summary>
    static bool Filled(Picture shot, Rect track, double share)
    {
        var (r, g, b) = shot.Pixel(track.X + (int)(track.W * share), track.Centre.y);
        return b > 180 && b > r + 60;
    }

    [SkippableFact]
    public void ATapOnTheMusicSliderSetsTheVolumeTheStoreKeepsItAndTheNextStartShowsIt()
    {
        WindowTools.SkipUnlessPresent();
        using var display = VirtualDisplay.Start();
        using var start = Saves.AfterFirstVisit(display);
        var data = start.Path;

        using (var game = GameWindow.Start(display, data))
        {
            var track = OpenSettings(game);
            Assert.True(Filled(game.Capture(), track, 0.75), $"a fresh game's music is not at full volume: {game.Capture().Pixel(track.X + (int)(track.W * 0.75), track.Centre.y)} in {track}");
            // A tap at the same place sets the same value: on a busy machine one that went unseen is simply given again.
            for (int tries = 0; tries < 3 && Filled(game.Capture(), track, 0.8); tries++)
            {
                track = game.Settle(0.3).Get(Track).Rect;
                game.Tap(track.X + (int)(track.W * 0.45), track.Centre.y);
                var until = DateTime.UtcNow.AddSeconds(4);
                while (Filled(game.Capture(), track, 0.8) && DateTime.UtcNow < until) Thread.Sleep(100);
            }
            Assert.False(Filled(game.Capture(), track, 0.8), "the slider did not follow the tap");
            Assert.Equal(0, game.Close());
        }
        using (var prefs = new SqlitePreferenceStore(Path.Combine(data, "prefs.db")))
        {
            float stored = prefs.GetFloat("bgm_volume", -1f);
            Assert.InRange(stored, 0.35f, 0.55f);
            Assert.Equal(1f, prefs.GetFloat("se_volume", 1f)); // the other slider was left alone
        }
        using (var game = GameWindow.Start(display, data))
        {
            var track = OpenSettings(game);
            var shot = game.Capture();
            // Filled up to the knob (which covers about a ninth of the track either side of the value), empty beyond it.
            Assert.True(Filled(shot, track, 0.1) && !Filled(shot, track, 0.8), "the next start does not show the stored volume");
            Assert.Equal(0, game.Close());
        }
    }
}
