using System.Globalization;
using PitMerge.Engine;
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
        double since = (Clock.UtcNow - _lastSaveUtc).TotalSeconds;
        if (since >= kSaveEverySec || since < 0) Save(info);
        GameContext.CurrentOrNull?.Backups?.Tick(Clock.UtcNow);
    }

    /// <summary>Writes every changed record and the alive moment now, as one transaction.</summary>
    public void Save(GameInfo info)
    {
        _lastSaveUtc = Clock.UtcNow;
        var alive = Clock.Now.Ticks.ToString(CultureInfo.InvariantCulture);
        SaveMgr.BatchChanged(() =>
        {
            info.SaveData();
            SaveMgr.SaveString(SaveMgr.kAliveTime, alive);
        });
    }

    /// <summary>The last moment a running game saved its progress (local time), or null when none is stored.</summary>
    public static DateTime? LastAlive()
    {
        var text = SaveMgr.LoadString(SaveMgr.kAliveTime);
        return long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var ticks) && ticks > 0 && ticks <= DateTime.MaxValue.Ticks
            ? new DateTime(ticks, DateTimeKind.Local)
            : null;
    }
}
