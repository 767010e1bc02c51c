using System.Globalization;
using System.Text;
using PitMerge.Game.Core.Persistence;

namespace PitMerge.Game.State;

/// <summary>
/// The gold the player earned, for the player-info chart: one sample a minute for the last hour and
/// one every fifteen minutes for the last day, each the gold that came in during it (laps, prizes,
/// rewards, offline gold when it is paid). Both rings are fixed in size, so the stored text stays a
/// few kilobytes however long the game is played. Stored under "earnings" as
/// "1;60:&lt;newest minute&gt;:&lt;60 amounts&gt;;900:&lt;newest quarter&gt;:&lt;96 amounts&gt;"; a stored
/// text that is not exactly that is kept aside, like any unreadable record, and the chart starts empty.
/// </summary>
public sealed class EarningsHistory
{
    public const int kMinuteSeconds = 60, kMinutes = 60;
    public const int kQuarterSeconds = 900, kQuarters = 96;
    /// <summary>A stored text longer than this is not ours (the real one is far shorter).</summary>
    public const int kMaxStoredChars = 16384;
    const string kVersion = "1";

    public SampleRing Minutes { get; } = new(kMinuteSeconds, kMinutes);
    public SampleRing Quarters { get; } = new(kQuarterSeconds, kQuarters);

    static DateTime Now => Host.Current.WallClock.UtcNow;

    /// <summary>Counts gold earned now.</summary>
    public void Add(double gold) => Add(Now, gold);

    public void Add(DateTime utc, double gold)
    {
        Minutes.Add(utc, gold);
        Quarters.Add(utc, gold);
    }

    /// <summary>Gold per minute in each of the last 60 minutes, oldest first.</summary>
    public double[] LastHour(DateTime utc) => Minutes.Series(utc);

    /// <summary>Gold per minute in each quarter of an hour of the last day, oldest first.</summary>
    public double[] LastDay(DateTime utc)
    {
        var s = Quarters.Series(utc);
        for (int i = 0; i < s.Length; i++) s[i] /= kQuarterSeconds / 60.0;
        return s;
    }

    // Storing ---------------------------------------------------------------------------------

    public string Encode()
    {
        var sb = new StringBuilder(kVersion);
        foreach (var ring in new[] { Minutes, Quarters })
        {
            sb.Append(';').Append(ring.BucketSeconds.ToString(CultureInfo.InvariantCulture)).Append(':')
              .Append((ring.Newest ?? 0).ToString(CultureInfo.InvariantCulture)).Append(':');
            sb.AppendJoin(',', ring.Stored().Select(v => v.ToString("R", CultureInfo.InvariantCulture)));
        }
        return sb.ToString();
    }

    /// <summary>The history in <paramref name="text"/>; a <see cref="FormatException"/> saying what is wrong when it is not exactly one.</summary>
    public static EarningsHistory Decode(string text)
    {
        if (text.Length > kMaxStoredChars) throw new FormatException($"{text.Length} characters, more than the {kMaxStoredChars} a history takes");
        var parts = text.Split(';');
        if (parts[0] != kVersion) throw new FormatException($"version \"{Cut(parts[0])}\" is not {kVersion}");
        var h = new EarningsHistory();
        var rings = new[] { h.Minutes, h.Quarters };
        if (parts.Length != rings.Length + 1) throw new FormatException($"{parts.Length - 1} sample lists instead of {rings.Length}");
        for (int r = 0; r < rings.Length; r++)
        {
            var ring = rings[r];
            var fields = parts[r + 1].Split(':');
            if (fields.Length != 3) throw new FormatException($"sample list {r + 1} is not \"seconds:newest:amounts\"");
            if (fields[0] != ring.BucketSeconds.ToString(CultureInfo.InvariantCulture))
                throw new FormatException($"sample list {r + 1} has samples of \"{Cut(fields[0])}\" seconds, not {ring.BucketSeconds}");
            if (!long.TryParse(fields[1], NumberStyles.None, CultureInfo.InvariantCulture, out long newest))
                throw new FormatException($"sample list {r + 1} has no time: \"{Cut(fields[1])}\"");
            var amounts = fields[2].Split(',');
            if (amounts.Length != ring.Capacity) throw new FormatException($"sample list {r + 1} has {amounts.Length} samples, not {ring.Capacity}");
            var values = new double[amounts.Length];
            for (int i = 0; i < amounts.Length; i++)
            {
                if (!double.TryParse(amounts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v) || v < 0)
                    throw new FormatException($"sample {i + 1} of list {r + 1} is \"{Cut(amounts[i])}\", not an amount of gold");
                values[i] = v;
            }
            ring.Restore(newest, values);
        }
        return h;
    }

    static string Cut(string s) => s.Length <= 24 ? s : s[..24] + "...";

    public void Save() => SaveMgr.SaveString(SaveMgr.kEarnings, Encode());

    /// <summary>The stored history, or an empty one (a stored text that cannot be read is kept aside, and the log says so).</summary>
    public static EarningsHistory Load()
    {
        var store = SaveMgr.RequireStore();
        if (!store.HasKey(SaveMgr.kEarnings)) return new EarningsHistory();
        // A value of another kind (an integer, a blob) reads as neither a history nor this.
        const string NotText = "\u0001not text";
        var text = store.GetString(SaveMgr.kEarnings, NotText);
        string reason;
        if (text == NotText) reason = "the stored value is not text";
        else
        {
            try { return Decode(text); }
            catch (FormatException e) { reason = e.Message; }
        }
        var aside = PrefsSerializer.SetAside(store, SaveMgr.kEarnings);
        Log.Warning($"The saved earnings history could not be read ({reason}). It was kept aside under '{aside}', and the chart starts empty.");
        return new EarningsHistory();
    }
}
