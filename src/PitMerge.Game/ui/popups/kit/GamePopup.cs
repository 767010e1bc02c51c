using PitMerge.Engine;
using PitMerge.Engine.UI;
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

    /// <summary>While the button is shown, it can be pressed exactly when an advertisement is ready.</summary>
    protected static void RefreshAdButton(UIButton? bt)
    {
        if (bt != null && bt.Entity.ActiveSelf) bt.IsEnabled = UiContext.Current.RewardAds.IsRewardAdReady();
    }

    protected static void SetActive(UIButton? bt, bool on) => bt?.Entity.SetActive(on);
    protected static void SetActive(Entity? e, bool on) => e?.SetActive(on);
}
