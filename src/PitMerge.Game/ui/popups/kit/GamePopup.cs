using PitMerge.Engine;
using PitMerge.Engine.UI;
using PitMerge.Game.Ui.Framework;

namespace PitMerge.Game.Ui.Popups.Kit;

/// <summary>
/// The base of every dialog of the game: a popup that closes once per showing. A second close (a
/// late advertisement answer after a forced close, a double press) would otherwise count down the
/// manager's open popups a second time.
/// </summary>
public abstract class GamePopup : Popup
{
    bool _closed;

    /// <summary>True once the popup has been closed (by itself or by force).</summary>
    public bool isClosed => _closed || IsDestroyed;

    // The manager keeps the connecting cover and shows it again: a new showing may close again.
    protected override void OnEnable()
    {
        _closed = false;
        base.OnEnable();
    }

    public override void Hide()
    {
        _closed = true;
        base.Hide();
    }

    public override void ProcHide(BtResultType btResultType, object? closeData)
    {
        if (isClosed) return;
        base.ProcHide(btResultType, closeData);
    }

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
