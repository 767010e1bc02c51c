using Microsoft.Data.Sqlite;
using PitMerge.Engine.Rendering;

namespace PitMerge.Window.Tests;

/// <summary>Settings' graphics row: each tap steps the level, the choice is stored, the frame rate follows at once.</summary>
public sealed class GraphicsSettingTests
{
    const string Button = "OptionLobbyPopup/Frame/Body/Graphics/GraphicsBt";
    const string Note = "OptionLobbyPopup/Frame/Body/GraphicsNote";

    static string Stored(string data)
    {
        using var db = new SqliteConnection($"Data Source={Path.Combine(data, "prefs.db")};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT value FROM prefs WHERE key = $key";
        cmd.Parameters.AddWithValue("$key", GraphicsQuality.PresetKey);
        return cmd.ExecuteScalar()?.ToString() ?? "";
    }

    static void Store(string data, string value)
    {
        using var prefs = new PitMerge.Engine.SqlitePreferenceStore(Path.Combine(data, "prefs.db"));
        prefs.SetString(GraphicsQuality.PresetKey, value);
    }

    /// <summary>Frames a second over a few seconds, from the frame numbers of two fresh writes of the layout file.</summary>
    static double FrameRate(GameWindow game, double seconds = 3)
    {
        (long frame, DateTime at) NextWrite()
        {
            long seen = game.Current?.Frame ?? -1;
            var until = DateTime.UtcNow.AddSeconds(5);
            while (DateTime.UtcNow < until)
            {
                if (game.Current is { } l && l.Frame != seen) return (l.Frame, DateTime.UtcNow);
                Thread.Sleep(20);
            }
            throw new Xunit.Sdk.XunitException("the layout file was not rewritten for 5 s");
        }
        var (f0, t0) = NextWrite();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        var (f1, t1) = NextWrite();
        return (f1 - f0) / (t1 - t0).TotalSeconds;
    }

    [SkippableFact]
    public void EachTapStepsTheLevelStoresItAndTheFrameRateFollowsAtOnce()
    {
        WindowTools.SkipUnlessPresent();
        using var display = VirtualDisplay.Start();
        using var start = Saves.AfterFirstVisit(display);
        var data = start.Path;
        Store(data, "medium");   // made without anti-aliasing, at the game's own 60 frames a second

        // A small window, so that even a busy machine drawing in software reaches 60 frames a second.
        using (var game = GameWindow.Start(display, data, (270, 480)))
        {
            game.WaitForLobby();
            var garage = game.Capture();
            var l = game.TapUntil("LobbyUi/TopBar/OptionBt", l => l.HasDialog("OptionLobbyPopup"), "Settings to open");
            Lobby.WaitForChange(game, garage, l.Dialogs.Single().Rect!.Value, "Settings to be drawn");
            double free = FrameRate(game);   // medium: the game's own 60

            foreach (var next in new[] { "high", "auto", "low" })
            {
                var before = game.Capture();
                var stored = Stored(data);
                game.Until(() => game.Tap(game.Steady(l => l.Find(Button), "the graphics button")), _ => Stored(data) != stored, $"a tap to store {next}");
                Assert.Equal(next, Stored(data));
                var shown = game.Current!;
                Lobby.WaitForChange(game, before, shown.Get(Button).Rect, $"the button to show {next}");
                if (next == "high")
                {
                    // The window was made without anti-aliasing: the note says it changes at the next start.
                    Lobby.WaitForChange(game, before, shown.Get(Note).Rect, "the note to say anti-aliasing waits for the next start");
                }
            }
            // Low caps the window at 30 frames a second at once.
            double low = FrameRate(game);
            Assert.True(low < 34 && free > low * 1.3, $"the garage drew {free:0.0} frames a second at medium and {low:0.0} at low");
            Assert.Equal(0, game.Close());
        }
        Store(data, "high");
        using (var game = GameWindow.Start(display, data))
        {
            game.WaitForLobby();
            Assert.Equal(0, game.Close());
        }
        Assert.Contains("graphics: high, renderer '", File.ReadAllText(Path.Combine(data, "pitmerge.log")));
        Assert.Contains("anti-aliasing 4x", File.ReadAllText(Path.Combine(data, "pitmerge.log")));
    }
}
