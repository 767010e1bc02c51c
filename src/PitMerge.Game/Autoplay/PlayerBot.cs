using PitMerge.Game.Core;
using PitMerge.Game.Data;
using PitMerge.Game.Services;
using PitMerge.Game.State;
using PitMerge.Game.Ui.Framework;
using PitMerge.Game.Ui.Popups;
using PitMerge.Game.Ui.Screens;

namespace PitMerge.Game.Autoplay;

/// <summary>
/// A plain player for measuring the game's pace. It acts only through what the screens offer a
/// player: the lobby's buttons, drags and taps, the dialogs' buttons, the race's boost slots and
/// booster button, and the advertisement's close button. Each <see cref="Act"/> does the first
/// thing there is to do, in this order: close a finished advertisement, answer the top dialog
/// (taking every offered advertisement), in a race press the booster when its gauge is full or
/// merge two equal boosts, then in the garage merge equal parts, fit better parts, race when the
/// race button shows (after a loss only with a better car or five minutes later), look at the
/// upgrades every five minutes, buy parts, open the quests when one can be claimed, take the free
/// offers, buy the premium part box, throw away a useless part when the slots are full, and buy
/// the cheapest upgrade it can afford with what the buy button cannot use. It acts at a person's
/// pace: one to two seconds between two actions, a second's look when there was nothing to do.
/// </summary>
public sealed class PlayerBot
{
    /// <summary>Game seconds between two actions: drawn anew each time, as a person's hand is.</summary>
    public const float kMinThinkSec = 1f, kMaxThinkSec = 2f;
    /// <summary>Game seconds before the bot looks again when there was nothing to do.</summary>
    public const float kIdleLookSec = 1f;
    /// <summary>Gems the premium part box costs in the shop's gem tab (three parts of the player's level).</summary>
    const string kPremiumBoxId = "shop_gem_part_pack";

    readonly bool _takeAds;
    readonly Random _pace;
    readonly int? _newSeasonAfterTitles;
    float _wait;

    /// <param name="seed">seeds the bot's pace (the seconds between its actions)</param>
    /// <param name="newSeasonAfterTitles">once a season has this many titles, start a new season (null: never)</param>
    public PlayerBot(bool takeAds = true, int seed = 0, int? newSeasonAfterTitles = null)
    {
        _takeAds = takeAds;
        _pace = new Random(seed);
        _newSeasonAfterTitles = newSeasonAfterTitles;
    }

    /// <summary>The plan says the season is over: it has its titles and a new season can start.</summary>
    bool WantsNewSeason => _newSeasonAfterTitles is int n && Info.seasonInfo.seasonTitles >= n && Info.seasonInfo.CanStartNewSeason;

    /// <summary>What the bot did last, for the log of the run.</summary>
    public string LastAction { get; private set; } = "";

    public int Races { get; private set; }
    public int AdsWatched { get; private set; }
    /// <summary>Times the race's booster was pressed, and boost merges done in races.</summary>
    public int BoostersUsed { get; private set; }
    public int BoostMerges { get; private set; }
    public int QuestsClaimed { get; private set; }
    public int PremiumBoxesBought { get; private set; }
    /// <summary>Welcome-back dialogs answered: offline gold settled by the game's own path.</summary>
    public int OfflineCollections { get; private set; }

    static GameInfo Info => GameMgrUtil.info;

    /// <summary>Called every frame; acts when the time since the last action has passed.</summary>
    public void Step(float dt)
    {
        _wait -= dt;
        _upgradeRest -= dt;
        _questRest -= dt;
        _sinceLoss += dt;
        _sinceUpgradeLook += dt;
        // A race that added a grand prix or a title was won: no waiting for a better car.
        if (_lostWith is { } l && Info.invenInfo.allGps.Count + Championship.Titles(GameMgrUtil.info) != l.progress) _lostWith = null;
        if (_wait > 0) return;
        var did = Act();
        // An action sets its own wait (a race's fade); otherwise the next comes at a person's pace.
        if (_wait <= 0) _wait = did == null ? kIdleLookSec : kMinThinkSec + (float)_pace.NextDouble() * (kMaxThinkSec - kMinThinkSec);
        if (did != null && !did.StartsWith(kAdWatched, StringComparison.Ordinal)) _lastDeed = did;
        LastAction = did ?? "";
    }

