/*
 * Shows the running race and turns booster input into calls on Info.battle, which holds the boost
 * time, the charge and the slot contents. OpenUi attaches UpdateTime to the scene's timer and
 * CloseUi detaches it, while game events reach HandleEventType once the listeners are registered.
 * The gauge has two sources: UpdateTime fills it from the seconds left while a boost runs, and
 * RefreshBoosterUi from the collected charge otherwise. A drag between boost slots starts in
 * OnDragDropStart and ends in OnDragDropRelease, which decides whether the two merge.
 */
using System.Globalization;
using PitMerge.Engine.UI;
using PitMerge.Game.Core;
using PitMerge.Game.Data;
using PitMerge.Game.Fx;
using PitMerge.Game.Fx.Effects;
using PitMerge.Game.Race;
using PitMerge.Game.State;
using PitMerge.Game.Ui.Framework;

namespace PitMerge.Game.Ui.Screens;

/// <summary>
/// The race page: money and level, the grand prix's icon and rank, the start countdown, the lap
/// and position texts the race sends, and the booster (gauge, button, boost slots to merge).
/// </summary>
public class StageUi : MainPanelUi
{
    public UISprite? _gpIconSp;
    public UILabel? _moneyLb;
    public UILabel? _gemLb;
    public UILabel? _levelLb;
    public UILabel? _gpLb;
    public UILabel? _startCountLb;
    public UILabel? _lapLb;
    public UILabel? _rankLb;
    public UIProgressBar? _boosterSl;
    public UIProgressBar? _levelSl;
    public UIButton? _boosterBt;
    public UITweener? _boosterTw;
    /// <summary>The flame over the gauge's icon, flickering while a boost runs.</summary>
    public SpriteAnimator? _boosterFlame;
    /// <summary>The touch blocker over the boost slots, on while a boost runs.</summary>
    public UIWidget? _mergeListBox;
    public MergeBoostListUi[] _mergeUis = [];
    public Transform? _goldSp;
    public Transform? _gemSp;
    /// <summary>
    /// Slot the current drag came from, or kInvalidValue between drags; OnDragDropStart sets it and
    /// OnDragDropRelease clears it.
    /// </summary>
    int _dragSlotIdx = ConstHelper.kInvalidValue;

    EventHandleDelegate? _handler;
    Action<float>? _timer;

    static GameInfo Info => GameMgrUtil.info;
    /// <summary>
    /// Built on first use and then kept, so registering and unregistering hand over the same
    /// delegate.
    /// </summary>
    EventHandleDelegate Handler => _handler ??= HandleEventType;
    Action<float> Timer => _timer ??= UpdateTime;

    /// <summary>
    /// Doubles as the mark that a boost's end has not been handled yet; UpdateTime relies on it.
    /// </summary>
    public bool mergeListBoxOn => _mergeListBox != null && _mergeListBox.Enabled;

    public override void OpenUi()
    {
        base.OpenUi();
        SoundMgr.Instance?.PlaySound("bgm_2");
        GameScene.Current?.AttachUiTimer(Timer, true);
        if (_startCountLb != null) _startCountLb.Text = "";
        if (_boosterTw != null) _boosterTw.Enabled = false;
        SetBlocker(false);
        // Without a matching row the icon and caption keep what they showed before.
        var gp = ResourceMgr.Instance?.grandPrixLoader.GetData(Info.invenInfo.gpData._id ?? "");
        if (gp != null)
        {
            if (_gpIconSp != null) _gpIconSp.SpriteName = gp._iconName;
            if (_gpLb != null) _gpLb.Text = GrandPrixCaptions.Rank(gp);
        }
    }

    public override void CloseUi(GamePageType activeMenu)
    {
        base.CloseUi(activeMenu);
        GameScene.Current?.AttachUiTimer(Timer, false);
    }

    void SetBlocker(bool on)
    {
        if (_mergeListBox == null) return;
        _mergeListBox.Enabled = on;
        _mergeListBox.Touchable = on;
    }

