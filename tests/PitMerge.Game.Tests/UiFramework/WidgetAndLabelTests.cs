/*
 * Covers the custom UI widgets, the floating labels that follow world objects, and the controller
 * that switches pages and answers the back key. The widget tests build small trees under a bare
 * UIRoot and mostly call the widget directly, stepping frames only where it works by itself. The
 * label and controller tests register the templates, set the page type and instantiate the game
 * scene UI, in that order, before they run the first frame. Their expected values are worked out
 * from sizes, frame times and the camera's angle.
 */
using System.Numerics;
using PitMerge.Engine.UI;
using PitMerge.Game.Core;
using PitMerge.Game.Data;
using PitMerge.Game.Fx;
using PitMerge.Game.Fx.Effects;
using PitMerge.Game.Ui.Framework;
using PitMerge.Game.Ui.Popups.Kit;

namespace PitMerge.Game.Tests.UiFramework;

public class CustomWidgetTests
{
    /// <summary>
    /// Keep this above the root: field initialisers run in the order they are written, and the root
    /// is created in this host.
    /// </summary>
    readonly Host _host = new(new HostOptions { RethrowExceptions = true });
    readonly UIRoot _root = UIRoot.Create();

    [Fact]
    public void PrefabLoaderMakesItsCopiesOnce()
    {
        // The template stands at (5, 7), so the checks for x = 0 and for the y steps show that the
        // loader sets the position itself.
        var item = _host.Templates.Register("Item", () => { var e = new Entity("item"); e.Transform.LocalPosition = new Vector3(5, 7, 0); return e; });
        var row = UiBuild.Node(_root.Transform, "row").AddComponent<UIPrefabLoader>();
        row._createPrefab = item; row._arragement = 1; row._count = 3; row._padding = -120;
        row.CreateItem();
        // The second call must add nothing: three items before and three after.
        row.CreateItem();
        Assert.Equal(3, row._itemList.Count);
        Assert.Equal(3, row.Transform.ChildCount);
        // Item i stands at i * padding along y, so the third is at 2 * -120 = -240.
        Assert.Equal(new[] { 0f, -120f, -240f }, row._itemList.Select(e => e.Transform.LocalPosition.Y));
        Assert.All(row._itemList, e => Assert.Equal(0f, e.Transform.LocalPosition.X));
    }

    /// <summary>
    /// Rows -9 to 0 are ten items of 100, which gives 1000, hung by the top edge from y = 50, half
    /// an item beyond row 0. With indices from 0 upwards the expected sizes are max * 100 - 50, so
    /// 450 for 5 and 750 for 8. The pivot is the edge where the list starts.
    /// </summary>
    [Theory]
    [InlineData(UIScrollMovement.Vertical, -9, 0, 0f, 1000f, UIPivot.Top, 0f, 50f)]
    [InlineData(UIScrollMovement.Vertical, 0, 5, 0f, 450f, UIPivot.Bottom, 0f, 50f)]
    [InlineData(UIScrollMovement.Horizontal, 0, 8, 750f, 0f, UIPivot.Left, -50f, 0f)]
    public void ScrollBoundsSpanEveryRow(UIScrollMovement move, int min, int max, float w, float h, UIPivot pivot, float x, float y)
    {
        var panel = UiBuild.Panel(_root.Transform, "list", 1);
        var sv = panel.Entity.AddComponent<UIScrollView>();
        sv.Movement = move;
        var wrap = UiBuild.Node(panel.Transform, "wrap").AddComponent<UIWrapContent>();
        wrap.ItemSize = 100; wrap.MinIndex = min; wrap.MaxIndex = max;
        var node = UiBuild.Node(panel.Transform, "bounds");
        var sb = node.AddComponent<UIScrollBounds>();
        sb.wrapContent = wrap; sb.scrollView = sv;
        _host.Frame(1 / 60f);
        var widget = node.GetComponent<UIWidget>()!;
        // A 0 in the data means that this side is not checked. Only the size along the scroll
        // direction matters.
        if (w > 0) Assert.Equal(w, widget.Width);
        if (h > 0) Assert.Equal(h, widget.Height);
        Assert.Equal(pivot, widget.Pivot);
        Assert.Equal(new Vector3(x, y, 0), node.Transform.LocalPosition);
    }

