using System.Collections;
using PitMerge.Engine;

namespace PitMerge.Game;

/// <summary>
/// The advertisement controller the manager owns. The ad networks are not connected yet: start-up
/// initialises it and runs its banner request, which only notes that no network is configured.
/// </summary>
public sealed class AdsCtrl
{
    public bool Initialised { get; private set; }

    public void Init()
    {
        Initialised = true;
        Log.Info("Ads: no ad network connected; advertisements are unavailable.");
    }

    /// <summary>The banner request sequence the manager runs at start-up.</summary>
    public IEnumerator RequestBanner()
    {
        yield break;
    }
}

/// <summary>The analytics, remote settings and leaderboard controller the manager owns (not connected yet).</summary>
public sealed class ServiceCtrl
{
}