    /// <summary>After a lost race: the car's growth (in speed or cornering) or the wait before racing again.</summary>
    public const double kRetryGrowth = 1.03;
    public const float kRetryAfterSec = 300f;
    (string gp, double speed, double corner, int progress)? _raceWith, _lostWith;
    float _sinceLoss;

    public const string kAdWatched = "ad watched";
    string _lastDeed = "";

    /// <summary>One action, or null when there was nothing to do.</summary>
    public string? Act()
    {
        if (!GameMgr.HasInstance || GameMgr.Instance!.gameUi is not GameUiCtrl ui || ui.IsDestroyed) return null;
        if (SimAdNetwork.Current.Presenter is AdLayer { Overlay: { } ad })
        {
            if (!ad.Completed) return null;
            ad.Close();
            AdsWatched++;
            return kAdWatched + " after " + _lastDeed;
        }
        // The tutorial leaves the garage free to touch: the bot plays along until it says it is done.
        if (PopupManager.HasInstance && TopPopup(PopupManager.Instance!) is { } popup && popup is not TutorialDescPopup { IsLastStep: false })
            return AnswerPopup(popup);
        if (Info.gamePageType == GamePageType.Stage)
            return ui.GetPage(GamePageType.Stage) is StageUi stage && stage.Entity.ActiveInHierarchy ? RaceHand(stage) : null;
        if (Info.gamePageType != GamePageType.Lobby) return null;
        if (ui.GetPage(GamePageType.Lobby) is not LobbyUi lobby || !lobby.Entity.ActiveInHierarchy) return null;
        if (WantsNewSeason) { lobby.OnClickInfoBt(); return "player info for a new season"; }
        return Merge(lobby) ?? Fit(lobby) ?? Race(lobby) ?? LookAtUpgrades(lobby) ?? BuyPremium(lobby) ?? Buy(lobby) ?? OpenQuests(lobby) ?? TakeFreeOffer(lobby) ?? Discard(lobby) ?? Upgrade(lobby);
    }

    // The race ------------------------------------------------------------------------------------

    /// <summary>The car drives itself; the player presses the booster when its gauge is full and merges equal boosts.</summary>
    string? RaceHand(StageUi stage)
    {
        var battle = Info.battle;
        if (!battle.CanRunning()) return null;
        if (battle.GetBoostSec() > 0) return null;   // the slots are locked while the booster burns
        if (stage._boosterBt is { } bt && Usable(bt))
        {
            stage.OnClickBoosterBt();
            BoostersUsed++;
            return "booster";
        }
        var boosts = ResourceMgr.Instance!.boostLoader;
        var slots = stage._mergeUis;
        for (int a = 0; a < slots.Length; a++)
        {
            var ba = boosts.GetData(battle.GetSlotPart(a) ?? "");
            if (ba == null || string.IsNullOrEmpty(ba._merged)) continue;
            for (int b = a + 1; b < slots.Length; b++)
            {
                var bb = boosts.GetData(battle.GetSlotPart(b) ?? "");
                if (bb == null || bb._lv != ba._lv) continue;
                stage.OnDragDropStart(b);
                stage.OnDragDropRelease(slots[a].Entity);
                BoostMerges++;
                return "boost merge " + ba._id;
            }
        }
        return null;
    }

    static Popup? TopPopup(PopupManager pm)
    {
        Popup? top = null;
        int topIdx = int.MinValue;
        foreach (var (idx, p) in pm.popupIdxTable)
            if (idx > topIdx && !p.IsDestroyed) { top = p; topIdx = idx; }
        return top;
    }

    /// <summary>A button the player can see and press.</summary>
    static bool Usable(Engine.UI.UIButton? bt) => bt != null && bt.IsEnabled && bt.Entity.ActiveInHierarchy;

    // Dialogs -------------------------------------------------------------------------------------

