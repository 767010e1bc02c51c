
namespace PitMerge.Game.Core.Persistence;

/// <summary>
/// Saves that did not reach the disk. The game goes on (the player's progress stays in memory and
/// the next save tries again); the log hears of a problem once when it starts or its kind changes and once
/// when saving works again, never at every attempt. The screen's warning reads the store itself.
/// </summary>
public sealed class SaveProblems
{
    StoreFailure? _reported;

    /// <summary>Saves that failed in this run.</summary>
    public int Failures { get; private set; }

    internal void Failed(PreferenceStoreException e)
    {
        Failures++;
        if (e.Kind == _reported) return;
        _reported = e.Kind;
        Log.Warning($"Progress is not being saved: {e.Message} The game goes on and keeps trying.");
    }

    /// <summary>Saved values that could not be read in this run and were set aside.</summary>
    public int SetAside { get; private set; }
    bool _setAsideTold;

    internal void WasSetAside() => SetAside++;

    /// <summary>True once after values were set aside: the player is then told on screen, once a run.</summary>
    public bool TakeSetAsideNotice()
    {
        if (SetAside == 0 || _setAsideTold) return false;
        _setAsideTold = true;
        return true;
    }

    internal void Succeeded()
    {
        if (_reported == null) return;
        _reported = null;
        Log.Info("Saving works again: the progress is on the disk.");
    }

    PreferenceStoreException? _observed;

    /// <summary>
    /// Once a frame, for a store whose writes reach the file later: how its last save went. Each
    /// failed try counts once; the log hears of it as of a failed save.
    /// </summary>
    internal void Observe(PreferenceStoreException? failure)
    {
        if (ReferenceEquals(failure, _observed)) return;
        _observed = failure;
        if (failure != null) Failed(failure);
        else Succeeded();
    }
}
