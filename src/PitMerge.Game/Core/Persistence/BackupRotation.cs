namespace PitMerge.Game.Core.Persistence;

/// <summary>
/// Which backups of the store to keep: the ten latest, and the latest of each of the last seven
/// days (today included), so that a mistake noticed days later can still be undone.
/// </summary>
public static class BackupRotation
{
    public const int kLatest = 10, kDays = 7;

    /// <summary>
    /// Which of <paramref name="times"/> keep their backups, as of <paramref name="now"/> (true at
    /// the same index); every time in the same clock (the player's local time, so that a day is the
    /// player's day). A backup dated after <paramref name="now"/> comes from a clock that was wrong:
    /// it ranks behind every backup of the right clock, so a clock set back never pushes out the
    /// backups made since. Loops over arrays: it runs at every start, and queries over dates would
    /// be compiled at run time for it.
    /// </summary>
    public static bool[] Keep(DateTime[] times, DateTime now)
    {
        // Newest first, the right clock's before the wrong one's (a few dozen at most: insertion sort).
        var order = new int[times.Length];
        for (int i = 0; i < order.Length; i++)
        {
            int j = i;
            while (j > 0 && RanksBefore(times[i], times[order[j - 1]], now)) { order[j] = order[j - 1]; j--; }
            order[j] = i;
        }
        var keep = new bool[times.Length];
        for (int r = 0; r < order.Length && r < kLatest; r++) keep[order[r]] = true;
        var firstDay = now.Date.AddDays(1 - kDays);
        var daysSeen = new DateTime[kDays];
        int seen = 0;
        foreach (int i in order)
        {
            var t = times[i];
            if (t > now || t < firstDay || Array.IndexOf((Array)daysSeen, t.Date, 0, seen) >= 0 || seen == kDays) continue;
            daysSeen[seen++] = t.Date;
            keep[i] = true; // the newest of its day
        }
        return keep;
    }

    static bool RanksBefore(DateTime a, DateTime b, DateTime now)
    {
        bool aPast = a <= now, bPast = b <= now;
        return aPast != bPast ? aPast : a > b;
    }
}
