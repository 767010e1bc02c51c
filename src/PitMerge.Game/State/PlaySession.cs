using PitMerge.Game.Core;
using PitMerge.Game.Core.Persistence;

namespace PitMerge.Game.State;

/// <summary>
/// Keeps a running game's progress safe. Every few seconds of wall time it writes, in one
/// transaction, each record that changed together with the moment the game was last alive. A game
/// that is killed or crashes therefore loses at most that many seconds of play, and its next start
/// pays offline time from the stored moment, which is exactly where the stored progress ends.
/// </summary>
public sealed class PlaySession
{
    /// <summary>Wall-clock seconds between two progress saves.</summary>
    public const double kSaveEverySec = 5;

    DateTime _lastSaveUtc = DateTime.MinValue;

    static IWallClock Clock => Host.Current.WallClock;

    /// <summary>Once a frame while the game runs: saves when the cadence is due, or when the clock was set back.</summary>
    public void Update(GameInfo info)
    {
        var prefs = Host.Current.Prefs;
        if (prefs.WritesLater) GameContext.CurrentOrNull?.SaveProblems.Observe(prefs.WriteFailure);
        double since = (Clock.UtcNow - _lastSaveUtc).TotalSeconds;
        if (since >= kSaveEverySec || since < 0) Save(info);
        GameContext.CurrentOrNull?.Backups?.Tick(Clock.UtcNow);
    }

    /// <summary>Writes every changed record and the alive moment now, as one transaction.</summary>
    public void Save(GameInfo info)
    {
        _lastSaveUtc = Clock.UtcNow;
        Host.Current.Stats.Add("state.saves", 1);
        var alive = WallMoment.Now(Clock).Encode();
        SaveMgr.BatchChanged(() =>
        {
            info.SaveData();
            SaveMgr.SaveString(SaveMgr.kAliveMoment, alive);
            SaveMgr.DeleteValue(SaveMgr.kAliveTime);   // the local-only form of older saves
        });
    }

    /// <summary>
    /// The last moment a running game saved its progress, or null when none is stored. Older
    /// saves kept only its local time.
    /// </summary>
    public static WallMoment? LastAlive()
    {
        if (WallMoment.Decode(SaveMgr.LoadString(SaveMgr.kAliveMoment)) is WallMoment moment) return moment;
        return WallMoment.Ticks(SaveMgr.LoadString(SaveMgr.kAliveTime), out var ticks)
            ? new WallMoment(new DateTime(ticks, DateTimeKind.Local), null)
            : null;
    }
}