    string? AnswerPopup(Popup popup)
    {
        switch (popup)
        {
            case LvUpMoneyPopup lv:
                if (lv.adShowing || lv._closeBt is { ActiveSelf: false }) return null;   // paying out
                if (_takeAds && Usable(lv._doubleEarnBt)) { lv.OnClickDoubleEarnBt(); return "level reward doubled by an ad"; }
                lv.OnClickCloseBt(); return "level reward";
            case AfkMoneyPopup afk:
                if (afk.adShowing || afk._closeBt is { ActiveSelf: false }) return null;
                OfflineCollections++;
                if (_takeAds && Usable(afk._doubleEarnBt)) { afk.OnClickDoubleEarnBt(); return "offline gold doubled by an ad"; }
                afk.OnClickCloseBt(); return "offline gold";
            case BuffPopupBase buff:
                if (buff.adShowing) { buff.OnClickCloseBt(); return "buff dialog closed"; }
                if (_takeAds && Usable(buff._doubleEarnBt)) { buff.OnClickAdsBt(); return "buff for an ad"; }
                buff.OnClickCloseBt(); return "buff dialog closed";
            case RankResultPopup result:
                result.OnClickCloseBt();
                _lostWith = _raceWith;   // cleared again below if the race was won
                _sinceLoss = 0;
                return "race result";
            case TutorialDescPopup tutorial:
                tutorial.OnClickOkBt(); return "tutorial done";
            case ShopPopup shop:
                return ShopAd(shop);
            case QuestPopup quests:
                return Claim(quests);
            case PlayerInfoPopup info when WantsNewSeason && Usable(info._newSeasonBt):
                SeasonActions.OnClickNewSeason(); return "new season asked";
            case SeasonPopup season:
                if (WantsNewSeason) { season.OnClickOk(); return "new season started"; }
                season.OnClickCancel(); return "new season declined";
            case CarUpgradePopup upgrades:
                return BuyCheapest(upgrades);
            default:
                popup.OnClickBackBt(); return "closed " + popup.GetType().Name;
        }
    }

    /// <summary>The shop: every free advertisement offer on the first tab, then the premium box on the gem tab when it is worth it.</summary>
    string? ShopAd(ShopPopup shop)
    {
        if (shop.curTabIdx == 0 && _takeAds)
            foreach (var row in shop.listUis)
                if (row.Entity.ActiveSelf && row.IsAdOffer && row._nextCostBt is { IsEnabled: true })
                {
                    row.OnClickBt();
                    return "shop ad " + row.id;
                }
        if (PremiumWorthIt())
        {
            if (shop.curTabIdx != 1) { shop.ClickTab(1); return "shop gem tab"; }
            foreach (var row in shop.listUis)
                if (row.Entity.ActiveSelf && row.id == kPremiumBoxId && Usable(row._nextCostBt))
                {
                    row.OnClickBt();
                    PremiumBoxesBought++;
                    return "premium box";
                }
        }
        shop.OnClickCloseBt();
        return "shop closed";
    }

    /// <summary>
    /// The box gives three parts of the player's level for 75 gems (25 a part, the single part costs
    /// 30): worth it when the gems cover it, a slot is free (the others wait for theirs) and the
    /// parts beat the car's fitted ones (a premium part is many purchases above the buy button's).
    /// </summary>
    static bool PremiumWorthIt()
    {
        var inven = Info.invenInfo;
        var row = ResourceMgr.Instance!.shopLoader.GetData(kPremiumBoxId);
        // A part with no free slot waits for one, so one free slot is enough.
        if (row == null || inven.Gem() < row._reward || FreeSlots() < 1) return false;
        var part = StateTables.CarPart.GetData(inven.Level());
        if (part == null) return false;
        var fitted = Part(inven.gpData.GetPart(part._type));
        return fitted == null || fitted._lv < part._lv;
    }

    static double PremiumBoxGems() => ResourceMgr.Instance!.shopLoader.GetData(kPremiumBoxId)?._reward ?? 0;

    static int FreeSlots()
    {
        int n = 0;
        foreach (var id in Info.invenInfo.Slots()) if (string.IsNullOrEmpty(id)) n++;
        return n;
    }

    string? BuyPremium(LobbyUi lobby)
    {
        if (!PremiumWorthIt()) return null;
        lobby.OnClickShopBt();
        return "shop for the premium box";
    }

    /// <summary>The quest dialog lists claimable quests first: claim the first, close when none is left.</summary>
    string? Claim(QuestPopup popup)
    {
        foreach (var row in popup._listUis)
            if (row.Entity.ActiveInHierarchy && row.id != null && QuestListUi.IsComplete(row.id) && Usable(row._buyBt))
            {
                row.OnClickBt();
                QuestsClaimed++;
                return "quest " + row.id;
            }
        popup.OnClickCloseBt();
        _questRest = kQuestRestSec;   // a claimable quest the list did not show waits for a later look
        return "quests closed";
    }

