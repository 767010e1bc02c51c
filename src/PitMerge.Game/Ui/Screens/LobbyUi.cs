/*
 * Runs the garage page, turning player state into labels, slots and buttons and turning taps,
 * drags and shortcut keys into actions on that state. Init prepares the race button once, while
 * OpenUi starts the timers, the gold-buff offer and the automatic merging. Refresh redraws the
 * whole page and is called after actions, on UpdateUi events and after automatic merges;
 * UpdateTime redraws the countdown labels. A drag is held in _dragSlotIdx from start to release,
 * and while it is set, shortcuts and the level-up dialog wait.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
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
/// The garage page: money, level and experience, the inventory grid, the current car's four
/// equipment positions, the buy button, the timed offers, the race button and the dialog buttons.
/// It draws itself from the player state and redraws on game events.
/// </summary>
public class LobbyUi : MainPanelUi
{
    public const string kPowerup = "Powerup";
    /// <summary>
    /// Seconds from Init until the race button may appear.
    /// </summary>
    public const float kRacingBtDelay = 60f;

    public UISprite? _buyPartSp;
    public UISprite? _gpIconSp;
    public UISprite? _goldBuffSp;
    public UISprite? _carSp;
    public UILabel? _moneyLb;
    public UILabel? _gemLb;
    public UILabel? _levelLb;
    public UILabel? _buyPartMoneyLb;
    public UILabel? _speedBtSecLb;
    public UILabel? _earnMoneyLb;
    public Entity? _earnedMoneyUi;
    public UISprite? _earnedMoneySp;
    public UILabel? _gpLb;
    public UILabel? _partAdsBtLb;
    public UILabel? _goldBuffLb;
    public UILabel? _gainGoldLb;
    public UIButton? _buyPartBt;
    public UIProgressBar? _levelSl;
    public EquipUi[] _equipUis = [];
    public MergeListUi[] _mergeUis = [];
    public Entity? _racingBt;
    public Entity? _goldBuffBt;
    /// <summary>The offer mark on the gold-buff button (shown while it is an offer).</summary>
    public Entity? _goldBuffBtSp;
    public Entity? _buyAllPartsBt;
    public Entity? _questAlarmSp;
    public Entity? _shopAlarmSp;
    public UITweener? _goldTw;
    public UITweener? _gemTw;
    public Transform? _goldSp;
    public Transform? _gemSp;
    /// <summary>
    /// Amount drawn by the last Refresh, kept to notice a rise. It starts at 0, so the first
    /// Refresh with any gold already plays the pulse.
    /// </summary>
    double _gold;
    double _gem;
    // The refresh runs at every coin: only a text whose number changed is made again.
    readonly AmountText _goldText = new(), _priceText = new(), _gemText = new();
    readonly WholeNumberText _levelText = new();
    /// <summary>
    /// NaN differs from every number, itself included, so the first Refresh is certain to build the
    /// text.
    /// </summary>
    float _gainLength = float.NaN;
    double _gainRate = double.NaN;
    NumberNotation _gainNotation;
    string _gainText = "";
    /// <summary>
    /// Slot of the part being dragged, or kInvalidValue when no drag is under way.
    /// </summary>
    int _dragSlotIdx = ConstHelper.kInvalidValue;
    /// <summary>
    /// True from the moment the offer appears until the player accepts it. It stops UpdateTime from
    /// hiding the button although no buff is running.
    /// </summary>
    bool _goldBuffBtWait;

    EventHandleDelegate? _handler;
    Action<float>? _timer;
    DelayedCall? _autoMergeCall;
    Coroutine? _goldBuffCo;

    public int dragSlotIdx => _dragSlotIdx;
    public bool goldBuffBtWait => _goldBuffBtWait;

    static GameInfo Info => GameMgrUtil.info;
    static ResourceMgr Res => ResourceMgr.Instance!;

    /// <summary>
    /// Made once and kept, so registering and unregistering pass the same delegate.
    /// </summary>
    EventHandleDelegate Handler => _handler ??= HandleEventType;
    Action<float> Timer => _timer ??= UpdateTime;

    public override void Init(GameUiCtrl uiCtrl)
    {
        base.Init(uiCtrl);
        _racingBt?.SetActive(false);
        var gp = Res.grandPrixLoader.GetData(Info.invenInfo.gpData._id ?? "");
        // The button is scheduled only when the current grand prix names a following one;
        // otherwise it stays hidden.
        if (gp != null && !string.IsNullOrEmpty(gp._nextGp)) Invoke(ActivateRacingBt, kRacingBtDelay);
    }

    public override void OpenUi()
    {
        base.OpenUi();
        // CloseUi detaches this same delegate, so the countdown labels are updated only between
        // opening and closing.
        GameScene.Current?.AttachUiTimer(Timer, true);
        _earnedMoneyUi?.SetActive(false);
        SoundMgr.Instance?.PlaySound("bgm_1");
        var gp = Res.grandPrixLoader.GetData(Info.invenInfo.gpData._id ?? "");
        if (gp != null)
        {
            if (_gpIconSp != null) _gpIconSp.SpriteName = gp._iconName;
            if (_gpLb != null) _gpLb.Text = GrandPrixCaptions.Rank(gp);
            var car = Res.carLoader.GetData(gp._myCar);
            if (_carSp != null && car != null) _carSp.SpriteName = car._iconName;
        }
        double s = Info.invenInfo.AutoMergeSec("autoMerge");
        // A negative time means there is no automatic merge to plan; 0 still schedules one.
        if (s >= 0) ScheduleAutoMerge(s);
        // On opening, the button shows only for a buff that is already running. An offer appears
        // later, through the coroutine started below.
        _goldBuffBt?.SetActive(Info.storeInfo.GetGoldBuffSec() > 0);
        _goldBuffCo = StartCoroutine(InvokeGoldBuffBt());
        Invoke(DelayRefresh, 0.5f);
        Info.etcInfo.CheckAndShowTutorial();
        ShowAfkOffer(); // offline gold settled during a race waits for the garage
        if (GameContext.Current.SaveProblems.TakeSetAsideNotice())
            ContentsUtil.ShowMsgPopup(PopupBtType.kOk, "ui_save_set_aside", "ui_backups", null);
    }

    /// <summary>Shows the offline gold that is waiting (already credited) with the offer to double it.</summary>
    void ShowAfkOffer()
    {
        double amount = Info.TakeAfkOffer();
        // Nothing waiting means no dialog, so this can be called on every opening and on every
        // event.
        if (amount <= 0) return;
        ContentsUtil.ShowPopup(PopupType.AfkMoneyPopup, PopupBtType.kOk,
            new AdsMoneyPopupData(amount, MoneyType.Gold, CounterInPopupSpace(_goldSp)), null);
    }

    public override void CloseUi(GamePageType activeMenu)
    {
        base.CloseUi(activeMenu);
        GameScene.Current?.AttachUiTimer(Timer, false);
    }

    /// <summary>The events this page listens to while it is open.</summary>
    static readonly GameEventType[] kEvents = [GameEventType.UpdateUi, GameEventType.OnAuthMerge, GameEventType.ShowAfkPopup, GameEventType.UpdateNotificationUi, GameEventType.PlayMergeEffect];

    public override void RegisterEventListener()
    {
        var mgr = GameMgr.Instance;
        if (mgr == null) return;
        foreach (var e in kEvents) mgr.RegisterEventListener(e, Handler);
    }

    public override void UnregisterEventListener()
    {
        // While quitting, or once the manager is gone, there is nothing to unregister from; after
        // this test Instance can be used without a null check.
        if (GameMgr.Quited || !GameMgr.HasInstance) return;
        foreach (var e in kEvents) GameMgr.Instance!.UnregisterEventListener(e, Handler);
    }

    /// <summary>
    /// Redraws everything from the state without changing that state, so it can be called after any
    /// action. Labels and sprites that are not set are skipped one by one.
    /// </summary>
    public override void Refresh()
    {
        var inven = Info.invenInfo;
        for (int i = 0; i < _equipUis.Length; i++) _equipUis[i].SetInfo(this, i);
        // Slot views from index n on are drawn as locked. With 12 slots, view 11 gets its part,
        // while view 12 gets null and the locked flag.
        int n = inven.MaxSlots();
        for (int i = 0; i < _mergeUis.Length; i++)
            _mergeUis[i].SetInfo(this, i, i < n ? inven.GetSlotPart(i) : null, i >= n);

        int lv = inven.Level();
        // This text is both the label and the key of the level table: level 7 looks up row "7".
        string lvText = _levelText.Of(lv);
        var level = Res.levelLoader.GetData(lvText);
        _buyAllPartsBt?.SetActive(lv > 1);

        var flight = UiContext.Current.MoneyInFlight;
        // The label shows the amount given by the money flight, whereas the buy button below tests
        // the real Balance(). The two may differ.
        double b = flight.ShownGold(Info);
        if (_moneyLb != null) _moneyLb.Text = _goldText.Of(b);
        // Compared before _gold is overwritten, so the counter pulses on a gain and stays still
        // when gold is spent.
        if (b > _gold) Pulse(_goldTw);
        _gold = b;

        double p = Info.storeInfo.ReqGold();
        if (_buyPartMoneyLb != null) _buyPartMoneyLb.Text = _priceText.Of(p);
        var buyPart = level != null ? Res.carPartLoader.GetData(level._buyPartId) : null;
        // A missing level row is logged and the redraw goes on; the buy button then keeps the
        // picture it had.
        if (level == null) Log.Error($"LobbyUi: no level row '{lv}'");
        if (_buyPartSp != null && buyPart != null) _buyPartSp.SpriteName = buyPart._iconName;
        if (_buyPartBt != null) _buyPartBt.IsEnabled = inven.Balance() >= p;

        double g = flight.ShownGem(Info);
        if (_gemLb != null) _gemLb.Text = _gemText.Of(g);
        if (g > _gem) Pulse(_gemTw);
        _gem = g;

        double max = inven.GetMaxExp();
        // 30 of 120 experience fills a quarter of the bar. A maximum of 0 or less would make the
        // division meaningless, so the bar is shown full.
        if (_levelSl != null) _levelSl.Value = max > 0 ? (float)(inven.Exp() / max) : 1f;
        if (_levelLb != null) _levelLb.Text = lvText;
        RefreshAlarmUi();
        if (_gainGoldLb != null)
        {
            float length = GameContext.Current.RaceField?.TrackLength ?? 0f;
            double rate = inven.GoldPerSecond(length);
            var notation = GameContext.Current.Notation;
            // The text depends on exactly these three values, so it is built again when one of
            // them changes. Equals is used for the rate because NaN equals itself there, unlike
            // with the != operator.
            if (length != _gainLength || !rate.Equals(_gainRate) || notation != _gainNotation)
            {
                (_gainLength, _gainRate, _gainNotation) = (length, rate, notation);
                _gainText = GainGoldText(length, rate);
            }
            _gainGoldLb.Text = _gainText;
        }
    }

    /// <summary>The gold per second of the player's cars (empty without a track).</summary>
    public static string GainGoldText(float trackLength, double r)
    {
        if (trackLength <= 0) return "";
        // Rates below 1 keep two decimals, so 0.25 reads "0.25G / SEC"; from 1 upwards the number
        // goes through BigNumberText.
        return r < 1
            ? string.Format(CultureInfo.InvariantCulture, "{0:0.00}G / SEC", r)
            : string.Format(CultureInfo.InvariantCulture, "{0}G / SEC", CommonUtil.BigNumberText(r));
    }

    static void Pulse(UITweener? tw)
    {
        if (tw == null) return;
        // Rewinding first restarts a pulse that is still playing instead of letting it run on from
        // the middle.
        tw.ResetToBeginning();
        tw.PlayForward();
    }

    public void RefreshAlarmUi()
    {
        _questAlarmSp?.SetActive(Info.questInfo.IsShowNotification());
        _shopAlarmSp?.SetActive(Info.storeInfo.notification);
    }

    /// <summary>Minutes and seconds without leading zeros ("1:5"), or the word when the time is up.</summary>
    public static string TimerText(float seconds, string word)
    {
        if (seconds <= 0) return word;
        // The fraction is cut off: 65.9 becomes 65 and then 1 and 5. Half a second left still
        // reads "0:0", because the word appears only at zero or below.
        int x = (int)seconds;
        return string.Format(CultureInfo.InvariantCulture, "{0}:{1}", x / 60, x % 60);
    }

    public void UpdateTime(float percent)
    {
        var store = Info.storeInfo;
        if (_speedBtSecLb != null) _speedBtSecLb.Text = TimerText(store.GetSpeedSec(), UiText.Capt("ui_speed_x2"));
        if (_partAdsBtLb != null) _partAdsBtLb.Text = TimerText(store.GetAdsPartWaitSec(), UiText.Capt("ui_free"));
        if (_goldBuffBt != null && _goldBuffBt.ActiveSelf)
        {
            float c = store.GetGoldBuffSec();
            if (_goldBuffLb != null) _goldBuffLb.Text = TimerText(c, UiText.Capt("ui_gold_x2"));
            // Hides the button once the buff has run out, unless an offer is waiting for an answer
            // on it.
            if (c <= 0 && !_goldBuffBtWait) _goldBuffBt.SetActive(false);
        }
    }

    // Gold-buff offer -------------------------------------------------------------------------

    IEnumerator InvokeGoldBuffBt()
    {
        // Waits for a running buff to end, or one frame if there is none, and then plans the next
        // offer after a random delay. The offer mark is hidden while a buff runs, as the button
        // shows its time then.
        float c = Info.storeInfo.GetGoldBuffSec();
        _goldBuffBtSp?.SetActive(c <= 0);
        if (c > 0) yield return new WaitForSeconds(c);
        else yield return null;
        var range = ResourceMgrUtil.SettingLoader._adsGoldBuffRandom;
        // Fills in missing settings: an empty list gives 30 and 31, and a single entry of 45 gives
        // 45 and 46. The next line draws a random number only when the upper bound is larger;
        // otherwise the lower one is used as it is.
        int lo = range.Count > 0 ? range[0] : 30, hi = range.Count > 1 ? range[1] : lo + 1;
        int d = hi > lo ? Entity.Host.Random.Range(lo, hi) : lo;
        Invoke(ActivateGoldBuffBt, d);
    }

    public void ActivateGoldBuffBt()
    {
        // Set along with showing the button; otherwise the next UpdateTime would find no buff time
        // and hide it again.
        _goldBuffBtWait = true;
        _goldBuffBt?.SetActive(true);
        _goldBuffBtSp?.SetActive(true);
        if (_goldBuffLb != null) _goldBuffLb.Text = TimerText(Info.storeInfo.GetGoldBuffSec(), UiText.Capt("ui_gold_x2"));
    }

    public void ActivateRacingBt() => _racingBt?.SetActive(true);

    public void DelayRefresh() => Refresh();

    // Automatic merging -----------------------------------------------------------------------

    void ScheduleAutoMerge(double seconds)
    {
        // Both opening the page and the merge event schedule, so the earlier call is dropped to
        // keep a single merge waiting.
        CancelInvoke(_autoMergeCall);
        _autoMergeCall = Invoke(MergeAuto, (float)seconds);
    }

    public void MergeAuto()
    {
        Info.invenInfo.MergeAuto();
        Refresh();
        // Asked again after each merge, so the chain goes on with the current interval and ends
        // when a negative value comes back.
        double s = Info.invenInfo.AutoMergeSec("autoMerge");
        if (s >= 0) ScheduleAutoMerge(s);
    }

    /// <summary>
    /// A level reached by automatic merging shows its dialog once the garage is free: no dialog
    /// open and no part in the player's hand.
    /// </summary>
    /// <summary>The garage's keyboard shortcuts: a letter presses the button of that name, as a tap would (listed in Settings).</summary>
    public static readonly (char Key, string Button)[] kShortcuts =
        [('B', "BuyPartBt"), ('R', "RacingBt"), ('U', "UpgradeBt"), ('S', "ShopBt"), ('Q', "QuestBt"), ('I', "InfoBt"), ('O', "OptionBt")];
    /// <summary>
    /// Matches kShortcuts index by index, with null where the page has no such button.
    /// </summary>
    UIButton?[]? _shortcutBts;

    /// <summary>A shortcut works where a tap on the garage would: no dialog above it, no part in the hand.</summary>
    void PressShortcuts()
    {
        // && binds before ||: a part in the hand blocks the keys by itself, and so does an open
        // dialog.
        if (_dragSlotIdx != ConstHelper.kInvalidValue || PopupManager.HasInstance && PopupManager.Instance!.ExistPopup()) return;
        // The buttons are searched once, on the first frame that gets this far, and reused after
        // that. A button added to the page later would not be found.
        _shortcutBts ??= Array.ConvertAll(kShortcuts, k => Transform.FindDeep(k.Button)?.Entity.GetComponent<UIButton>());
        // The first match in table order wins and ends the loop, so one frame presses one button
        // at most. Inactive buttons are skipped, so R does nothing until the race button has
        // appeared.
        for (int i = 0; i < kShortcuts.Length; i++)
            if (Input.LetterPressed(kShortcuts[i].Key) && _shortcutBts[i] is { IsActiveAndEnabled: true } bt) { bt.Press(); return; }
    }

    protected override void Update()
    {
        PressShortcuts();
        if (GameContext.Current.Backups?.TakeFailureNotice() == true)
            ContentsUtil.ShowMsgPopup(PopupBtType.kOk, "ui_backup_not_made", "ui_backups", null);
        // Asked every frame, so a level-up held back by a drag or a dialog is shown on a later
        // frame.
        if (!Info.invenInfo.HasLevelUpToShow || _dragSlotIdx != ConstHelper.kInvalidValue) return;
        if (PopupManager.HasInstance && PopupManager.Instance!.ExistPopup()) return;
        Info.ShowLevelUp(CounterInPopupSpace(_goldSp), CounterInPopupSpace(_gemSp), Refresh);
    }

    // Events ----------------------------------------------------------------------------------

    public void HandleEventType(EventMsg evtMsg)
    {
        switch (evtMsg._evtType)
        {
            case GameEventType.UpdateUi: Refresh(); break;
            case GameEventType.OnAuthMerge:
                {
                    // Plans the merge again with the current interval; the call that was waiting
                    // is cancelled in ScheduleAutoMerge.
                    double s = Info.invenInfo.AutoMergeSec("autoMerge");
                    if (s >= 0) ScheduleAutoMerge(s);
                    break;
                }
            case GameEventType.UpdateNotificationUi: RefreshAlarmUi(); break;
            case GameEventType.ShowAfkPopup:
                ShowAfkOffer();
                break;
            case GameEventType.PlayMergeEffect:
                {
                    int idx = evtMsg.Param("index", ConstHelper.kInvalidValue);
                    // An index without a slot view is ignored, including one missing from the
                    // message.
                    if (idx >= 0 && idx < _mergeUis.Length) PlayPowerup(_mergeUis[idx].Transform, Entity);
                    break;
                }
        }
    }

    /// <summary>Plays the "Powerup" effect over a slot view, inside the page's panel at depth 50.</summary>
    internal static void PlayPowerup(Transform target, Entity page)
    {
        // Takes a pooled effect if there is one and makes a new one otherwise; if that fails too,
        // the merge simply has no effect.
        var fx = ObjectPool.current?.GetObject(kPowerup);
        if (fx == null)
        {
            fx = ResourceMgr.InstantiateGameObj(kPowerup, Vector3.Zero, Quaternion.Identity, null);
            if (fx == null) return;
            fx.Name = kPowerup;
            // Kept inactive until it has its place, so it does not show at the origin first.
            fx.SetActive(false);
        }
        var effect = fx.GetComponent<ParticleEffect>();
        // A particle effect follows the slot inside the page's panel; any other object is hung
        // directly under the slot.
        if (effect != null) effect.SetTargetUiTransform(target, page.GetComponentInParent<UIPanel>(), UiTemplates.kEffectDepth);
        else fx.Transform.SetParent(target, false);
        fx.SetActive(true);
    }

    // Dragging --------------------------------------------------------------------------------

    public override void OnDragDropStart(int slotIdx)
    {
        _dragSlotIdx = slotIdx;
        // Dims the slot the part came from; OnDragDropRelease restores it.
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
        // A release without a recorded start is ignored, since there is no slot to take a part
        // from.
        if (_dragSlotIdx == ConstHelper.kInvalidValue) return;
        Entity? surface = go;
        int from = _dragSlotIdx;
        var id = Info.invenInfo.GetSlotPart(from);
        var part = string.IsNullOrEmpty(id) ? null : Res.carPartLoader.GetData(id);
        // Without a part in the slot, or with one marked _maxLv, Drop is not called and nothing
        // changes except the slot's look.
        if (part != null && !part._maxLv && surface != null) Drop(from, part, surface);
        // Runs whether or not the drop did anything, so the slot does not stay dimmed and the next
        // drag starts clean.
        SetSlotAlpha(from, 1f);
        _dragSlotIdx = ConstHelper.kInvalidValue;
    }

    /// <summary>
    /// Where a currency counter sits in the dialogs' space: the coins and gems of the earnings and
    /// level-up dialogs fly there. The counters hang under the top bar, the dialogs elsewhere, so
    /// the counter's own local position would send them to the wrong spot.
    /// </summary>
    public static Vector3 CounterInPopupSpace(Transform? counter) => PopupManager.Instance?.ToPopupSpace(counter) ?? Vector3.Zero;

    /// <summary>
    /// Tries the surface in a fixed order: another filled slot for merging, then the fitting
    /// position or the car, then the trashcan. Each success of the first two ends the method, and a
    /// surface matching none leaves the part in its slot.
    /// </summary>
    void Drop(int from, Res.CarPart part, Entity surface)
    {
        var target = surface.GetComponentInParent<MergeListUi>();
        if (target != null && target.SlotIdx() != from && !target.IsEmpty())
        {
            var other = Res.carPartLoader.GetData(target._partId ?? "");
            // Parts pair up on an equal _lv: 3 on 3 merges, while 3 on 4 falls through to the
            // tests below. The part underneath must also name what it merges into.
            if (other != null && other._lv == part._lv && !string.IsNullOrEmpty(other._merged))
            {
                // Refresh is handed over as a callback here, unlike the fitting and deleting
                // branches, which call it themselves.
                Info.MergePart(from, target.SlotIdx(), CounterInPopupSpace(_goldSp), CounterInPopupSpace(_gemSp), Refresh);
                if (Info.etcInfo.IsOpendTutorial) StateEvents.Push(GameEventType.ActionNextTutorial);
                return;
            }
        }
        // Onto its own position, or onto the car's picture: the part is fitted where its kind goes.
        var equip = surface.GetComponentInParent<EquipUi>();
        // An equipment position accepts only its own part type, whereas the car picture takes any
        // type.
        if ((equip != null && equip.GetPartType() == part._type) || surface.GetComponentInParent<CarDropUi>() != null)
        {
            Info.EquipPart(from);
            Refresh();
            if (Info.etcInfo.IsOpendTutorial) StateEvents.Push(GameEventType.ActionNextTutorial);
            return;
        }
        if (surface.GetComponentInParent<TrashcanUi>() != null)
        {
            Info.DeletePart(from);
            Refresh();
        }
    }

    // Buttons ---------------------------------------------------------------------------------

    public void OnClickBuyPartUi()
    {
        SoundMgr.PlayClickSound();
        Info.BuyPart();
        Refresh();
        // While the tutorial is open, a purchase reports the action that moves it on, just as
        // merging and fitting do in Drop.
        if (Info.etcInfo.IsOpendTutorial) StateEvents.Push(GameEventType.ActionNextTutorial);
    }

    /// <summary>A tap on the greyed buy button says why it cannot buy: it greys only for want of gold.</summary>
    public void OnClickDisabledBuyPartUi() => ShortMessage.Show(ShortMessage.NotEnough(MoneyType.Gold));

    static void Open(PopupType type, PopupFinishCallback? cb)
    {
        SoundMgr.PlayClickSound();
        ContentsUtil.ShowPopup(type, PopupBtType.kOk, null, cb);
    }

    static void Nothing(BtResultType result, object? data) { }

    public void OnClickUpgradeBt() => Open(PopupType.CarUpgradePopup, Nothing);
    public void OnClickShopBt() => Open(PopupType.ShopPopup, Nothing);
    public void OnClickSpeedBt() => Open(PopupType.SpeedPopup, Nothing);
    public void OnClickQuestBt() => Open(PopupType.QuestPopup, Nothing);
    public void OnClickBuyAllPartsBt() => Open(PopupType.ShopAllPartsPopup, Nothing);
    public void OnClickOptionBt() => Open(PopupType.OptionLobbyPopup, null);
    public void OnClickInfoBt() => Open(PopupType.PlayerInfoPopup, null);

    public void OnClickCarAdsBt()
    {
        // While it waits, or with every slot full, the button does nothing at all (not even a sound).
        if (Info.storeInfo.GetAdsPartWaitSec() > 0 || Info.invenInfo.FindEmptySlot() < 0) return;
        SoundMgr.PlayClickSound();
        UiContext.Current.RewardAds.ShowVideo(watched =>
        {
            // Nothing is given for a video that was not watched, or when this page was destroyed
            // before it ended.
            if (!watched || IsDestroyed) return;
            Info.WatchAdsPart();
            Invoke(Refresh, 0.01f);
        });
    }

    public void OnClickAdsGoldBuffBt()
    {
        SoundMgr.PlayClickSound();
        ContentsUtil.ShowPopup(PopupType.GoldBuffPopup, PopupBtType.kOk, null, (result, _) =>
        {
            // Only an accepted offer changes anything; after any other result the button stays as
            // an open offer.
            if (result != BtResultType.kOk || IsDestroyed) return;
            // From here on UpdateTime may hide the button again when the bought time runs out.
            _goldBuffBtWait = false;
            // The wait is restarted only while the page is visible; OpenUi starts it again on the
            // next opening anyway.
            if (Entity.ActiveInHierarchy)
            {
                // Stops the earlier wait before a new one starts, so two of them do not each plan
                // an offer.
                if (_goldBuffCo != null) StopCoroutine(_goldBuffCo);
                _goldBuffCo = StartCoroutine(InvokeGoldBuffBt());
            }
            // Comes after the restart because the coroutine sets this same mark itself when it
            // begins.
            _goldBuffBtSp?.SetActive(false);
        });
    }

    public void OnClickRacingBt()
    {
        SoundMgr.PlayClickSound();
        _owner?.StartFade(true, 1f, 1f, Color.White, () =>
        {
            // The page type is set before the scene change, and both wait for the fade's callback,
            // so the garage stays in place until then.
            Info.SetGamePageType(GamePageType.Stage);
            GameMgr.Instance?.MoveScene(ConstHelper.kGameScene);
        }, null);
    }

    /// <summary>
    /// Puts the counter back to its starting look once the pulse has ended.
    /// </summary>
    public void OnFinishGoldTw() => _goldTw?.ResetToBeginning();
    public void OnFinishGemTw() => _gemTw?.ResetToBeginning();
}
