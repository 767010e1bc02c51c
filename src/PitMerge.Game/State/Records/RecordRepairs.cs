using System.Globalization;
using PitMerge.Game.Core.Persistence;

namespace PitMerge.Game.State.Records;

/// <summary>
/// What a loaded record held outside the tables' range and was brought back into it: counted by
/// kind, with the first case of each, so that a record of a million bad entries logs one line.
/// </summary>
internal sealed class RecordRepairs
{
    /// <summary>
    /// The most of any amount a save may hold (gold, gems, a price, a count): far beyond what play
    /// reaches, and far enough below the largest number that the rules' sums and products stay finite.
    /// </summary>
    public const double kMaxAmount = 1e100;

    readonly List<(string What, string First, int Count)> _kinds = new();

    public bool Any => _kinds.Count > 0;

    /// <summary>One repair of kind <paramref name="what"/>; <paramref name="example"/> describes this case.</summary>
    public void Note(string what, string example)
    {
        for (int i = 0; i < _kinds.Count; i++)
            if (_kinds[i].What == what) { _kinds[i] = (what, _kinds[i].First, _kinds[i].Count + 1); return; }
        _kinds.Add((what, example, 1));
    }

    /// <summary>The value clamped to [min, max], noting the repair when it was outside.</summary>
    public double Clamp(double value, double min, double max, string what, string? owner = null)
    {
        if (value >= min && value <= max) return value;
        double fixedValue = value < min || double.IsNaN(value) ? min : max;
        Note(what, (owner != null ? owner + ": " : "") + Text(value) + " -> " + Text(fixedValue));
        return fixedValue;
    }

    public float Clamp(float value, float min, float max, string what, string? owner = null)
        => (float)Clamp((double)value, min, max, what, owner);

    public long Clamp(long value, long min, long max, string what)
    {
        if (value >= min && value <= max) return value;
        long fixedValue = value < min ? min : max;
        Note(what, Text(value) + " -> " + Text(fixedValue));
        return fixedValue;
    }

    /// <summary>An id as it goes into a log line: quoted, and cut short when long.</summary>
    public static string Id(string? id) => id == null ? "null" : "\"" + (id.Length > 40 ? id[..40] + "..." : id) + "\"";

    static string Text(IFormattable value) => value.ToString(null, CultureInfo.InvariantCulture);

    /// <summary>
    /// When anything was repaired: stores the repaired <paramref name="data"/> under <paramref name="key"/>
    /// at once, keeping the record as it was stored beside it (nothing is lost, and the next load
    /// finds nothing to repair), and logs one line for <paramref name="record"/>.
    /// </summary>
    public void Report(string record, string key, object data)
    {
        if (!Any) return;
        var copy = PrefsSerializer.ReplaceKeepingCopy(key, data);
        var parts = _kinds.Select(k => k.Count == 1 ? $"{k.What} ({k.First})" : $"{k.What} x{k.Count} (first: {k.First})");
        PitMerge.Engine.Core.Log.Warning($"The saved {record} held values the game cannot use; they were brought into range: {string.Join("; ", parts)}. The record as it was stored is kept under '{copy}'.");
    }
}