    float _questRest;
    const float kQuestRestSec = 60f;

    string? OpenQuests(LobbyUi lobby)
    {
        if (_questRest > 0) return null;
        foreach (var id in ResourceMgr.Instance!.questLoader._ids)
            if (QuestListUi.IsComplete(id))
            {
                lobby.OnClickQuestBt();
                return "quests";
            }
        return null;
    }

    /// <summary>Looks through the gold tab, then the gem tab, one look per action, and buys the cheapest row it can.</summary>
    string? BuyCheapest(CarUpgradePopup popup)
    {
        var inven = Info.invenInfo;
        var table = ResourceMgr.Instance!.carUpgradeLoader;
        if (_upgradeTab < 2 && popup.curTabIdx != _upgradeTab) { popup.ClickTab(_upgradeTab); return "upgrade tab " + _upgradeTab; }
        var (row, _) = _upgradeTab < 2 ? CheapestRow(popup, inven, table) : (null, 0);
        if (row != null)
        {
            // One level a tap; it stays in the list and taps on while the money lasts, a few at a visit.
            row.OnClickBt();
            if (++_upgradesThisVisit >= kUpgradesPerVisit) { popup.OnClickCloseBt(); _upgradesThisVisit = 0; }
            return "upgrade " + row.id;
        }
        _upgradesThisVisit = 0;
        if (++_upgradeTab < 2) return null;
        popup.OnClickCloseBt();
        _upgradeRest = kUpgradeRestSec;   // nothing could be bought after all: look again later
        return "upgrades closed";
    }

    int _upgradeTab;
    int _upgradesThisVisit;
    const int kUpgradesPerVisit = 10;
    /// <summary>Play seconds between two looks at the upgrade list (the first after a minute).</summary>
    const float kUpgradeLookSec = 300f;
    float _sinceUpgradeLook = kUpgradeLookSec - 60f;
    float _upgradeRest;
    const float kUpgradeRestSec = 30f;

    static (CarUpgradeListUi? row, double cost) CheapestRow(CarUpgradePopup popup, InvenInfo inven, CarUpgradeLoader table)
    {
        CarUpgradeListUi? best = null;
        double bestCost = double.MaxValue;
        foreach (var row in popup._listUis)
        {
            if (!row.Entity.ActiveSelf || row.id == null || !Usable(row._nextCostBt)) continue;
            double cost = inven.GetUpgradeData(row.id).Cost();
            // Gems go to the premium box first: a gem upgrade only from what lies above its price.
            if (table.GetData(row.id)?._costType == MoneyType.Gem && inven.Gem() - cost < PremiumBoxGems()) continue;
            if (cost < bestCost) { best = row; bestCost = cost; }
        }
        return (best, bestCost);
    }

    // Garage --------------------------------------------------------------------------------------

    static Res.CarPart? Part(string? id) => string.IsNullOrEmpty(id) ? null : ResourceMgr.Instance!.carPartLoader.GetData(id);

    /// <summary>Drags a part onto an equal one.</summary>
    static string? Merge(LobbyUi lobby)
    {
        var slots = Info.invenInfo.Slots();
        for (int a = 0; a < slots.Count && a < lobby._mergeUis.Length; a++)
        {
            var pa = Part(slots[a]);
            if (pa == null || pa._maxLv) continue;
            for (int b = a + 1; b < slots.Count && b < lobby._mergeUis.Length; b++)
            {
                if (slots[b] != slots[a]) continue;
                lobby.OnDragDropStart(b);
                lobby.OnDragDropRelease(lobby._mergeUis[a].Entity);
                return "merge " + pa._id;
            }
        }
        return null;
    }

    /// <summary>Taps a part that beats the one fitted at its position.</summary>
    static string? Fit(LobbyUi lobby)
    {
        var inven = Info.invenInfo;
        var slots = inven.Slots();
        for (int i = 0; i < slots.Count && i < lobby._mergeUis.Length; i++)
        {
            var p = Part(slots[i]);
            if (p == null) continue;
            var fitted = Part(inven.gpData.GetPart(p._type));
            if (fitted != null && fitted._lv >= p._lv) continue;
            lobby._mergeUis[i].OnClick();
            return "fit " + p._id;
        }
        return null;
    }

