using System.Globalization;
using PitMerge.Engine;

namespace PitMerge.Game;

/// <summary>
/// The game clock: a pause flag that stops the game's own timers (not the engine), the race's
/// playing flag, and UTC helpers. The flags live on the host so each run starts clear.
/// </summary>
public static class TimeMgr
{
    static readonly object PausedKey = new(), PlayingKey = new();

    public static bool IsPaused
    {
        get => Host.Current.Globals.TryGetValue(PausedKey, out var v) && v is true;
        set => Host.Current.Globals[PausedKey] = value;
    }

    public static bool IsPlaying
    {
        get => Host.Current.Globals.TryGetValue(PlayingKey, out var v) && v is true;
        set => Host.Current.Globals[PlayingKey] = value;
    }

    public static void PauseGame() => IsPaused = true;
    public static void UnpauseGame() => IsPaused = false;
    public static void PlayGame() => IsPlaying = true;
    public static void UnplayGame() => IsPlaying = false;

    /// <summary>0 while paused, else the engine's scaled frame time.</summary>
    public static float DeltaTime => IsPaused ? 0f : Time.DeltaTime;

    public static DateTime GetUtcNow() => Host.Current.WallClock.UtcNow;

    public static string GetUtcNowStr() => GetUtcNow().ToString("yyyy/MM/dd HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    public static long TimeToTick(int hour, int min) => new TimeSpan(hour, min, 0).Ticks;

    public static long NowToTick()
    {
        var now = GetUtcNow();
        return TimeToTick(now.Hour, now.Minute);
    }

    public static long SecTicks() => TimeSpan.TicksPerSecond;

    public static long YearTicks() => TimeSpan.TicksPerDay * 365;
}
