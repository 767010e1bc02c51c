using PitMerge.Game.State;
namespace PitMerge.Game.Ui.Framework;

/// <summary>What the dialogs and screens need of the rewarded advertisements: readiness, and one watched-or-not answer per show.</summary>
public interface IRewardAds
{
    bool IsRewardAdReady();
    /// <summary>Shows a rewarded advertisement; <paramref name="finishCb"/> gets true only when it was watched to the end.</summary>
    void ShowVideo(BoolCallback finishCb);
}