    /// <summary>The events this page listens to while it is open.</summary>
    static readonly GameEventType[] kEvents = [GameEventType.UpdateUi, GameEventType.Countdown, GameEventType.UpdateLap, GameEventType.UpdateRank, GameEventType.PlayMergeEffect];

    public override void RegisterEventListener()
    {
        var mgr = GameMgr.Instance;
        if (mgr == null) return;
        foreach (var e in kEvents) mgr.RegisterEventListener(e, Handler);
    }

    public override void UnregisterEventListener()
    {
        // Checked before Instance is read below, because the manager may already be gone when the
        // game shuts down.
        if (GameMgr.Quited || !GameMgr.HasInstance) return;
        foreach (var e in kEvents) GameMgr.Instance!.UnregisterEventListener(e, Handler);
    }

    public override void Refresh()
    {
        // Comes first so that a boost that has just run out lifts the blocker before the rest is
        // drawn.
        UpdateTime(0);
        var inven = Info.invenInfo;
        // Offline gold settled during the race lands on the counter in the garage, with its dialog.
        var flight = UiContext.Current.MoneyInFlight;
        if (_moneyLb != null) _moneyLb.Text = CommonUtil.BigNumberText(flight.ShownGold(Info));
        if (_gemLb != null) _gemLb.Text = CommonUtil.BigNumberText(flight.ShownGem(Info));
        double max = inven.GetMaxExp();
        // A maximum of 0 shows a full bar instead of dividing by zero; 30 of 120 gives 0.25.
        if (_levelSl != null) _levelSl.Value = max > 0 ? (float)(inven.Exp() / max) : 1f;
        if (_levelLb != null) _levelLb.Text = inven.Level().ToString(CultureInfo.InvariantCulture);
        RefreshBoosterUi();
    }

    /// <summary>
    /// The argument is not used: the time left is read from the battle, so Refresh can pass 0. With
    /// 2 of 5 seconds left the gauge stands at 0.4.
    /// </summary>
    public void UpdateTime(float percent)
    {
        float b = Info.battle.GetBoostSec();
        ShowBoosterFlame(b > 0);
        if (b > 0)
        {
            float total = ResourceMgrUtil.SettingLoader._boostTime;
            if (_boosterSl != null) _boosterSl.Value = total > 0 ? b / total : 0f;
        }
        else if (mergeListBoxOn)
        {
            // Turning the blocker off makes mergeListBoxOn false, so this branch runs once per
            // boost and not on each tick. The refresh then unlocks the slots and returns the gauge
            // to the charge.
            SetBlocker(false);
            RefreshBoosterUi();
        }
    }

    void ShowBoosterFlame(bool on)
    {
        // The timer calls this repeatedly, so only a change between on and off gets past here.
        if (_boosterFlame == null || _boosterFlame.isPlaying == on) return;
        if (on) { _boosterFlame.Show(); _boosterFlame.Play(false); }
        else { _boosterFlame.Stop(); _boosterFlame.Hide(); }
    }

    public void RefreshBoosterUi()
    {
        var battle = Info.battle;
        float b = battle.GetBoostSec();
        // A running boost passes as "locked", which hides the slots' items and stops them from
        // being dragged.
        for (int i = 0; i < _mergeUis.Length; i++) _mergeUis[i].SetInfo(this, i, battle.GetSlotPart(i), b > 0);
        if (b <= 0 && _boosterSl != null)
        {
            int max = ResourceMgrUtil.SettingLoader._maxBoosterGage;
            _boosterSl.Value = max > 0 ? (float)battle.CurrBoost() / max : 0f;
        }
        bool can = battle.CanBoost();
        if (_boosterBt != null)
        {
            // Must be tested before IsEnabled is assigned below: the tween starts only when the
            // button goes from disabled to enabled, not on each refresh while it stays ready.
            if (can && !_boosterBt.IsEnabled && _boosterTw != null)
            {
                _boosterTw.ResetToBeginning();
                _boosterTw.PlayForward();
            }
            _boosterBt.IsEnabled = can;
        }
    }

