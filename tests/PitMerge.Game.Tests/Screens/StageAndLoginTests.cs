/*
 * Runs the race page and the start-up sequence on a headless host and checks what the widgets and
 * the scene state then show. The race tests share a fixture whose constructor steps start a race
 * and open its page; each test then pushes events, drags or lets time pass, and compares the
 * widgets with the battle state and the setting table. The login test builds a bare host instead
 * and goes through the boot calls itself, because the scene change is what it checks.
 */
using PitMerge.Engine.UI;
using PitMerge.Game.Core;
using PitMerge.Game.Data;
using PitMerge.Game.State;

namespace PitMerge.Game.Tests.Screens;

public sealed class StageTests : IDisposable
{
    readonly ScreenFixture _f = new();

    /// <summary>
    /// Play comes before Open, so the race state exists when the page is instantiated and runs its
    /// first two frames.
    /// </summary>
    public StageTests()
    {
        _f.Info.Play();
        _f.Open(GamePageType.Stage);
    }

    public void Dispose() => _f.Dispose();

    BattleInfo Battle => _f.Info.battle;

    [Fact]
    public void LabelsShowTheTextsOfTheCountdownLapAndRankEvents()
    {
        var s = _f.Stage;
        Assert.True(s.opened);
        Assert.False(_f.Lobby.opened);
        Assert.Equal("", s._startCountLb!.Text);
        _f.Push(GameEventType.Countdown, "number", "3");
        Assert.Equal("3", s._startCountLb.Text);
        _f.Push(GameEventType.Countdown, "number", "GO!");
        Assert.Equal("GO!", s._startCountLb.Text);
        _f.Push(GameEventType.UpdateLap, "value", "Lap 2/3");
        Assert.Equal("Lap 2/3", s._lapLb!.Text);
        _f.Push(GameEventType.UpdateRank, "value", "2nd/4");
        Assert.Equal("2nd/4", s._rankLb!.Text);
        // The expected caption is built from the inventory's current grand prix, so the test holds
        // whichever one the content starts with.
        var gp = ResourceMgr.Instance!.grandPrixLoader.GetData(_f.Inven.gpData._id!)!;
        Assert.Equal(GrandPrixCaptions.Rank(gp), s._gpLb!.Text);
    }

    [Fact]
    public void DraggingABoostOntoAnEqualOneMergesItAndFillsTheGauge()
    {
        Battle.InsertPart("part_01");
        Battle.InsertPart("part_01");
        // The parts went straight into the battle state, so the slots have to be redrawn before
        // the finger can pick one up.
        _f.Stage.Refresh();
        var a = _f.Stage._mergeUis[0];
        var b = _f.Stage._mergeUis[1];
        Assert.False(a.IsEmpty());
        _f.Drag(a._iconSp!, b._iconSp!);
        Assert.Null(Battle.GetSlotPart(0));
        // The merged part stays in the slot it was dropped on: two level 1 parts in slots 0 and 1
        // leave slot 0 empty and a level 2 part in slot 1.
        Assert.Equal(2, ResourceMgr.Instance!.boostLoader.GetData(Battle.GetSlotPart(1)!)!._lv);
        Assert.Equal("2", b._lvLb!.Text);
        float expected = (float)Battle.CurrBoost() / ResourceMgrUtil.SettingLoader._maxBoosterGage;
        Assert.True(expected > 0);
        Assert.Equal(expected, _f.Stage._boosterSl!.Value, 4);
        Assert.Equal(1f, a.GetComponent<UIWidget>()!.Alpha);
    }

    [Fact]
    public void TheBoosterLocksTheSlotsUntilItsTimeHasRunOut()
    {
        Battle.InsertPart("part_01");
        _f.Stage.Refresh();
        Assert.False(_f.Stage._boosterBt!.IsEnabled);
        _f.Stage.OnClickBoosterBt();
        Assert.True(_f.Stage.mergeListBoxOn);
        Assert.All(_f.Stage._mergeUis, m => Assert.True(m._lockSp!.Entity.ActiveSelf));
        float total = ResourceMgrUtil.SettingLoader._boostTime;
        _f.Seconds(total / 2);
        _f.Stage.UpdateTime(0);
        // Compared with the battle's own remaining time rather than with 0.5, since time advances
        // in whole frames.
        Assert.Equal(Battle.GetBoostSec() / total, _f.Stage._boosterSl!.Value, 3);
        _f.Seconds(total / 2 + 0.1f);
        _f.Stage.UpdateTime(0);
        Assert.False(_f.Stage.mergeListBoxOn);
        Assert.False(_f.Stage._mergeUis[0]._lockSp!.Entity.ActiveSelf);
        // The lock only covers the slot; the part inserted before the boost is still there
        // afterwards.
        Assert.False(_f.Stage._mergeUis[0].IsEmpty());
    }
}

public sealed class LoginPageTests
{
    readonly Host _host = new(new HostOptions { RethrowExceptions = true });

    [Fact]
    public void AfterATenthOfASecondTheGameSceneOpensOnTheGarage()
    {
        GameBoot.Register(_host);
        GameMgrUtil.info.SetGamePageType(GamePageType.Stage);   // how a previous run may have ended
        GameBoot.Start(_host);
        _host.Frame(1 / 60f);
        var login = Entity.Find("LoginPageUi");
        Assert.NotNull(login);
        Assert.True(login!.ActiveSelf);
        // One frame and 0.05 s make about 0.07 s, still short of the tenth; the next 0.2 s goes
        // well past it.
        _host.RunFor(0.05f);
        Assert.Equal(ConstHelper.kPregameScene, _host.Scenes.ActiveScene!.Name);
        _host.RunFor(0.2f);
        Assert.Equal(ConstHelper.kGameScene, _host.Scenes.ActiveScene!.Name);
        Assert.Equal(GamePageType.Lobby, GameMgrUtil.info.gamePageType);
    }
}
