/*
 * Plays the garage screen with taps, drags and letter keys, and checks that the slots, the labels
 * and the player state agree afterwards. Many tests write straight into the slots or the player
 * data and then call Refresh, because the screen does not follow such writes by itself. Effects,
 * events and dialogs need some frames to take hold, so the tests let time run before they look.
 * Tests that expect a dialog register the popup templates first; without them a request for a
 * dialog only leaves a log line. The closing theories check the text helpers alone.
 */
using PitMerge.Engine.UI;
using PitMerge.Game.Core;
using PitMerge.Game.Data;
using PitMerge.Game.State.Records;
using PitMerge.Game.Ui.Framework;
using PitMerge.Game.Ui.Popups;
using PitMerge.Game.Ui.Popups.Kit;
using PitMerge.Game.Ui.Screens;

namespace PitMerge.Game.Tests.Screens;

public sealed class LobbyTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each one starts from a
    /// freshly opened garage and disposes of it at the end.
    /// </summary>
    readonly ScreenFixture _f = new ScreenFixture().Open(GamePageType.Lobby);

    public void Dispose() => _f.Dispose();

    UIButton BuyBt => _f.Lobby._buyPartBt!;
    /// <summary>
    /// The slot is looked up at each call, and its index is the same as in the player's slot list.
    /// </summary>
    MergeListUi Slot(int i) => _f.Lobby._mergeUis[i];
    UISprite Item(int i) => Slot(i)._iconSp!;

    /// <summary>
    /// These are taps, not sure purchases: a tap without enough gold or a free slot buys nothing.
    /// </summary>
    void Buy(int times) { for (int i = 0; i < times; i++) _f.Tap(BuyBt); }

    [Fact]
    public void BuyingFillsASlotChargesThePriceAndDisablesTheButtonWhenGoldRunsShort()
    {
        Assert.True(_f.Lobby.opened);
        // The price is read before the tap, since this is the amount the first purchase must take.
        // The button's label is later compared with the price asked for anew.
        double gold = _f.Inven.Balance(), price = _f.Info.storeInfo.ReqGold();
        Assert.Equal(CommonUtil.BigNumberText(gold), _f.Lobby._moneyLb!.Text);
        Assert.True(Slot(0).IsEmpty());
        Buy(1);
        Assert.Equal(gold - price, _f.Inven.Balance());
        Assert.False(Slot(0).IsEmpty());
        Assert.Equal("1", Slot(0)._lvLb!.Text);
        Assert.Equal("icon_part_motor_1", Item(0).SpriteName);
        Assert.Equal(CommonUtil.BigNumberText(gold - price), _f.Lobby._moneyLb.Text);
        Assert.Equal(CommonUtil.BigNumberText(_f.Info.storeInfo.ReqGold()), _f.Lobby._buyPartMoneyLb!.Text);

        // Spend down below the price: the button goes grey and a tap buys nothing.
        _f.Inven.AddBalance(-(_f.Inven.Balance() - 1));
        // Exactly 1 gold is left at this point. The balance was changed behind the screen's back,
        // so the button greys only after this refresh.
        _f.Lobby.Refresh();
        Assert.False(BuyBt.IsEnabled);
        int filled = _f.Inven.Slots().Count(s => s != null);
        _f.Tap(BuyBt);
        Assert.Equal(filled, _f.Inven.Slots().Count(s => s != null));
        _f.Inven.AddBalance(1000);
        _f.Lobby.Refresh();
        Assert.True(BuyBt.IsEnabled);
    }

    [Fact]
    public void LetterKeysPressTheGaragesButtonsAsATapWouldButNotWhileAPartIsInTheHand()
    {
        _f.Frames(2);
        // A small b here and capitals further down: the case of the letter does not matter.
        _f.Input.PressLetter('b'); _f.Frames(2);
        Assert.False(Slot(0).IsEmpty());                                   // B bought a part, as a tap on Buy
        _f.Input.PressLetter('S'); _f.Frames(2);
        Assert.Contains(_f.Logs, m => m.Contains("ShopPopup"));            // S asked for the shop (this fixture has no dialog templates)

        // The button is held down without a release, so the part stays in the hand while the next
        // key is pressed.
        _f.Input.Press(_f.At(Item(0))); _f.Seconds(0.3f);                  // the part is picked up
        _f.Input.PressLetter('B'); _f.Frames(2);
        // The first B filled slot 0, so another purchase would have landed in slot 1.
        Assert.True(Slot(1).IsEmpty());
        _f.Input.Release(); _f.Frames(2);
        Assert.All(LobbyUi.kShortcuts, k => Assert.NotNull(_f.Lobby.Transform.FindDeep(k.Button)));   // every key names a button of the garage
    }

    [Fact]
    public void SlotsBeyondTheOwnedOnesAreLocked()
    {
        // Slots count from 0, so n is the first locked one and n - 1 the last owned. With 4 slots
        // owned, 0 to 3 are open and 4 is locked.
        int n = _f.Inven.MaxSlots();
        Assert.True(n < ScreenTemplates.kLobbySlotCount);
        Assert.True(Slot(n)._lockSp!.Entity.ActiveSelf);
        Assert.False(Slot(n - 1)._lockSp!.Entity.ActiveSelf);
        // The lock is more than a picture: the slot cannot be dragged from either.
        Assert.False(Slot(n)._dragItem!.Enabled);
    }

    [Fact]
    public void DraggingOntoAnEqualPartMergesAndAShortHoldDoesNot()
    {
        // Two purchases give two equal parts, which is what a merge needs.
        Buy(2);
        Assert.Equal("part_01", _f.Inven.GetSlotPart(0));
        Assert.Equal("part_01", _f.Inven.GetSlotPart(1));

        // 0.05 seconds is too short a hold to pick the part up, so the move does nothing.
        _f.Drag(Item(0), Item(1), hold: 0.05f);
        Assert.Equal("part_01", _f.Inven.GetSlotPart(0));
        Assert.Equal("part_01", _f.Inven.GetSlotPart(1));

        _f.Drag(Item(0), Item(1));
        // The dragged part's slot is emptied and the target slot takes the part of the next level.
        Assert.Null(_f.Inven.GetSlotPart(0));
        Assert.Equal("part_02", _f.Inven.GetSlotPart(1));
        Assert.True(Slot(0).IsEmpty());
        Assert.Equal("2", Slot(1)._lvLb!.Text);
        // The source slot must be fully opaque again and the drag index back at its invalid value,
        // or the next drag would start from a stale state.
        Assert.Equal(1f, Slot(0).GetComponent<UIWidget>()!.Alpha);
        Assert.Equal(ConstHelper.kInvalidValue, _f.Lobby.dragSlotIdx);
        // The queued merge effect plays over the target slot.
        _f.Frames(3);
        Assert.NotNull(Slot(1).Transform.Find(LobbyUi.kPowerup));
    }

    [Fact]
    public void ADropOnAPartOfAnotherLevelOrAnEmptySlotChangesNothing()
    {
        // These two differ by one level, so they are not equal and must not merge.
        _f.Inven.Slots()[0] = "part_03";
        _f.Inven.Slots()[1] = "part_04";
        _f.Lobby.Refresh();
        _f.Drag(Item(0), Item(1));
        // Slot 5 is empty. Parts cannot be moved between slots this way; the part goes back to
        // where it came from.
        _f.Drag(Item(0), Slot(5));
        Assert.Equal("part_03", _f.Inven.GetSlotPart(0));
        Assert.Equal("part_04", _f.Inven.GetSlotPart(1));
        Assert.Null(_f.Inven.GetSlotPart(5));
        // A refused drop must undo the drag's fading as well.
        Assert.Equal(1f, Slot(0).GetComponent<UIWidget>()!.Alpha);
    }

    [Fact]
    public void DroppingOnItsEquipmentPositionEquipsAndOnTheTrashDiscards()
    {
        // The positions are indexed by the number of the part type, so the cast picks the position
        // that takes that type.
        var equip = _f.Lobby._equipUis;
        var trash = _f.UiRoot.GetComponentInChildren<TrashcanUi>()!;
        _f.Inven.Slots()[0] = "part_02";   // a battery
        _f.Inven.Slots()[1] = "part_05";   // a motor
        _f.Lobby.Refresh();

        // The wrong position comes first: a battery dropped on the motor's place must stay in its
        // slot and still be there for the next drag.
        _f.Drag(Item(0), equip[(int)PartType.Motor]);
        Assert.Equal("part_02", _f.Inven.GetSlotPart(0));
        _f.Drag(Item(0), equip[(int)PartType.Battery]);
        Assert.Equal("part_02", _f.Inven.gpData.GetPart(PartType.Battery));
        Assert.True(equip[(int)PartType.Battery]._itemUi!.ActiveSelf);
        // The label shows the part's level, 2 for part_02.
        Assert.Equal("2", equip[(int)PartType.Battery]._lvLb!.Text);

        // The trash takes the part for good; both the player state and the slot on the screen must
        // be empty.
        _f.Drag(Item(1), trash);
        Assert.Null(_f.Inven.GetSlotPart(1));
        Assert.True(Slot(1).IsEmpty());
    }

    [Fact]
    public void DroppingOnTheCarsPictureFitsThePartAtItsPositionAndMovesTheTutorialOn()
    {
        var carSp = _f.Lobby._carSp!;
        _f.Inven.Slots()[0] = "part_05";   // a motor
        _f.Lobby.Refresh();
        // With the tutorial marked as opened, a fitted part is expected to send the event that
        // moves it on.
        _f.Info.etcInfo.IsOpendTutorial = true;
        int steps = 0;
        // The handler counts, so an event sent twice would fail the test too.
        GameMgr.Instance!.RegisterEventListener(GameEventType.ActionNextTutorial, _ => steps++);
        _f.Drag(Item(0), carSp);
        Assert.Equal("part_05", _f.Inven.gpData.GetPart(PartType.Motor));
        Assert.Null(_f.Inven.GetSlotPart(0));
        // The event does not arrive within the drop itself; the frames give it time to be
        // delivered.
        _f.Frames(2);
        Assert.Equal(1, steps);
    }

    [Fact]
    public void APartAtMaximumLevelIsAcceptedByNoTargetButATapEquipsIt()
    {
        var trash = _f.UiRoot.GetComponentInChildren<TrashcanUi>()!;
        // Two equal parts would merge at a lower level, so the drop of one on the other shows that
        // the top level is held back.
        _f.Inven.Slots()[0] = "part_50";
        _f.Inven.Slots()[1] = "part_50";
        _f.Lobby.Refresh();
        Assert.Equal("max", Slot(0)._lvLb!.Text);
        // The refused drop on the trash must leave the part in slot 0, because the next drag and
        // the tap below use it again.
        _f.Drag(Item(0), trash);
        _f.Drag(Item(0), Item(1));
        Assert.Equal("part_50", _f.Inven.GetSlotPart(0));
        Assert.Equal("part_50", _f.Inven.GetSlotPart(1));

        // The type is read from the part table, so the test does not have to know which position
        // part_50 belongs to.
        var type = ResourceMgr.Instance!.carPartLoader.GetData("part_50")!._type;
        _f.Tap(Item(0));
        Assert.Equal("part_50", _f.Inven.gpData.GetPart(type));
        // The equipment position shows the number 50, while the slot showed "max" for the same
        // part.
        Assert.Equal("50", _f.Lobby._equipUis[(int)type]._lvLb!.Text);
    }

    [Fact]
    public void ButtonsOfDialogsWithoutATemplateOpenNothingAndTheLobbyGoesOn()
    {
        var shop = _f.UiRoot.Transform.Find("Pages/LobbyUi/Menu/ShopBt")!.Entity.GetComponent<UIButton>()!;
        // This fixture registers no dialog templates, so the shop cannot be built. The request
        // must end in a log line and not in an exception or a half-open popup.
        _f.Tap(shop);
        Assert.Contains(_f.Logs, m => m.Contains("ShopPopup"));
        Assert.False(PopupManager.Instance!.ExistPopup());
        // A purchase after the failed dialog shows that the garage still takes input.
        Buy(1);
        Assert.False(Slot(0).IsEmpty());
    }

    [Fact]
    public void TheRaceButtonShowsAfterAMinuteAndLeadsToTheRace()
    {
        Assert.False(_f.Lobby._racingBt!.ActiveSelf);
        // The half second on top keeps the check clear of the exact moment the delay ends.
        _f.Seconds(LobbyUi.kRacingBtDelay + 0.5f);
        Assert.True(_f.Lobby._racingBt.ActiveSelf);
        int loads = 0;
        // The game scene is replaced by a counter, so the test sees each load without building a
        // race.
        _f.Host.Scenes.Register(ConstHelper.kGameScene, _ => loads++);
        _f.Lobby.OnClickRacingBt();
        _f.Seconds(0.5f);
        Assert.Equal(0, loads);                       // still fading to white
        _f.Seconds(1f);
        // By now 1.5 seconds have passed since the click; the fade is over, and the scene must
        // have loaded once only.
        Assert.Equal(GamePageType.Stage, _f.Info.gamePageType);
        Assert.Equal(1, loads);
    }

    [Fact]
    public void TheAutomaticMergeRunsOnlyWithItsUpgrade()
    {
        // Two equal parts lie ready, so nothing but the missing upgrade keeps them from merging.
        _f.Inven.Slots()[0] = "part_01";
        _f.Inven.Slots()[1] = "part_01";
        _f.Lobby.Refresh();
        _f.Seconds(30);
        Assert.Equal("part_01", _f.Inven.GetSlotPart(0));
        // Scrolling the upgrade list to the row makes a level-0 entry: that is not owning it.
        _f.Inven.GetUpgradeData("autoMerge");
        _f.Lobby.OpenUi();
        // The event is sent by hand to wake the automatic merge. With an entry at level 0 it must
        // still do nothing.
        _f.Push(GameEventType.OnAuthMerge, "none", 0);
        _f.Seconds(30);
        Assert.Equal("part_01", _f.Inven.GetSlotPart(0));
        // The upgrade costs gems, and this is meant to be more than enough.
        _f.Inven.AddGem(10000);
        Assert.True(_f.Info.BuyCarUpgrade("autoMerge"));
        double s = _f.Inven.AutoMergeSec("autoMerge");
        Assert.True(s > 0);
        _f.Push(GameEventType.OnAuthMerge, "none", 0);
        // The wait is the upgrade's own interval plus 0.2 seconds, so the first merge falls inside
        // it.
        _f.Seconds((float)s + 0.2f);
        // The parts are counted over all slots, because it does not matter here which of the two
        // slots keeps the result.
        Assert.Equal(1, _f.Inven.Slots().Count(p => p == "part_02"));
    }

    [Theory]
    [InlineData(true, true, true, null)]
    [InlineData(false, true, false, "ui_not_enough_gold")]
    [InlineData(true, false, true, null)]                    // enabled on gold alone: the tap buys nothing
    [InlineData(false, false, false, "ui_not_enough_gold")]
    public void TheBuyButtonIsGreyedOnlyForWantOfGoldAndATapOnItThenSaysSo(bool goldEnough, bool slotFree, bool enabled, string? message)
    {
        PopupTemplates.RegisterAll(_f.Host.Templates);
        double price = _f.Info.storeInfo.ReqGold();
        // One gold below the price is the nearest case of too little; a million covers the two
        // purchases the taps may make.
        _f.Inven.data._gold = goldEnough ? 1e6 : price - 1;
        if (!slotFree) for (int i = 0; i < _f.Inven.MaxSlots(); i++) _f.Inven.Slots()[i] = "part_01";
        _f.Lobby.Refresh();
        Assert.Equal(enabled, BuyBt.IsEnabled);
        Assert.Equal(enabled ? "bt_green" : "bt_gray", ((UISprite)BuyBt.Target!).SpriteName);
        // Counted after the slots were filled, so the comparison below sees only what the taps
        // changed.
        int filled = _f.Inven.Slots().Count(p => p != null);
        _f.Tap(BuyBt);
        _f.Tap(BuyBt);   // a second tap while the message shows adds no second message
        var open = PopupManager.Instance!.popupIdxTable.Values.OfType<MsgSlidingPopup>().ToList();
        // With both gold and a free slot, each of the two taps buys a part, so the count rises by
        // 2. In the other three cases it stays.
        Assert.Equal(goldEnough && slotFree ? filled + 2 : filled, _f.Inven.Slots().Count(p => p != null));
        // Assert.Single also proves that the second tap did not open a second message.
        if (message == null) Assert.Empty(open);
        else Assert.Equal(UiText.Capt(message), Assert.Single(open)._contentLb!.Text);
    }

    [Theory]
    [InlineData(true, 0f)]      // every slot full
    [InlineData(false, 30f)]    // the wait runs
    public void TheFreePartButtonDoesNothingAtAllWhileItWaitsOrEverySlotIsFull(bool full, float wait)
    {
        PopupTemplates.RegisterAll(_f.Host.Templates);
        if (full) for (int i = 0; i < _f.Inven.MaxSlots(); i++) _f.Inven.Slots()[i] = "part_01";
        // Each case sets one obstacle alone: full slots with no wait left, or 30 seconds of wait
        // with free slots.
        _f.Info.storeInfo.data._adsPartWaitSec = wait;
        var sounds = new List<string>();
        GameContext.Of(_f.Host).Sound = new ListSound(sounds);
        var ads = new PitMerge.Game.Tests.Dialogs.FakeAds();
        UiContext.Of(_f.Host).RewardAds = ads;
        // The handler is called directly, so the refusal is tested in the handler itself and not
        // only in the look of the button.
        _f.Lobby.OnClickCarAdsBt();
        _f.Frames(2);
        Assert.Empty(sounds);                                                            // not even a sound
        Assert.Empty(PopupManager.Instance!.popupIdxTable.Values.OfType<MsgSlidingPopup>());   // no message
        Assert.Equal(0, ads.Shows);                                                      // no advertisement
    }

    [Fact]
    public void ALevelReachedByAutomaticMergingShowsItsDialogOnceTheGarageIsFree()
    {
        PopupTemplates.RegisterAll(_f.Host.Templates);
        GameContext.Of(_f.Host).StatePopups = new StatePopups();
        // The experience stands 0.001 short of the next level, so a single merge is enough to
        // reach it.
        _f.Inven.data._exp = _f.Inven.GetMaxExp() - 0.001;
        _f.Inven.Slots()[0] = "part_01";
        _f.Inven.Slots()[1] = "part_01";
        // This dialog is opened first to keep the garage busy when the level is reached.
        ContentsUtil.ShowPopup(PopupType.AfkMoneyPopup, PopupBtType.kOk, new AdsMoneyPopupData(10, MoneyType.Gold, System.Numerics.Vector3.Zero), null);
        _f.Frames(2);
        double gold = _f.Inven.Balance();
        _f.Lobby.MergeAuto();
        _f.Frames(5);
        Assert.Equal(2, _f.Inven.Level());
        Assert.True(_f.Inven.Balance() > gold);   // paid at once
        // Assert.Single shows that the level dialog is held back and not stacked on top of the
        // open one.
        Assert.IsType<AfkMoneyPopup>(Assert.Single(PopupManager.Instance!.popupIdxTable.Values));
        // Closing the first dialog frees the garage, and the waiting level dialog must then come
        // up by itself.
        PopupManager.Instance.ForceHidePopup();
        _f.Frames(5);
        Assert.IsType<LvUpMoneyPopup>(Assert.Single(PopupManager.Instance.popupIdxTable.Values));
        // Once shown, the level-up is no longer marked as waiting, so it cannot be shown again.
        Assert.False(_f.Inven.HasLevelUpToShow);
    }

    /// <summary>
    /// The last two values are the rises in gold and gems that the counters must show at the end. A
    /// watched advertisement doubles them: 500 offline gold becomes 1000.
    /// </summary>
    [Theory]
    [InlineData("level", false, 15.0, 5.0)]      // level 2 pays 15 gold and 5 gems (level.json)
    [InlineData("level", true, 30.0, 10.0)]      // the advertisement's second helping lands with the first
    [InlineData("offline", false, 500.0, 0.0)]
    [InlineData("offline", true, 1000.0, 0.0)]
    public void TheCountersRiseWhenTheDialogsCoinsLandNotBefore(string what, bool watched, double gold, double gems)
    {
        PopupTemplates.RegisterAll(_f.Host.Templates);
        GameContext.Of(_f.Host).StatePopups = new StatePopups();
        var ads = new PitMerge.Game.Tests.Dialogs.FakeAds();
        UiContext.Of(_f.Host).RewardAds = ads;
        _f.Lobby.Refresh();
        // Both balances are noted before anything is earned, as every later check is made against
        // them.
        double gold0 = _f.Inven.Balance(), gem0 = _f.Inven.Gem();
        string Shown() => _f.Lobby._moneyLb!.Text + " " + _f.Lobby._gemLb!.Text;
        // Both helpers join gold and gems into one text, so one assert covers both counters.
        string Counters(double g, double m) => CommonUtil.BigNumberText(g) + " " + CommonUtil.BigNumberText(m);
        if (what == "level")
        {
            _f.Inven.data._exp = _f.Inven.GetMaxExp() - 0.001;
            _f.Inven.Slots()[0] = "part_01";
            _f.Inven.Slots()[1] = "part_01";
            _f.Lobby.Refresh();
            _f.Drag(_f.Lobby._mergeUis[1], _f.Lobby._mergeUis[0]);
            Assert.Equal(2, _f.Inven.Level());
            // The balance already holds the reward here, although the counter on the screen must
            // go on showing the old amount.
            Assert.Equal(gold0 + ResourceMgr.Instance!.levelLoader.GetData("2")!._rewardGold, _f.Inven.Balance());   // paid when reached
        }
        else
        {
            _f.Inven.AddBalance(500);                        // credited when the time away was settled
            ContentsUtil.ShowPopup(PopupType.AfkMoneyPopup, PopupBtType.kOk, new AdsMoneyPopupData(500, MoneyType.Gold, System.Numerics.Vector3.Zero), null);
        }
        _f.Frames(3);
        // Single throws unless exactly one dialog is open.
        var dialog = PopupManager.Instance!.popupIdxTable.Values.Single();
        Assert.Equal(Counters(gold0, gem0), Shown());
        // The two dialogs are of different types with handlers of the same names, so dynamic picks
        // the right method at run time.
        if (watched)
        {
            ((dynamic)dialog).OnClickDoubleEarnBt();
            ads.Answer(true);
        }
        else ((dynamic)dialog).OnClickCloseBt();
        _f.Seconds(1f);                                     // the coins are on their way
        Assert.Equal(Counters(gold0, gem0), Shown());
        Assert.True(PopupManager.Instance.popupIdxTable.Count == 1);
        // Two seconds after the click the coins have landed, the dialog has closed itself and the
        // counters have caught up.
        _f.Seconds(1f);
        Assert.Empty(PopupManager.Instance.popupIdxTable);
        Assert.Equal(Counters(gold0 + gold, gem0 + gems), Shown());
        // The player state must agree with the counters, so nothing was paid twice or left out
        // along the way.
        Assert.Equal((gold0 + gold, gem0 + gems), (_f.Inven.Balance(), _f.Inven.Gem()));
    }

    [Fact]
    public void ADialogClosedByForceLeavesTheCountersShowingEverything()
    {
        PopupTemplates.RegisterAll(_f.Host.Templates);
        double gold0 = _f.Inven.Balance();
        _f.Inven.AddBalance(500);
        ContentsUtil.ShowPopup(PopupType.AfkMoneyPopup, PopupBtType.kOk, new AdsMoneyPopupData(500, MoneyType.Gold, System.Numerics.Vector3.Zero), null);
        _f.Frames(3);
        // While the dialog is open, the 500 already credited is kept out of the counter.
        Assert.Equal(CommonUtil.BigNumberText(gold0), _f.Lobby._moneyLb!.Text);
        // Destroying the entity skips the dialog's own closing and its coins, so the held-back
        // amount must be released in another way.
        Entity.Destroy(PopupManager.Instance!.popupIdxTable.Values.Single().Entity);
        _f.Frames(3);
        Assert.Equal(CommonUtil.BigNumberText(gold0 + 500), _f.Lobby._moneyLb.Text);
    }

    [Fact]
    public void TheGoldBuffOfferAppearsAfterAWholeRandomPauseWithinTheSetting()
    {
        // The two entries are the shortest and the longest pause in seconds.
        var range = ResourceMgrUtil.SettingLoader._adsGoldBuffRandom;
        Assert.False(_f.Lobby._goldBuffBt!.ActiveSelf);
        // Half a second before the shortest pause the offer must not be there, whatever pause was
        // drawn.
        _f.Seconds(range[0] - 0.5f);
        Assert.False(_f.Lobby._goldBuffBt.ActiveSelf);
        // The two waits add up to the longest pause. For a range of 60 to 120 they are 59.5 and
        // 60.5, which makes 120.
        _f.Seconds(range[1] - range[0] + 0.5f);
        Assert.True(_f.Lobby._goldBuffBt.ActiveSelf);
        Assert.True(_f.Lobby.goldBuffBtWait);
        // The label is brought up to date by hand, so the check does not depend on when the screen
        // last did it.
        _f.Lobby.UpdateTime(0);
        Assert.Equal(UiText.Capt("ui_gold_x2"), _f.Lobby._goldBuffLb!.Text);
    }

    /// <summary>
    /// 125.9 seconds lose their fraction and give 2 minutes and 5 seconds, written 2:5. At zero or
    /// below, the word is shown in place of the time.
    /// </summary>
    [Theory]
    [InlineData(125.9f, "SPEEDX2", "2:5")]
    [InlineData(65f, "FREE", "1:5")]
    [InlineData(0f, "SPEEDX2", "SPEEDX2")]
    [InlineData(-3f, "GOLDX2", "GOLDX2")]
    public void TimerTextShowsMinutesAndSecondsWithoutLeadingZeros(float sec, string word, string expected)
        => Assert.Equal(expected, LobbyUi.TimerText(sec, word));

    /// <summary>
    /// A length of 0 gives an empty text. Other lengths do not scale the amount: 1500 at length 10
    /// is still 1.50K. A whole 1 has no decimals, while 0.5 is written with two.
    /// </summary>
    [Theory]
    [InlineData(0f, 1, "")]
    [InlineData(100f, 0.5, "0.50G / SEC")]
    [InlineData(100f, 1, "1G / SEC")]
    [InlineData(10f, 1500, "1.50KG / SEC")]
    public void GoldPerSecondText(float length, double perSecond, string expected)
        => Assert.Equal(expected, LobbyUi.GainGoldText(length, perSecond));
}
