using PitMerge.Game.Core;
using PitMerge.Game.State;

namespace PitMerge.Game.Ui.Framework;

/// <summary>
/// Gold and gems already credited whose coins have not reached the counters yet: a level's
/// reward and offline gold are paid when they are earned (so quitting loses nothing), but the
/// counters leave them out until the dialog's flying coins land, and then rise.
/// </summary>
public sealed class MoneyInFlight
{
    double _gold, _gem;

    /// <summary>One dialog's coins set off; it lands them with <see cref="Land"/>, once.</summary>
    public void Hold(double gold, double gem)
    {
        _gold += gold;
        _gem += gem;
    }

    /// <summary>Coins held by <see cref="Hold"/> arrive: the counters show them from the next redraw on.</summary>
    public void Land(double gold, double gem)
    {
        if (gold == 0 && gem == 0) return;
        _gold = Math.Max(0, _gold - gold);
        _gem = Math.Max(0, _gem - gem);
        StateEvents.Push(GameEventType.UpdateUi);
    }

    /// <summary>The gold the counter shows: the balance less the coins on their way and the rewards still waiting for their dialog.</summary>
    public double ShownGold(GameInfo info)
        => Math.Max(0, info.invenInfo.Balance() - _gold - info.invenInfo.LevelRewardsToShow().Gold - info.afkOffer);

    /// <summary>The gems the counter shows, likewise.</summary>
    public double ShownGem(GameInfo info)
        => Math.Max(0, info.invenInfo.Gem() - _gem - info.invenInfo.LevelRewardsToShow().Gem);
}
