/*
 * Tests the backup rotation rule on lists of times written as short text, where a star marks the
 * ones expected to stay. The theory turns the tokens into dates relative to a fixed moment, passes
 * them to BackupRotation.Keep and compares the returned flags one by one with the stars, so a case
 * holds both input and answer.
 */
using PitMerge.Game.Core.Persistence;

namespace PitMerge.Game.Tests.Persistence;

/// <summary>Which backups stay: the ten latest and the latest of each of the last seven days.</summary>
public sealed class BackupRotationTests
{
    /// <summary>
    /// Fixed, so results do not depend on the real clock. At 18:00, the token "0/18:00" is exactly
    /// this moment.
    /// </summary>
    static readonly DateTime Now = new(2026, 12, 24, 18, 0, 0);

    /// <summary>Times written as "days ago/hh:mm" (negative days are in the future); the ones marked with * stay.</summary>
    public static TheoryData<string, string> Cases => new()
    {
        // name, times (kept marked *)
        { "nothing yet", "" },
        { "a few of today all stay", "*0/17:50 *0/17:40 *0/09:00" },
        { "ten of today stay, older ones of the same day go",
          "*0/17:50 *0/17:40 *0/17:30 *0/17:20 *0/17:10 *0/17:00 *0/16:50 *0/16:40 *0/16:30 *0/16:20 0/16:10 0/16:00" },
        { "the latest of each earlier day stays beyond the ten",
          "*0/17:50 *0/17:40 *0/17:30 *0/17:20 *0/17:10 *0/17:00 *0/16:50 *0/16:40 *0/16:30 *0/16:20 0/16:10 *1/23:00 1/22:00 *2/08:00 2/07:00 *6/00:01" },
        { "seven days means today and the six before: the seventh day back goes",
          "*0/17:50 *0/17:40 *0/17:30 *0/17:20 *0/17:10 *0/17:00 *0/16:50 *0/16:40 *0/16:30 *0/16:20 *6/23:59 7/23:59 30/12:00" },
        { "old backups stay while fewer than ten exist", "*0/17:50 *7/12:00 *30/12:00 *400/12:00" },
        { "a clock set back: the backups made since stay, the future ones rank behind them",
          "*-1/10:00 -1/09:00 *0/17:50 *0/17:40 *0/17:30 *0/17:20 *0/17:10 *0/17:00 *0/16:50 *0/16:40 *0/16:30" },
        { "a clock set back far: ten of the right clock push out every future one",
          "-3/10:00 -2/10:00 *0/17:50 *0/17:40 *0/17:30 *0/17:20 *0/17:10 *0/17:00 *0/16:50 *0/16:40 *0/16:30 *0/16:20" },
        { "a backup at the very moment counts as today's", "*0/18:00 *0/00:00" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void KeepsTheTenLatestAndOnePerDayForAWeek(string name, string times)
    {
        var all = new List<(DateTime Time, bool Kept)>();
        // Dropping empty entries turns the empty text into no tokens, so "nothing yet" passes an
        // empty array to Keep.
        foreach (var token in times.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            bool kept = token.StartsWith('*');
            var parts = token.TrimStart('*').Split('/');
            var clock = TimeSpan.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
            // Counts whole days back from midnight, then adds the clock time: "1/23:00" is 23
            // December 23:00, and "-1/10:00" is 25 December 10:00, in the future.
            all.Add((Now.Date.AddDays(-int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture)) + clock, kept));
        }
        // Keep returns one flag per input time in input order, which is why the flags can be
        // matched by position.
        var keep = BackupRotation.Keep(all.Select(a => a.Time).ToArray(), Now);
        Assert.True(all.Select(a => a.Kept).SequenceEqual(keep),
            $"{name}: kept {string.Join(", ", all.Where((_, i) => keep[i]).Select(a => a.Time).Order())}");
    }
}
