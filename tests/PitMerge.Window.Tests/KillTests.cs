using System.Diagnostics;
using PitMerge.Game.Core.Persistence;
using PitMerge.Game.State;
using PitMerge.Game.State.Records;

namespace PitMerge.Window.Tests;

/// <summary>A real game process killed with SIGKILL keeps all but its last few seconds and is paid offline from there.</summary>
public class KillTests
{
    sealed record Saved(DateTime Alive, double Gold);

    static Saved? Read(string db)
    {
        if (!File.Exists(db)) return null;
        using var store = new SqlitePreferenceStore(db);
        var alive = WallMoment.Decode(store.GetString(SaveMgr.kAliveMoment));
        var inventory = store.GetString(SaveMgr.kInventory);
        if (alive == null || inventory == "") return null;
        return new Saved(alive.Value.Utc!.Value, PrefsSerializer.Decode<InvenData>(inventory)._gold);
    }

    [Fact]
    public void AKilledGameLosesAtMostOneSaveIntervalAndIsPaidOfflineFromItsLastSave()
    {
        using var temp = new TempFolder("pitmerge-kill-");
        var dir = temp.Path;
        var db = Path.Combine(dir, "prefs.db");
        using var game = AppProcess.StartHeadless(["--data-dir", dir, "--seed", "7"]);
        Saved? first = null, last = null;
        var watch = Stopwatch.StartNew();
        try
        {
            // Wait for the start's save and two more on the cadence.
            while (watch.Elapsed < TimeSpan.FromSeconds(60) && !game.HasExited)
            {
                Thread.Sleep(200);
                var now = Read(db);
                first ??= now;
                last = now;
                if (first != null && now != null && (now.Alive - first.Alive).TotalSeconds >= 2 * PlaySession.kSaveEverySec - 0.5) break;
            }
            Assert.False(game.HasExited, "the game stopped by itself");
            Assert.NotNull(first);
            Thread.Sleep(TimeSpan.FromSeconds(PlaySession.kSaveEverySec * 0.6)); // kill somewhere between two saves
        }
        finally
        {
            if (!game.HasExited) game.Kill(); // SIGKILL: nothing runs on the way out
        }
        var killedAt = DateTime.UtcNow;
        game.WaitForExit();

        var saved = Read(db)!;
        double lost = (killedAt - saved.Alive).TotalSeconds;
        Assert.InRange(lost, 0, PlaySession.kSaveEverySec + 1);
        Assert.True(saved.Gold > first!.Gold, $"the laps' gold kept being saved ({first.Gold} at first, {saved.Gold} at the kill)");

        // Ten minutes pass before the next start; it pays them from the last save.
        using (var store = new SqlitePreferenceStore(db))
            store.SetString(SaveMgr.kAliveMoment, new WallMoment(DateTime.Now.AddMinutes(-10), saved.Alive.AddMinutes(-10)).Encode());
        var r = AppProcess.Run(["--headless", "--frames", "120", "--data-dir", dir, "--seed", "7"]);
        Assert.True(r.ExitCode == 0, r.Stderr);
        var after = Read(db)!;
        Assert.True(after.Gold >= saved.Gold + 600, $"at least a gold a second for the ten minutes: {saved.Gold} then {after.Gold}");
    }
}
