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
/// player: the lobby's buttons, drags and taps, the dialogs' buttons and the advertisement's close
/// button. Each <see cref="Act"/> does the first thing there is to do, in this order: close a
/// finished advertisement, answer the top dialog (taking every offered advertisement), then in the
/// garage merge equal parts, fit better parts, buy parts, claim quests, take the free offers, buy
/// the cheapest upgrade it can afford, throw away a useless part when the slots are full, and race
/// whenever the race button shows.
/// </summary>
public sealed class PlayerBot
{
    /// <summary>Game seconds between two actions: a quick but human pace.</summary>
    public const float kThinkSec = 0.25f;

    readonly bool _takeAds;
    readonly int? _newSeasonAfterTitles;
    float _wait;

    /// <param name="newSeasonAfterTitles">once a season has this many titles, start a new season (null: never)</param>
    public PlayerBot(bool takeAds = true, int? newSeasonAfterTitles = null)
    {
        _takeAds = takeAds;
        _newSeasonAfterTitles = newSeasonAfterTitles;
    }

    /// <summary>The plan says the season is over: it has its titles and a new season can start.</summary>
    bool WantsNewSeason => _newSeasonAfterTitles is int n && Info.seasonInfo.seasonTitles >= n && Info.seasonInfo.CanStartNewSeason;

    /// <summary>What the bot did last, for the log of the run.</summary>
    public string LastAction { get; private set; } = "";

    public int Races { get; private set; }
    public int AdsWatched { get; private set; }
    /// <summary>Welcome-back dialogs answered: offline gold settled by the game's own path.</summary>
    public int OfflineCollections { get; private set; }

    static GameInfo Info => GameMgrUtil.info;

    /// <summary>Called every frame; acts once every <see cref="kThinkSec"/> of game time.</summary>
    public void Step(float dt)
    {
        _wait -= dt;
        _upgradeRest -= dt;
        if (_wait > 0) return;
        _wait = kThinkSec;
        var did = Act();
        if (did != null && !did.StartsWith(kAdWatched, StringComparison.Ordinal)) _lastDeed = did;
        LastAction = did ?? "";
    }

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
        if (Info.gamePageType != GamePageType.Lobby) return null;   // the race drives itself
        if (ui.GetPage(GamePageType.Lobby) is not LobbyUi lobby || !lobby.Entity.ActiveInHierarchy) return null;
        if (WantsNewSeason) { lobby.OnClickInfoBt(); return "player info for a new season"; }
        return Merge(lobby) ?? Fit(lobby) ?? Race(lobby) ?? Buy(lobby) ?? ClaimQuest() ?? TakeFreeOffer(lobby) ?? Discard(lobby) ?? Upgrade(lobby);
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
                result.OnClickCloseBt(); return "race result";
            case TutorialDescPopup tutorial:
                tutorial.OnClickOkBt(); return "tutorial done";
            case ShopPopup shop:
                return ShopAd(shop);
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

    string? ShopAd(ShopPopup shop)
    {
        if (_takeAds)
            foreach (var row in shop.listUis)
                if (row.Entity.ActiveSelf && row.IsAdOffer && row._nextCostBt is { IsEnabled: true })
                {
                    row.OnClickBt();
                    return "shop ad " + row.id;
                }
        shop.OnClickCloseBt();
        return "shop closed";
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
            row.OnClickBt();
            popup.OnClickCloseBt();
            return "upgrade " + row.id;
        }
        if (++_upgradeTab < 2) return null;
        popup.OnClickCloseBt();
        _upgradeRest = kUpgradeRestSec;   // nothing could be bought after all: look again later
        return "upgrades closed";
    }

    int _upgradeTab;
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

    static string? ClaimQuest()
    {
        var quests = ResourceMgr.Instance!.questLoader;
        foreach (var id in quests._ids)
        {
            var row = quests.GetData(id)!;
            if (Info.questInfo.GetQuestData(row._resIdx)?.CanReward() != true) continue;
            Info.ProcQuestReward(id);
            return "quest " + id;
        }
        return null;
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

    string? Race(LobbyUi lobby)
    {
        if (lobby._racingBt is not { ActiveInHierarchy: true }) return null;
        lobby.OnClickRacingBt();
        Races++;
        _wait = 3f;   // the fade to the race takes a second: one click is enough
        return "race " + Info.invenInfo.gpData._id;
    }
}
