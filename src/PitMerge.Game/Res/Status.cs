/*
 * Adds four stats to a table row: Load runs the base read of the row index, then fills them, and
 * GetStat looks one up by its StatType.
 */
using PitMerge.Game.Core;
namespace PitMerge.Game.Res;

/// <summary>The four stats of a car or a part.</summary>
public class Status : Data
{
    public double _speed;
    public double _corner;
    public double _accel;
    public double _prize;

    public override void Load(IReadOnlyDictionary<string, object?> row)
    {
        base.Load(row);
        _speed = row.GetJsonDoubleAbs("speed");
        _corner = row.GetJsonDoubleAbs("corner");
        _accel = row.GetJsonDoubleAbs("accel");
        _prize = row.GetJsonDoubleAbs("prize");
    }

    /// <summary>
    /// Any value outside the four named cases yields 0 instead of throwing.
    /// </summary>
    public double GetStat(StatType type) => type switch
    {
        StatType.Speed => _speed,
        StatType.Corner => _corner,
        StatType.Accel => _accel,
        StatType.Prize => _prize,
        _ => 0,
    };
}
