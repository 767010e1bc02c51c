using PitMerge.Game.Core;

namespace PitMerge.Game.Ui.Framework;

/// <summary>
/// The UI's part of one run: the dialog manager, the scene UI root and the doors the screens and
/// dialogs use, on the run's host like <see cref="GameContext"/>. A test passes its fakes here.
/// </summary>
public sealed class UiContext : IHostModule
{
    UiContext() { }

    /// <summary>The UI part of a host's run, made on first use.</summary>
    public static UiContext Of(Host host) => host.ModuleOf(static _ => new UiContext());

    /// <summary>The UI part of the current host's run.</summary>
    public static UiContext Current => Of(Host.Current);

    /// <summary>The UI part of the current host's run, or null when no host runs.</summary>
    public static UiContext? CurrentOrNull => Host.HasCurrent ? Of(Host.Current) : null;

    public readonly SingletonSlot<PopupManager> PopupManagerSlot = new();

    /// <summary>Money credited whose coins are still flying to the counters.</summary>
    public readonly MoneyInFlight MoneyInFlight = new();

    /// <summary>The scene UI controller that woke last.</summary>
    internal UiRootCtrl? UiRoot;

    IRewardAds? _rewardAds;
    /// <summary>The rewarded advertisements: the manager's ads controller unless a test passes its own.</summary>
    public IRewardAds RewardAds { get => _rewardAds ?? GameContext.Current.RewardAds; set => _rewardAds = value; }

    ICaptions? _captions;
    /// <summary>Captions by id: the caption table unless a test passes its own.</summary>
    public ICaptions Captions { get => _captions ??= new TableCaptions(); set => _captions = value; }
}
