/*
 * Steps the UI effects by known frame times and reads the sprite or entity they change. The first
 * class tests the components on bare entities, then the burst inside the level-up dialog through
 * DialogFixture; the second opens the stage and garage pages through ScreenFixture. Time advances
 * only when a test runs frames, so an assert's meaning depends on the total run since the effect
 * began.
 */
using System.Numerics;
using PitMerge.Engine.UI;
using PitMerge.Game.Core;
using PitMerge.Game.Data;
using PitMerge.Game.Fx.Effects;
using PitMerge.Game.State.Records;
using PitMerge.Game.Templates.Effects;
using PitMerge.Game.Templates.Icons;
using PitMerge.Game.Tests.Dialogs;
using PitMerge.Game.Tests.Screens;
using PitMerge.Game.Ui.Popups;

namespace PitMerge.Game.Tests.Fx;

/// <summary>The flip-book, the white flash and the one-shot effect, on their own and where the screens use them.</summary>
public sealed class UiEffectTests
{
    readonly Host _host = new(new HostOptions { RethrowExceptions = true });

    static readonly string[] Frames4 = ["f0", "f1", "f2", "f3"];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFlipBookOfFourFramesAt24FpsEndsOnItsLastFrameOnce(bool hideOnEnd)
    {
        var sp = new Entity("book").AddComponent<UISprite>();
        var book = sp.Entity.AddComponent<SpriteAnimator>();
        book._sprites = Frames4; book._hideOnEnd = hideOnEnd;
        int ends = 0;
        book.onAnimationEnd = () => ends++;
        _host.Frame(0.01f);
        book.Play(false);
        // At 24 frames a second, 0.1 s is 2.4 frames, which shows index 2. The next step brings
        // the total to 0.125 s, exactly 3 frames, which shows index 3.
        _host.Frame(0.1f);
        Assert.Equal("f2", sp.SpriteName);
        Assert.True(book.isPlaying);
        _host.Frame(0.025f);   // 0.125 s in all
        Assert.Equal("f3", sp.SpriteName);
        // Four frames last about 0.17 s; running far beyond that shows that the end callback does
        // not repeat and the book does not loop.
        _host.RunFor(0.5f);
        Assert.Equal(1, ends);
        Assert.False(book.isPlaying);
        // With hideOnEnd the sprite is switched off at the end; otherwise the last frame stays on
        // screen.
        Assert.Equal(!hideOnEnd, sp.Enabled);
    }

    [Theory]
    [InlineData(1f, 0f, 0f, true)]    // red: white for the flash, red again afterwards
    [InlineData(1f, 1f, 1f, false)]   // already white: nothing happens
    public void AFlashShowsAColouredSpriteWhiteForItsTime(float r, float g, float b, bool flashes)
    {
        var sp = new Entity("s").AddComponent<UISprite>();
        var colour = new Color(r, g, b);
        sp.Color = colour;
        var flash = sp.Entity.AddComponent<SpriteFlash>();
        flash.StartFlash(new Color(0, 0, 1f), 0.3f);   // the colour asked for is never used
        _host.Frame(0.1f);
        // 0.1 s into a 0.3 s flash, so the sprite must still be white. The check after the next
        // run is at 0.4 s, when the sprite's own colour must be back.
        Assert.Equal(flashes ? Color.White : colour, sp.Color);
        _host.RunFor(0.3f);
        Assert.Equal(colour, sp.Color);
    }

    [Fact]
    public void AnEffectLivesExactlyAsLongAsItsPlayState()
    {
        var withPlay = new Entity("fx");
        var ani = withPlay.AddComponent<Animator>();
        // The effect's lifetime comes from this state's 0.5 s. The animator moves on to "Done"
        // afterwards, so leaving the play state is what ends the effect.
        ani.AddState(Effect.kPlayState, 0.5f, "Done");
        ani.AddState("Done", 0f);
        withPlay.AddComponent<Effect>();
        var withoutPlay = new Entity("idle");
        withoutPlay.AddComponent<Animator>().AddState("Idle", 1f);
        withoutPlay.AddComponent<Effect>();

        // 0.45 s is just short of the play state's end and the next 0.1 s passes it. The entity
        // without a play state has nothing to wait for and is gone by the first check, although
        // its "Idle" state lasts 1 s.
        _host.RunFor(0.45f);
        Assert.False(withPlay.IsDestroyed);
        Assert.True(withoutPlay.IsDestroyed);
        _host.RunFor(0.1f);
        Assert.True(withPlay.IsDestroyed);
    }