    [Fact]
    public void GridOfChildSizesPlacesThemEdgeToEdge()
    {
        // Each child is centred in its own width, starting where the one before ended: 100 / 2 =
        // 50, then 100 + 50 / 2 = 125, then 150 + 100 / 2 = 200.
        var grid = UiBuild.Node(_root.Transform, "grid").AddComponent<UIGridChildSize>();
        foreach (var w in new[] { 100f, 50f, 100f }) UiBuild.Sprite(grid.Transform, "c" + w, null, Vector2.Zero, new Vector2(w, 40));
        grid.Reposition();
        Assert.Equal(new[] { 50f, 125f, 200f }, Enumerable.Range(0, 3).Select(i => grid.Transform.GetChild(i).LocalPosition.X));
    }

    [Fact]
    public void GradientColoursOfACustomSprite()
    {
        var atlas = UIModule.Of(_host).Atlas;
        // 4 by 4 pixels of four bytes each make the 64 bytes. The borders are far larger than the
        // picture, which does not matter here since only their share of the widget's size is used.
        atlas.Add(new UIAtlasSprite("sliced", 4, 4, new byte[64], new Vector4(10, 20, 10, 30)));
        var s = UiBuild.Node(_root.Transform, "s").AddComponent<UICustomSprite>();
        s.SpriteName = "sliced"; s.Type = UISpriteType.Sliced; s.Size = new Vector2(200, 100);
        s.GradientBottom = Color.Black; s.GradientTop = Color.White; s.ApplyGradient = true;
        var cols = new List<Color>();
        // The four rows of a sliced sprite lie at its edges and borders. On a height of 100 the
        // borders 20 and 30 give 20 / 100 = 0.2 and 1 - 30 / 100 = 0.7 of the way from black to
        // white.
        for (int y = 0; y < 4; y++) s.AddVertexColours(cols, Color.White, 0, y);
        Assert.Equal(new[] { 0f, 0.2f, 0.7f, 1f }, cols.Select(c => MathF.Round(c.R, 3)));
        s.mGradientType = GradientType.Horizontally;
        cols.Clear();
        // The same two borders, 20 and 30, are measured against the width of 200 here: 20 / 200 =
        // 0.1 and 1 - 30 / 200 = 0.85.
        for (int x = 0; x < 4; x++) s.AddVertexColours(cols, Color.White, x, 3);
        Assert.Equal(new[] { 0f, 0.1f, 0.85f, 1f }, cols.Select(c => MathF.Round(c.R, 3)));
        // A simple sprite has no inner rows, so the vertices get only the two end colours, 0 and
        // 1.
        s.Type = UISpriteType.Simple;
        cols.Clear();
        s.AddVertexColours(cols, Color.White, 1, 1); s.AddVertexColours(cols, Color.White, 1, 2);
        Assert.Equal(new[] { 0f, 1f }, cols.Select(c => c.R));
    }

    [Fact]
    public void NonLoopingAnimationStepsInRealTimeAndStopsOnItsLastFrame()
    {
        var sp = UiBuild.Sprite(_root.Transform, "anim", "f0", Vector2.Zero, new Vector2(10, 10));
        var anim = sp.Entity.AddComponent<UISpriteCustomAnimation>();
        // At 10 frames a second each picture lasts 0.1 s, so all four are over after about 0.4 s
        // of the 0.8 s stepped below.
        anim.frames = ["f0", "f1", "f2", "f3"]; anim.framerate = 10; anim.loop = false; anim.playOnAwake = true;
        _host.Time.TimeScale = 0f;                                  // real time drives it
        var changes = new List<(double t, string name)>();
        string? last = null;
        for (int i = 0; i < 40; i++)
        {
            _host.Frame(0.02f);
            // Notes only the moments at which the sprite changes, so the list stays in order of
            // appearance and shows any picture that was skipped or repeated.
            if (sp.SpriteName != last) { last = sp.SpriteName; changes.Add((_host.Time.RealtimeSinceStartup, last!)); }
        }
        Assert.Equal(new[] { "f0", "f1", "f2", "f3" }, changes.Select(c => c.name));
        // Starts at 2, which leaves out the first change, since the start-up step may be shorter
        // or longer. Changes can only fall on steps of 0.02 s, so a gap of 0.1 s may measure up to
        // one step more.
        for (int i = 2; i < changes.Count; i++) Assert.InRange(changes[i].t - changes[i - 1].t, 0.099, 0.121);
        Assert.False(anim.isPlaying);
        Assert.Equal(3, anim.frameIndex);
        anim.reverse = true; anim.UpdateSprite();
        Assert.Equal("f0", sp.SpriteName);
    }