    public void OnClickBoosterBt()
    {
        SoundMgr.PlayClickSound();
        if (_boosterTw != null) { _boosterTw.ResetToBeginning(); _boosterTw.Enabled = false; }
        SetBlocker(true);
        Info.battle.ActivateBooster();
        // Draws the new state at once; if no boost time was set, UpdateTime takes the blocker off
        // again here.
        Refresh();
    }

    public void OnClickPauseBt()
    {
        SoundMgr.PlayClickSound();
        ContentsUtil.ShowPopup(PopupType.OptionLobbyPopup, PopupBtType.kOk, null, static (_, _) => { });
    }

    public void HandleEventType(EventMsg evtMsg)
    {
        switch (evtMsg._evtType)
        {
            case GameEventType.UpdateUi: Refresh(); break;
            case GameEventType.Countdown: if (_startCountLb != null) _startCountLb.Text = TextParam(evtMsg, "number"); break;
            case GameEventType.UpdateLap: if (_lapLb != null) _lapLb.Text = TextParam(evtMsg, "value"); break;
            case GameEventType.UpdateRank: if (_rankLb != null) _rankLb.Text = TextParam(evtMsg, "value"); break;
            case GameEventType.PlayMergeEffect:
                {
                    int idx = evtMsg.Param("index", ConstHelper.kInvalidValue);
                    // A missing index arrives as kInvalidValue; an index outside the slots plays
                    // nothing.
                    if (idx >= 0 && idx < _mergeUis.Length) LobbyUi.PlayPowerup(_mergeUis[idx].Transform, Entity);
                    break;
                }
        }
    }

    static string TextParam(EventMsg msg, string key)
    {
        // A value that is not a string is logged but still shown as text, and null becomes an
        // empty text.
        var v = msg._params?[key];
        if (v is string s) return s;
        Log.Error($"StageUi: {msg._evtType} carries no text \"{key}\"");
        return v?.ToString() ?? "";
    }

    public override void OnDragDropStart(int slotIdx)
    {
        _dragSlotIdx = slotIdx;
        SetSlotAlpha(slotIdx, 0.5f);
    }

    void SetSlotAlpha(int slotIdx, float alpha)
    {
        if (slotIdx < 0 || slotIdx >= _mergeUis.Length) return;
        var w = _mergeUis[slotIdx].GetComponent<UIWidget>();
        if (w != null) w.Alpha = alpha;
    }

    public override void OnDragDropRelease(Entity go)
    {
        // Ignores a release that no start on this page preceded.
        if (_dragSlotIdx == ConstHelper.kInvalidValue) return;
        int from = _dragSlotIdx;
        var boosts = ResourceMgr.Instance!.boostLoader;
        var boost = boosts.GetData(Info.battle.GetSlotPart(from) ?? "");
        // Looks upwards from the surface, so a hit on a child of a slot counts as that slot; a
        // drop on nothing gives null and merges nothing.
        var target = go?.GetComponentInParent<MergeBoostListUi>();
        if (boost != null && target != null && target.SlotIdx() != from && !target.IsEmpty())
        {
            var other = boosts.GetData(target._partId ?? "");
            // Only the levels are compared, and the target's row must name a merge result. Level 2
            // from slot 0 dropped on level 2 in slot 3 calls MergePart(0, 3); dropped on level 3
            // it changes nothing.
            if (other != null && other._lv == boost._lv && !string.IsNullOrEmpty(other._merged))
            {
                Info.battle.MergePart(from, target.SlotIdx());
                Refresh();
            }
        }
        // Reached with or without a merge, so a refused drop also gets its full alpha back and
        // ends the drag.
        SetSlotAlpha(from, 1f);
        _dragSlotIdx = ConstHelper.kInvalidValue;
    }
}
