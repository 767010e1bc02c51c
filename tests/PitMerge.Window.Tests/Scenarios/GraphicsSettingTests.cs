/*
 * Drives a running game through its settings dialog and compares three views of each tap: the
 * level stored in prefs.db, the frame rate the layout reports, and the pixels on screen. Store
 * seeds the database before a game starts, Stored reads it while the game runs, and FrameRate
 * measures the real pace from the layout's frame numbers. A second game on the same data folder
 * then starts at high, and the log shows what it made of that.
 */
using Microsoft.Data.Sqlite;
using PitMerge.Engine.Rendering;

namespace PitMerge.Window.Tests;

/// <summary>Settings' graphics row: each tap steps the level, the choice is stored, the frame rate follows at once.</summary>
public sealed class GraphicsSettingTests
{
    const string Button = "OptionLobbyPopup/Frame/Body/Graphics/GraphicsBt";
    const string Note = "OptionLobbyPopup/Frame/Body/GraphicsNote";

    /// <summary>
    /// Opens its own read-only, unpooled connection on each call, so it reads what is committed at
    /// that moment and keeps no handle on the file between calls. An absent key reads as an empty
    /// string.
    /// </summary>
    static string Stored(string data, string key = GraphicsQuality.PresetKey)
    {
        using var db = new SqliteConnection($"Data Source={Path.Combine(data, "prefs.db")};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT value FROM prefs WHERE key = $key";
        cmd.Parameters.AddWithValue("$key", key);
        return cmd.ExecuteScalar()?.ToString() ?? "";
    }

    static void Store(string data, string value)
    {
        using var prefs = new PitMerge.Engine.Storage.SqlitePreferenceStore(Path.Combine(data, "prefs.db"));
        prefs.SetString(GraphicsQuality.PresetKey, value);
    }

    /// <summary>Frames a second over a few seconds, from the frame numbers of two fresh writes of the layout file.</summary>
    static double FrameRate(GameWindow game, double seconds = 3)
    {
        (long frame, DateTime at) NextWrite()
        {
            // The frame already present on entry is only a baseline. Returning it at once would
            // pair its number with a time later than its write and skew the rate.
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
        // Divides by the measured time, because waiting for the second write adds to the sleep:
        // frames 100 and 196 seen 3.2 s apart give 30.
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

        using (var game = GameWindow.Start(display, data, (270, 480)))
        {
            var l = game.WaitForLobby();
            Assert.Equal(60, l.FrameRate);
            var garage = game.Capture();
            l = game.TapUntil("LobbyUi/TopBar/OptionBt", l => l.HasDialog("OptionLobbyPopup"), "Settings to open");
            Lobby.WaitForChange(game, garage, l.Dialogs.Single().Rect!.Value, "Settings to be drawn");
            bool software = GraphicsQuality.IsSoftwareRenderer(Stored(data, GraphicsQuality.RendererKey));

            // The order matters: each tap starts from the level the last one stored, so from
            // medium the steps are high, auto, low. Only auto depends on the renderer, with 30
            // expected on a software one and 60 otherwise.
            foreach (var (next, fps) in new[] { ("high", 60), ("auto", software ? 30 : 60), ("low", 30) })
            {
                var before = game.Capture();
                var stored = Stored(data);
                // Waits for any change of the stored value, so that a wrong level is reported by
                // the comparison below and not as a timeout.
                game.Until(() => game.Tap(game.Steady(l => l.Find(Button), "the graphics button")), _ => Stored(data) != stored, $"a tap to store {next}");
                Assert.Equal(next, Stored(data));
                game.WaitFor(l => l.FrameRate == fps, $"{fps} frames a second at {next}");
                var shown = game.Current!;
                Lobby.WaitForChange(game, before, shown.Get(Button).Rect, $"the button to show {next}");
                // The window was made without anti-aliasing: at high the note says it changes at the next start.
                if (next == "high") Lobby.WaitForChange(game, before, shown.Get(Note).Rect, "the note to say anti-aliasing waits for the next start");
            }
            // And the window keeps to it.
            double low = FrameRate(game);
            Assert.True(low < 34, $"at low the garage drew {low:0.0} frames a second");
            Assert.Equal(0, game.Close());
        }
        // The first session ended at low. This replaces its choice, so the second window is made
        // at high from the start.
        Store(data, "high");
        using (var game = GameWindow.Start(display, data))
        {
            game.WaitForLobby();
            Assert.Equal(0, game.Close());
        }
        var log = File.ReadAllText(Path.Combine(data, "pitmerge.log"));
        Assert.Contains("graphics: high, renderer '", log);
        Assert.Contains("anti-aliasing 4x", log);
    }
}