    [Fact]
    public void EffectWidgetDrawsInTheGivenPanelAtItsDepth()
    {
        // The two panels have different depths, so the test can tell which one the effect is drawn
        // in.
        var page = UiBuild.Panel(_root.Transform, "page", 5);
        var other = UiBuild.Panel(_root.Transform, "other", 120);
        var target = UiBuild.Node(other.Transform, "target", new Vector2(30, 40));
        var fx = UiBuild.Node(_root.Transform, "fx").AddComponent<UIEffectEmitterWidget>();
        // The target gives only the position and the page panel gives the drawing order. The
        // target lies in a panel at depth 120, yet the effect is listed at panel depth 5 with its
        // own depth 7.
        fx.SetDepth(target.Transform, page, 7);
        var ui = UIModule.Of(_host);
        // Collects the draw items straight away, so no frame is needed before Items is read.
        ui.Build();
        var item = ui.Items.ToArray().Single(i => i.Widget == fx);
        Assert.Equal(5, item.PanelDepth);
        Assert.Equal(7, item.Depth);
        Assert.Equal(new Vector3(30, 40, 0), fx.Transform.Position);
        var v = new List<Vector2>(); var uv = new List<Vector2>(); var c = new List<Color>();
        fx.OnFill(v, uv, c);
        // The corners go once round the quad, beginning at (0, 0) and going up first.
        Assert.Equal(new Vector2[] { new(0, 0), new(0, 1), new(1, 1), new(1, 0) }, uv);
    }
}

public class LabelEffectTests
{
    readonly Host _host = new(new HostOptions { RethrowExceptions = true });
    readonly Entity _car;
    readonly LabelEffectMgr _mgr;

