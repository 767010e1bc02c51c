namespace PitMerge.Engine.Core;

/// <summary>The frame clock. The host advances it by the real time each frame is given.</summary>
public sealed class TimeState
{
    public const float FixedStep = 0.02f;
    public float TimeScale { get; set; } = 1f;
    /// <summary>The longest frame the game is allowed to see; longer gaps are cut to this.</summary>
    public float MaxDeltaTime { get; set; } = 1f / 3f;
    public int MaxFixedStepsPerFrame { get; set; } = 8;
    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public double GameTime { get; internal set; }
    public double RealtimeSinceStartup { get; internal set; }
    public long FrameCount { get; internal set; }
    public bool InFixedStep { get; internal set; }
    internal double FixedAccumulator;
}

/// <summary>Static access to the current host's clock, for game code.</summary>
public static class Time
{
    static TimeState S => Host.Current.Time;
    /// <summary>Scaled seconds of this frame; inside a physics step, the fixed step.</summary>
    public static float DeltaTime => S.InFixedStep ? TimeState.FixedStep * S.TimeScale : S.DeltaTime;
    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;
    public static float FixedDeltaTime => TimeState.FixedStep;
    public static float TimeScale { get => S.TimeScale; set => S.TimeScale = Math.Max(0f, value); }
    public static float GameTime => (float)S.GameTime;
    public static float RealtimeSinceStartup => (float)S.RealtimeSinceStartup;
    public static long FrameCount => S.FrameCount;
}

/// <summary>Local and UTC wall-clock time, injectable so tests can fix "now".</summary>
public interface IWallClock
{
    DateTime UtcNow { get; }
    DateTime Now { get; }
}

public sealed class SystemWallClock : IWallClock
{
    public DateTime UtcNow => DateTime.UtcNow;
    public DateTime Now => DateTime.Now;
}

public sealed class ManualWallClock(DateTime utcNow) : IWallClock
{
    public DateTime UtcNow { get; set; } = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);
    public TimeSpan LocalOffset { get; set; } = TimeSpan.Zero;
    public DateTime Now => DateTime.SpecifyKind(UtcNow + LocalOffset, DateTimeKind.Local);
    public void Advance(TimeSpan by) => UtcNow += by;
}
