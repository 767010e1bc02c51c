using System.Numerics;
using PitMerge.Engine.UI;
using PitMerge.Game.Core;
using PitMerge.Game.Data;
using PitMerge.Game.Ui.Framework;
using PitMerge.Game.Ui.Popups;
using PitMerge.Game.Ui.Screens;

namespace PitMerge.Game.Tests.Race;

/// <summary>The coins and gems of the earnings dialogs land on the garage's counters in the booted game.</summary>
public sealed class FlyingMoneyTests
{
    static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    /// <summary>Where a flying icon ends up: its tween's destination in the icon's parent's space, in the world.</summary>
    static Vector2 Landing(TweenPosition tw) => Flat(tw.Transform.Parent!.TransformPoint(tw.To));

    [Fact]
    public void OfflineCoinsAndLevelUpCoinsAndGemsFlyOntoTheirCounters()
    {
        using var game = new BootedGame();
        var lobby = FindAll<LobbyUi>(game).Single();
        var gold = Flat(lobby._goldSp!.Position);
        var gem = Flat(lobby._gemSp!.Position);

        // as the garage opens it for the offline gold
        ContentsUtil.ShowPopup(PopupType.AfkMoneyPopup, PopupBtType.kOk,
            new AdsMoneyPopupData(1234, MoneyType.Gold, LobbyUi.CounterInPopupSpace(lobby._goldSp)), null);
        game.Run(0.2f);
        var afk = FindAll<AfkMoneyPopup>(game).Single();
        Assert.Equal(gold, Landing(afk._earnedMoneySp!), new Near(0.5f));
        afk.OnClickCloseBt();
        game.Run(2f);

        var lvUp = ShowLevelUp(game, lobby);
        Assert.Equal(gold, Landing(lvUp._moneySpTw!), new Near(0.5f));
        Assert.Equal(gem, Landing(lvUp._gemSpTw!), new Near(0.5f));
    }

    /// <summary>The level-up dialog as a merge opens it, with the targets the lobby hands the merge.</summary>
    static LvUpMoneyPopup ShowLevelUp(BootedGame game, LobbyUi lobby)
    {
        var level = ResourceMgr.Instance!.levelLoader.GetData("2")!;
        ContentsUtil.ShowPopup(PopupType.LvUpMoneyPopup, PopupBtType.kOk,
            new LvUpPopupData(level._rewardGold, level._rewardGem, LobbyUi.CounterInPopupSpace(lobby._goldSp), LobbyUi.CounterInPopupSpace(lobby._gemSp)), null);
        game.Run(0.2f);
        return FindAll<LvUpMoneyPopup>(game).Single();
    }

    static List<T> FindAll<T>(BootedGame game) where T : Component
    {
        var all = new List<Entity>();
        game.Host.Scenes.AllEntities(all);
        return all.Select(e => e.GetComponent<T>()).Where(c => c != null).Cast<T>().ToList();
    }

    sealed class Near(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector2 v) => 0;
    }
}