    static string? Buy(LobbyUi lobby)
    {
        if (lobby._buyPartBt is not { IsEnabled: true } || Info.invenInfo.FindEmptySlot() < 0) return null;
        lobby.OnClickBuyPartUi();
        return "buy";
    }

    string? TakeFreeOffer(LobbyUi lobby)
    {
        if (!_takeAds) return null;
        var store = Info.storeInfo;
        if (store.GetAdsPartWaitSec() <= 0 && Info.invenInfo.FindEmptySlot() >= 0) { lobby.OnClickCarAdsBt(); return "free part ad"; }
        if (lobby._goldBuffBt is { ActiveInHierarchy: true } && lobby.goldBuffBtWait) { lobby.OnClickAdsGoldBuffBt(); return "gold buff"; }
        if (store.GetSpeedSec() <= 0) { lobby.OnClickSpeedBt(); return "speed buff"; }
        if (store.notification) { lobby.OnClickShopBt(); return "shop"; }
        return null;
    }

    /// <summary>A person looks at the upgrades now and then, whatever else there is to do, and buys the cheapest there.</summary>
    string? LookAtUpgrades(LobbyUi lobby)
    {
        if (_sinceUpgradeLook < kUpgradeLookSec) return null;
        _sinceUpgradeLook = 0;
        _upgradeTab = 0;
        lobby.OnClickUpgradeBt();
        return "upgrades looked at";
    }

    string? Upgrade(LobbyUi lobby)
    {
        if (_upgradeRest > 0) return null;
        // Parts come first: an upgrade is bought with what the buy button cannot use.
        if (Info.invenInfo.FindEmptySlot() >= 0 && lobby._buyPartBt is { IsEnabled: true }) return null;
        var inven = Info.invenInfo;
        var table = ResourceMgr.Instance!.carUpgradeLoader;
        foreach (var id in table._ids)
        {
            var row = table.GetData(id)!;
            var entry = inven.GetUpgradeData(id);
            if (entry._level < row._maxLv && entry.Cost() <= inven.Money(row._costType))
            {
                _upgradeTab = 0;
                lobby.OnClickUpgradeBt();
                return "upgrades";
            }
        }
        return null;
    }

    /// <summary>With every slot full and nothing to merge, the weakest part below its fitted one goes.</summary>
    static string? Discard(LobbyUi lobby)
    {
        var inven = Info.invenInfo;
        if (inven.FindEmptySlot() >= 0) return null;
        var slots = inven.Slots();
        int worst = -1;
        int worstLv = int.MaxValue;
        for (int i = 0; i < slots.Count && i < lobby._mergeUis.Length; i++)
        {
            var p = Part(slots[i]);
            var fitted = p == null ? null : Part(inven.gpData.GetPart(p._type));
            if (p == null || fitted == null || fitted._lv < p._lv) continue;
            if (p._lv < worstLv) { worst = i; worstLv = p._lv; }
        }
        var trash = lobby.Entity.GetComponentInChildren<TrashcanUi>();
        if (worst < 0 || trash == null) return null;
        lobby.OnDragDropStart(worst);
        lobby.OnDragDropRelease(trash.Entity);
        return "discard " + slots[worst];
    }

    /// <summary>
    /// Races when the button shows, but after a lost race only once the car has grown (its speed or
    /// cornering up by <see cref="kRetryGrowth"/>) or <see cref="kRetryAfterSec"/> have passed: a
    /// person tries again with a better car, not the same one at once.
    /// </summary>
    string? Race(LobbyUi lobby)
    {
        if (lobby._racingBt is not { ActiveInHierarchy: true }) return null;
        var inven = Info.invenInfo;
        double speed = inven.GetCarStat(StatType.Speed, inven.gpData._id, true), corner = inven.GetCarStat(StatType.Corner, inven.gpData._id, true);
        if (_lostWith is { } lost && lost.gp == inven.gpData._id && _sinceLoss < kRetryAfterSec
            && speed < lost.speed * kRetryGrowth && corner < lost.corner * kRetryGrowth) return null;
        _raceWith = (inven.gpData._id ?? "", speed, corner, inven.allGps.Count + Championship.Titles(GameMgrUtil.info));
        _lostWith = null;
        lobby.OnClickRacingBt();
        Races++;
        _wait = 3f;   // the fade to the race takes a second: one click is enough
        return "race " + Info.invenInfo.gpData._id;
    }
}