    /// <summary>
    /// The manager needs the finished scene UI: templates and page type come first, then the tagged
    /// camera, then the UI whose UiRootCtrl is passed to Init. The camera looks from 10 units away
    /// at the plane the car stands in, which the position test relies on.
    /// </summary>
    public LabelEffectTests()
    {
        UiTemplates.RegisterAll(_host.Templates);
        GameMgrUtil.info.SetGamePageType(GamePageType.Lobby);
        _host.ScreenSize = new Vector2(720, 1280);
        var cam = new Entity("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<PitMerge.Engine.Rendering.Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        var ui = ResourceMgr.InstantiateGameObj(ConstHelper.kGameSceneUiPfPath, new Vector3(0, 10000, 0), Quaternion.Identity)!;
        _car = new Entity("car");
        _mgr = GameMgr.Instance!.lbEffectMgr;
        _mgr.Init(ui.GetComponent<UiRootCtrl>());
        _host.Frame(1 / 60f);
    }

    [Fact]
    public void GoldLabelsAreMadeWhenNoneIsIdleAndReusedAfterTheirRise()
    {
        // Neither label is idle when the next one is asked for, so the second call has to make a
        // new one.
        var a = ContentsUtil.AddLabelEffect("GoldUi", "+10", _car.Transform, Color.Yellow)!;
        var b = ContentsUtil.AddLabelEffect("GoldUi", "+20", _car.Transform, Color.Yellow)!;
        Assert.NotSame(a, b);
        Assert.Equal("Camera", a.Transform.Parent!.Entity.Name);
        // 70 frames at 1 / 60 s are about 1.17 s, enough for both labels to finish and return to
        // the free list.
        for (int i = 0; i < 70; i++) _host.Frame(1 / 60f);        // the rise lasts 0.9 s
        Assert.False(a.Entity.ActiveSelf);
        Assert.Equal(2, _mgr.freeLabelEffecTbl["GoldUi"].Count);
        var c = ContentsUtil.AddLabelEffect("GoldUi", "+30", _car.Transform, Color.Green)!;
        // The label freed from the first call is handed out again, so text, colour and rise must
        // all be set anew; anything left over from "+10" would show.
        Assert.Same(a, c);
        Assert.Equal("+30", c._damageLabel!.Text);
        Assert.Equal(Color.Green, c._damageLabel.Color);
        Assert.Equal(Vector3.Zero, c._twPos!.Transform.LocalPosition);  // the rise starts again
        Assert.True(c._twPos.Enabled);
    }

    [Fact]
    public void GoldLabelIsHiddenUntilPlacedAndFollowsItsOwner()
    {
        // Instantiated straight from its template, past the manager, to see the state before
        // anything has placed it. The text stays disabled so that it cannot show at the wrong
        // spot.
        var fresh = (LabelEffect)Entity.Instantiate(_host.Templates.Get("Prefabs/Ui/Etc/GoldUi")!, Vector3.Zero, Quaternion.Identity).GetComponent<GoldLabelEffect>()!;
        Assert.False(fresh._damageLabel!.Enabled);
        var fx = _mgr.ShowLabelEffect("GoldUi", "+5", _car.Transform, Color.Yellow)!;
        Assert.True(fx._damageLabel!.Enabled);
        var p0 = fx.Transform.Position;
        // Half the view is tan(30 degrees) * 10 = 5.77 units high at the car and 640 units in the
        // UI. 0.8 / 5.77 * 640 is about 88.7, so the label starts near y = 10088.7.
        Assert.Equal(10000f + 0.8f / (MathF.Tan(MathF.PI / 6) * 10f) * 640f, p0.Y, 1);   // 0.8 above the car
        _car.Transform.Position = new Vector3(1, 0, 0);
        _host.Frame(1 / 60f);
        // One unit sideways is about 111 UI units by the same scale, so a margin of 10 is enough
        // to prove that the label follows.
        Assert.True(fx.Transform.Position.X > p0.X + 10);
    }

    [Fact]
    public void RankLabelKeepsFollowingAndChangesItsText()
    {
        var rank = _mgr.ShowLabelEffect("RankUi", "", _car.Transform, Color.Green)!;
        // Two seconds, more than twice the 0.9 s a gold label lives, so a rank label that timed
        // out in the same way would be inactive by now.
        for (int i = 0; i < 120; i++) _host.Frame(1 / 60f);
        Assert.True(rank.Entity.ActiveSelf);
        rank.SetLabel("1st", Color.Green);
        Assert.Equal("1st", rank._damageLabel!.Text);
        // A name without a template gives null and no exception.
        Assert.Null(_mgr.ShowLabelEffect("NoSuchLabel", "x", _car.Transform, Color.White));
    }
}

public class GameUiCtrlTests
{
    readonly ScriptedInput _input = new();
    readonly Host _host;
    readonly GameUiCtrl _ctrl;
    readonly List<string> _pageLog = new();

    /// <summary>
    /// Writes each call to a shared list, so the tests can check the order across pages. Log and Id
    /// are filled in only after AddComponent has returned, so none of these methods may be called
    /// before that.
    /// </summary>
    sealed class Page : MainPanelUi
    {
        public List<string>? Log;
        public string Id = "";
        public override void RegisterEventListener() => Log!.Add(Id + ".listen");
        public override void UnregisterEventListener() => Log!.Add(Id + ".unlisten");
        public override void Refresh() => Log!.Add(Id + ".refresh");
    }

