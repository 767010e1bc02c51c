namespace PitMerge.Game.Core.Persistence;

/// <summary>
/// Which backups of the store to keep: the ten latest, and the latest of each of the last seven
/// days (today included), so that a mistake noticed days later can still be undone.
/// </summary>
public static class BackupRotation
{
    public const int kLatest = 10, kDays = 7;

    /// <summary>
    /// The times, of <paramref name="times"/>, whose backups stay, as of <paramref name="now"/>; every
    /// time in the same clock (the player's local time, so that a day is the player's day). A backup
    /// dated after <paramref name="now"/> comes from a clock that was wrong: it ranks behind every
    /// backup of the right clock, so a clock set back never pushes out the backups made since.
    /// </summary>
    public static HashSet<DateTime> Keep(IEnumerable<DateTime> times, DateTime now)
    {
        var past = times.Where(t => t <= now).OrderByDescending(t => t).ToList();
        var future = times.Where(t => t > now).OrderByDescending(t => t);
        var keep = past.Concat(future).Take(kLatest).ToHashSet();
        var firstDay = now.Date.AddDays(1 - kDays);
        foreach (var day in past.Where(t => t >= firstDay).GroupBy(t => t.Date))
            keep.Add(day.First()); // the list runs newest first
        return keep;
    }
}
