using PitMerge.Engine;

namespace PitMerge.Game;

/// <summary>What the dialogs need of the rewarded advertisements: readiness, and one watched-or-not answer per show.</summary>
public interface IRewardAds
{
    bool IsRewardAdReady();
    /// <summary>Shows a rewarded advertisement; <paramref name="finishCb"/> gets true only when it was watched to the end.</summary>
    void ShowVideo(BoolCallback finishCb);
}

/// <summary>The rewarded advertisements the dialogs use: the manager's ads controller unless a test sets its own.</summary>
public static class PopupAds
{
    static readonly object Key = new();
    static readonly IRewardAds Manager = new ManagerAds();

    public static IRewardAds Current
    {
        get => Host.HasCurrent && Host.Current.Globals.TryGetValue(Key, out var v) && v is IRewardAds a ? a : Manager;
        set { if (Host.HasCurrent) Host.Current.Globals[Key] = value; }
    }

    sealed class ManagerAds : IRewardAds
    {
        public bool IsRewardAdReady() => GameMgr.Instance!.adsCtrl.IsRewardAdReady();
        public void ShowVideo(BoolCallback finishCb) => GameMgr.Instance!.adsCtrl.ShowVideo(finishCb);
    }
}
