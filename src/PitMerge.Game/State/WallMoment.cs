using System.Globalization;

namespace PitMerge.Game.State;

/// <summary>
/// A moment of the wall clock as the game keeps it: the local time that the account record shows,
/// and the UTC moment that time away is measured from, so that a change of time zone or of
/// daylight saving neither pays gold that was not earned nor takes any away. Saves from before the
/// UTC moment was kept know only the local time, and are measured on the local clock.
/// </summary>
public readonly record struct WallMoment(DateTime Local, DateTime? Utc)
{
    public static WallMoment Now(IWallClock clock) => new(clock.Now, clock.UtcNow);

    /// <summary>Seconds from this moment to now (negative when the moment lies ahead of the clock).</summary>
    public double SecondsUntil(IWallClock clock) =>
        Utc is DateTime utc ? (clock.UtcNow - utc).TotalSeconds : (clock.Now - Local).TotalSeconds;

    /// <summary>The stored form: UTC ticks, a space, local ticks.</summary>
    public string Encode() => (Utc ?? DateTime.MinValue).Ticks.ToString(CultureInfo.InvariantCulture) + " " + Local.Ticks.ToString(CultureInfo.InvariantCulture);

    /// <summary>The moment stored by <see cref="Encode"/>, or null for anything else.</summary>
    public static WallMoment? Decode(string text)
    {
        int space = text.IndexOf(' ');
        if (space < 0 || !Ticks(text.AsSpan(0, space), out var utc) || !Ticks(text.AsSpan(space + 1), out var local)) return null;
        return new WallMoment(new DateTime(local, DateTimeKind.Local), new DateTime(utc, DateTimeKind.Utc));
    }

    /// <summary>Positive ticks of a date-time, written as digits only.</summary>
    public static bool Ticks(ReadOnlySpan<char> text, out long ticks) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out ticks) && ticks > 0 && ticks <= DateTime.MaxValue.Ticks;
}
