using PitMerge.Engine.UI;
using PitMerge.Game.State;
using PitMerge.Game.Ui.Framework;

namespace PitMerge.Game.Ui.Popups.Kit;

/// <summary>
/// A dialog of the game: the popup's mechanics (<see cref="Popup"/>) with the helpers the game's
/// dialogs share (timed steps that die with the dialog, advertisement buttons).
/// </summary>
public abstract class GamePopup : Popup
{
    /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/> of game time, unless the popup is gone by then.</summary>
    protected void After(float seconds, Action action)
    {
        if (IsDestroyed) return;
        Invoke(() => { if (!IsDestroyed) action(); }, seconds);
    }

    bool _adShowing;

    /// <summary>True from the tap on this showing's advertisement button until the dialog says the ad is done with.</summary>
    public bool adShowing => _adShowing;

    /// <summary>
    /// The tap on a "watch an advertisement" button: once per showing, the button goes away and the
    /// advertisement plays; <paramref name="answer"/> hears whether it was watched to the end. A dialog
    /// closed meanwhile hears nothing, unless what the ad pays must come even then
    /// (<paramref name="evenIfClosed"/>).
    /// </summary>
    protected void WatchAd(UIButton? button, BoolCallback answer, bool evenIfClosed = false)
    {
        if (_adShowing) return;
        _adShowing = true;
        SetActive(button, false);
        UiContext.Current.RewardAds.ShowVideo(watched => { if (evenIfClosed || !isClosed) answer(watched); });
    }

    /// <summary>The advertisement's answer has been handled: the dialog may close again.</summary>
    protected void AdDone() => _adShowing = false;

    /// <summary>While the button is shown, it can be pressed exactly when an advertisement is ready.</summary>
    protected static void RefreshAdButton(UIButton? bt)
    {
        if (bt != null && bt.Entity.ActiveSelf) bt.IsEnabled = UiContext.Current.RewardAds.IsRewardAdReady();
    }

    protected static void SetActive(UIButton? bt, bool on) => bt?.Entity.SetActive(on);
    protected static void SetActive(Entity? e, bool on) => e?.SetActive(on);
}