    [Fact]
    public void TheLevelDialogBurstsBehindItsStarOnceAndTheBurstIsGone()
    {
        using var f = new DialogFixture();
        var row = ResourceMgr.Instance!.levelLoader.GetData("3")!;
        new StatePopups().ShowLevelUp(row, Vector3.Zero, Vector3.Zero, null);
        f.Frame();
        var p = (LvUpMoneyPopup)f.Pm.popupIdxTable.Values.Single();
        // The burst is looked up by name among the star's siblings, so sharing the parent makes
        // the two local positions comparable.
        var burst = p._starTf!.Parent!.Find("LevelUpBurst")!.Entity;
        var sp = burst.GetComponent<UISprite>()!;
        Assert.Equal(p._starTf.LocalPosition, burst.Transform.LocalPosition);
        // A lower depth draws further back, which puts the burst behind the star.
        Assert.True(sp.Depth < p._starTf.Entity.GetComponent<UISprite>()!.Depth);
        var seen = new HashSet<string>();
        // Samples the sprite at 60 frames a second, noting a name only while it is visible. The
        // loop stops 0.05 s early because the burst must not be destroyed while it is still being
        // read.
        for (float t = 0; t < UiBurstTemplate.PlaySeconds - 0.05f; t += 1 / 60f) { f.Frame(); if (sp.Enabled) seen.Add(sp.SpriteName!); }
        // The last frame is reached and hidden in the same frame: the burst is gone.
        Assert.Equal(EffectFrames.BurstNames.SkipLast(1).ToHashSet(), seen);
        // Carries the time past the end of the burst; the dialog that holds it must stay open.
        f.Run(0.2f);
        Assert.True(burst.IsDestroyed);
        Assert.True(f.IsOpen(p));
    }
}

/// <summary>The booster's flame and the equipment slots' flash on the game's own screens.</summary>
public sealed class ScreenEffectTests : IDisposable
{
    readonly ScreenFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void TheBoosterFlameFlickersWhileABoostRunsAndIsHiddenOtherwise()
    {
        _f.Info.Play();
        _f.Open(GamePageType.Stage);
        var flame = _f.Stage._boosterFlame!;
        var sp = flame._renderer!;
        // The flame follows the boost state when UpdateTime runs, so the test calls it by hand
        // before each look at the sprite.
        _f.Stage.UpdateTime(0);
        Assert.False(sp.Enabled);
        _f.Info.battle.InsertPart("part_01");
        _f.Stage.Refresh();
        _f.Stage.OnClickBoosterBt();
        var seen = new HashSet<string>();
        // Gathers the distinct sprite names over 40 frames; the set must grow to the full number
        // of flame frames, so a flame stuck on one picture fails.
        for (int i = 0; i < 40; i++) { _f.Frames(1); _f.Stage.UpdateTime(0); Assert.True(sp.Enabled); seen.Add(sp.SpriteName!); }
        Assert.Equal(EffectFrames.FlameNames.Length, seen.Count);
        // The boost time is read from the game's settings, so a retuned value does not break the
        // test. The extra 0.1 s makes sure the boost has run out.
        _f.Seconds(ResourceMgrUtil.SettingLoader._boostTime + 0.1f);
        _f.Stage.UpdateTime(0);
        Assert.False(sp.Enabled);
        Assert.False(flame.isPlaying);
    }

    [Fact]
    public void AnEquipmentSlotFlashesWhiteWhenAPartIsFittedButNotWhenTheGarageOpens()
    {
        // Fitted before the garage opens, so the page meets an already filled slot and must show
        // it in its normal tint, without a flash.
        _f.Inven.gpData.EquipPart(PartType.Battery, "part_02");
        _f.Open(GamePageType.Lobby);
        var battery = _f.Lobby._equipUis[(int)PartType.Battery].GetComponent<UISprite>()!;
        var motor = _f.Lobby._equipUis[(int)PartType.Motor].GetComponent<UISprite>()!;
        var tint = IconPainter.EquipSlotTint;
        Assert.Equal(tint, battery.Color);

        // Writes straight into the inventory list, so the page has to be refreshed before its
        // first merge cell shows the part that is tapped next.
        _f.Inven.Slots()[0] = "part_05";   // a motor
        _f.Lobby.Refresh();
        _f.Tap(_f.Lobby._mergeUis[0]._iconSp!);
        Assert.Equal("part_05", _f.Inven.gpData.GetPart(PartType.Motor));
        // Checked right after the tap, while the flash is running. The battery slot must keep its
        // tint, since only the slot whose part changed may flash.
        Assert.Equal(Color.White, motor.Color);
        Assert.Equal(tint, battery.Color);
        // 0.2 s is enough for the flash to end and the tint to return.
        _f.Seconds(0.2f);
        Assert.Equal(tint, motor.Color);
        _f.Lobby.Refresh();
        Assert.Equal(tint, motor.Color);   // the same part again is no new fitting
    }
}
