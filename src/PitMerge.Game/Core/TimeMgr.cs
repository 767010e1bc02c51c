using System.Globalization;

namespace PitMerge.Game.Core;

/// <summary>
/// The game clock: a pause flag that stops the game's own timers (not the engine), the race's
/// playing flag, and UTC helpers. The flags live on the run's context so each run starts clear.
/// </summary>
public static class TimeMgr
{
    public static bool IsPaused
    {
        get => GameContext.Current.ClockPaused;
        set => GameContext.Current.ClockPaused = value;
    }

    public static bool IsPlaying
    {
        get => GameContext.Current.ClockPlaying;
        set => GameContext.Current.ClockPlaying = value;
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
