namespace PitMerge.Game.State;

/// <summary>
/// The income of the moment: the gold the cars' laps paid over the last minutes in the garage,
/// as it was paid (with any buff that was running). Advertisement rewards are measured against
/// it, so an offer follows what the laps really pay and not what the cars would earn lapping at
/// their top speed without a bend or a rival in the way. Races pay no lap gold, so only garage
/// time counts.
/// </summary>
public sealed class LapIncome
{
    /// <summary>The span the rate is taken over.</summary>
    public const double kWindowSec = 300;
    /// <summary>Garage time the meter needs before its rate counts.</summary>
    public const double kMinSec = 60;

    readonly Queue<(double at, double gold)> _paid = new();
    double _clock, _sum;

    /// <summary>Garage time passes.</summary>
    public void Tick(double dt)
    {
        if (!(dt > 0)) return;
        _clock += dt;
        while (_paid.Count > 0 && _paid.Peek().at < _clock - kWindowSec) _sum -= _paid.Dequeue().gold;
        if (_paid.Count == 0) _sum = 0; // no drift from the running sum
    }

    /// <summary>A lap paid <paramref name="gold"/>.</summary>
    public void Paid(double gold)
    {
        if (!(gold > 0) || double.IsInfinity(gold)) return;
        _paid.Enqueue((_clock, gold));
        _sum += gold;
    }

    /// <summary>Gold per second over the window, or null while the meter has seen too little garage time.</summary>
    public double? PerSecond => _clock < kMinSec ? null : _sum / Math.Min(_clock, kWindowSec);
}