    public GameUiCtrlTests()
    {
        _host = new Host(new HostOptions { RethrowExceptions = true, Input = _input });
        UiContext.Of(_host).Captions = new FakeCaptions(id => id);
        GameMgrUtil.info.SetGamePageType(GamePageType.Lobby);
        _host.Templates.Register(PopupManager.GetPopupPath(PopupType.MsgPopup)!, () =>
        {
            var root = PopupKit.Frame("MsgPopup", new Vector2(300, 200), out _, out _);
            root.AddComponent<ProbePopup>();
            return root;
        });
        // Puts two recording pages in place of real ones. They must be handed to RegisterAll
        // before the scene UI is instantiated, because the template builds its pages from them.
        var pages = new ScenePages();
        foreach (var (type, id) in new[] { (GamePageType.Lobby, "lobby"), (GamePageType.Stage, "stage") })
            pages.Game[type] = parent =>
            {
                var p = UiBuild.Node(parent, id).AddComponent<Page>();
                p.Log = _pageLog; p.Id = id;
                return p;
            };
        UiTemplates.RegisterAll(_host.Templates, pages);
        var ui = ResourceMgr.InstantiateGameObj(ConstHelper.kGameSceneUiPfPath, new Vector3(0, 10000, 0), Quaternion.Identity)!;
        _ctrl = ui.GetComponent<GameUiCtrl>()!;
        // The first frame starts the controller, which closes the pages, opens the current one and
        // begins the fade. The tests count on all of this having happened.
        _host.Frame(1 / 60f);
    }

    /// <summary>
    /// Down for one frame and up for the next, so each call counts as one separate press.
    /// </summary>
    void Back() { _input.SetBack(true); _host.Frame(1 / 60f); _input.SetBack(false); _host.Frame(1 / 60f); }

    [Fact]
    public void StartClosesAllPagesFadesInAndOpensTheCurrentOne()
    {
        Assert.Equal("UI Root", _ctrl.Entity.Name);
        Assert.Equal(GamePageType.Lobby, _ctrl.prevPageType);
        // Every page is closed first (they are active in the template), then the current one opens.
        Assert.Equal(new[] { "lobby.unlisten", "stage.unlisten", "lobby.listen", "lobby.refresh" }, _pageLog);
        Assert.True(_ctrl._fadeUi!.Fading);
        _pageLog.Clear();
        _ctrl.RefreshMainPanelUi(GamePageType.Lobby);                // the open page closes and opens again
        Assert.Equal(new[] { "lobby.unlisten", "lobby.listen", "lobby.refresh" }, _pageLog);
        bool called = false;
        _ctrl.ChangePageUi(true, GamePageType.Stage, () => called = true);  // ignored: the start fade still runs
        // One second lets the start fade finish. The callback still has not run, so a request made
        // during a fade is dropped and not kept for later.
        for (int i = 0; i < 60; i++) _host.Frame(1 / 60f);
        Assert.False(called);
        Assert.Equal(GamePageType.Lobby, _ctrl.prevPageType);
        _ctrl.ChangePageUi(true, GamePageType.Stage, () => called = true);
        // 40 frames are about 0.67 s, enough for the fade to cover the screen, which is when the
        // page changes.
        for (int i = 0; i < 40; i++) _host.Frame(1 / 60f);
        Assert.True(called);
        Assert.Equal(GamePageType.Stage, _ctrl.prevPageType);
    }

    [Fact]
    public void BackKeyAsksToQuitPausingTheClockAndCancelResumes()
    {
        // With no popup open the key reaches the controller, which asks its question and stops the
        // clock.
        Back();
        var pm = PopupManager.Instance!;
        Assert.True(TimeMgr.IsPaused);
        Assert.True(pm.ExistPopup());
        var popup = (ProbePopup)pm.popupIdxTable.Values.Single();
        Assert.Equal(PopupBtType.kOkCancel, popup.dialogType);
        // The open question answers the back key itself (cancel); no second question opens.
        Back();
        Assert.False(pm.ExistPopup());
        Assert.False(TimeMgr.IsPaused);
        // Asking again after a cancel must still work. This time OK is chosen, which only sets the
        // quit request on the host's App, so the test can read it.
        Back();
        ((ProbePopup)pm.popupIdxTable.Values.Single()).Close(BtResultType.kOk);
        Assert.True(_host.App.QuitRequested);
    }
}
