/*
 * Checks the scene-level UI pieces: the fade cover, the fitting of camera and canvas to the screen
 * shape, and the mapping from world points to UI points. Each class owns a Host, sets ScreenSize
 * on it, builds the few components it needs and steps frames by hand where a result depends on
 * time. Expected numbers follow from a virtual screen of 720 by 1280 units and a 9:16 layout.
 * Components that read their settings on waking are built inside BuildHeld, so their fields are
 * set first.
 */
using System.Numerics;
using PitMerge.Engine.Rendering;
using PitMerge.Game.Race;
using PitMerge.Engine.UI;
using PitMerge.Game.Ui.Framework;

namespace PitMerge.Game.Tests.UiFramework;

public class FadeTests
{
    /// <summary>
    /// A field initialiser, so the host exists before the constructor body builds UI objects in it.
    /// </summary>
    readonly Host _host = new(new HostOptions { RethrowExceptions = true });
    readonly AutoFadeUi _fade;
    readonly UISprite _sp;

    public FadeTests()
    {
        var root = UIRoot.Create();
        _sp = UiBuild.Sprite(root.Transform, "Fade", "white", Vector2.Zero, new Vector2(720, 1280));
        _fade = _sp.Entity.AddComponent<AutoFadeUi>();
        // Wired by hand, because the component is added in code here and no template fills the
        // field.
        _fade._fadeSp = _sp;
    }

    [Fact]
    public void CallbacksRunWhenCoveredAndWhenClearAndASecondFadeIsIgnored()
    {
        var log = new List<string>();
        // Covers in 0.1 s and clears in 0.2 s. The first callback belongs to the covered moment
        // and the second to the clear one.
        _fade.StartFade(true, 0.1f, 0.2f, Color.Black, () => log.Add("in"), () => log.Add("out"));
        // Asked for while the first fade runs, so it is dropped whole: neither callback reaches
        // the log, and the red channel stays at 0 because the colour is still black.
        _fade.StartFade(true, 0.1f, 0.1f, Color.Red, () => log.Add("second-in"), () => log.Add("second-out"));
        Assert.True(_fade.Fading);
        var alphas = new List<float>();
        // 30 frames of 0.05 s make 1.5 s, well past the 0.3 s the fade needs, so the last alpha
        // belongs to the finished state.
        for (int i = 0; i < 30; i++) { _host.Frame(0.05f); alphas.Add(_sp.Color.A); }
        Assert.Equal(new[] { "in", "out" }, log);
        Assert.False(_fade.Fading);
        Assert.Equal(1f, alphas.Max(), 3);
        Assert.Equal(0f, alphas[^1], 3);
        Assert.Equal(0f, _sp.Color.R);
        Assert.True(_fade.Entity.ActiveSelf);
        // Once idle, a new fade runs.
        _fade.StartFade(true, 0.1f, 0.1f, Color.Red, () => log.Add("third-in"), null);
        for (int i = 0; i < 10; i++) _host.Frame(0.05f);
        Assert.Contains("third-in", log);
    }

    [Fact]
    public void WithoutAlphaTheCoverStaysNearlyClearUntilTheLastFrame()
    {
        int done = 0;
        // The first argument turns the alpha ramp off. The cover then holds an alpha of 0.01 until
        // it drops to 0, while both callbacks still run.
        _fade.StartFade(false, 0.1f, 0.1f, Color.Black, () => done++, () => done++);
        var alphas = new List<float>();
        for (int i = 0; i < 12; i++) { _host.Frame(0.025f); alphas.Add(_sp.Color.A); }
        // Finds the last frame on which the cover was still visible. The 12 frames cover 0.3 s
        // against a fade of 0.2 s, so a clear frame follows and index last + 1 exists. Skip(1)
        // leaves the first frame out of the check.
        int last = alphas.FindLastIndex(a => a > 0);
        Assert.All(alphas.Take(last + 1).Skip(1), a => Assert.Equal(0.01f, a, 4));
        Assert.Equal(0f, alphas[last + 1]);
        Assert.Equal(2, done);
    }
}

public class ScreenFitTests
{
    readonly Host _host = new(new HostOptions { RethrowExceptions = true });

    /// <summary>
    /// k is height over width in hundredths with the fraction dropped: 2340 / 1080 = 2.166 gives
    /// 216. A listed k replaces the target aspect and any other leaves it as set. The target's own
    /// orientation decides which side gets the larger number, so a landscape target on a tall
    /// screen becomes 19.5:9.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 9f, 16f, 9f, 19.5f)]   // portrait target, k = 216
    [InlineData(1080, 2340, 16f, 9f, 19.5f, 9f)]   // landscape target
    [InlineData(1080, 1920, 9f, 16f, 9f, 16f)]     // k = 177, unlisted
    [InlineData(1000, 1000, 9f, 16f, 9f, 16f)]     // square, k = 100
    [InlineData(768, 1024, 9f, 16f, 3f, 4f)]       // k = 133
    public void AutoClassifiesTheAspect(int w, int h, float wa, float ha, float ew, float eh)
    {
        _host.ScreenSize = new Vector2(w, h);
        CameraResolution cr = null!;
        _host.BuildHeld(() =>
        {
            cr = new Entity("cam").AddComponent<CameraResolution>();
            cr.auto = true; cr.widthAspect = wa; cr.heightAspect = ha;   // as a template sets them, before it wakes
        });
        // Called directly, with no frame run and no Camera on the entity. Only the aspect is
        // settled here: the letterbox values stay 0 even in the square row, where 9:16 does not
        // match the screen.
        cr.UpdateRatio();
        Assert.Equal((ew, eh), (cr.widthAspect, cr.heightAspect));
        Assert.Equal(0f, cr.HeightAdd);
        Assert.Equal(0f, cr.WidthAdd);
    }

    /// <summary>
    /// At 9:16 a width of 1080 needs a height of 1920, and 1920 / 2340 = 0.8205 of the screen.
    /// HeightAdd is that share minus 1, so -0.1795, and half of the spare room, 0.0897, goes below
    /// the view. Three frames show that the values are worked out afresh and do not add up.
    /// </summary>
    [Fact]
    public void LetterboxesToTheTargetEveryFrameAlike()
    {
        _host.ScreenSize = new Vector2(1080, 2340);
        var e = new Entity("cam");
        var cam = e.AddComponent<Camera>();
        var cr = e.AddComponent<CameraResolution>();
        cr.widthAspect = 9; cr.heightAspect = 16;
        for (int i = 0; i < 3; i++)
        {
            _host.Frame(1 / 60f);
            Assert.Equal(-0.1795f, cr.HeightAdd, 4);
            Assert.Equal(0f, cr.WidthAdd);
            Assert.Equal(0f, cam.Viewport.X);
            Assert.Equal(0.0897f, cam.Viewport.Y, 4);
            Assert.Equal(1f, cam.Viewport.Width);
            Assert.Equal(0.8205f, cam.Viewport.Height, 4);
        }
    }

    /// <summary>
    /// A screen taller than 16:9 (1.778) gets weight 0, which matches the width. 1930 / 1080 =
    /// 1.787 is just past that limit, while 1920 / 1080 sits on it and keeps 0.5.
    /// </summary>
    [Theory]
    [InlineData(1080, 2009, 0f)]
    [InlineData(1080, 1930, 0f)]       // 1.79: taller than the layout already
    [InlineData(1080, 1920, 0.5f)]     // 16:9 exactly: the template's weight
    public void CanvasSwitchesToWidthOnTallScreens(int w, int h, float expected)
    {
        _host.ScreenSize = new Vector2(w, h);
        var e = new Entity("canvas");
        var scaler = e.AddComponent<UICanvasScaler>();
        e.AddComponent<CanvasScaleSetter>();
        _host.Frame(1 / 60f);
        Assert.Equal(expected, scaler.MatchWidthOrHeight);
    }

    /// <summary>
    /// Scale is the matched side over its virtual size: 540 / 720 = 0.75 by width, 800 / 1280 =
    /// 0.625 by height.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1f, 0.75f)]       // 9:16: width and height agree
    [InlineData(540, 1000, 0f, 0.75f)]      // 1.85: taller than the layout, the whole width (nothing is cut)
    [InlineData(540, 1200, 0f, 0.75f)]      // tall: the whole width, room above and below
    [InlineData(1280, 800, 1f, 0.625f)]     // wide: the height, bars at the sides
    public void TheSceneUiMatchesItsHeightAndTallWindowsTheWidth(int w, int h, float match, float scale)
    {
        using var f = new Screens.ScreenFixture();
        f.Host.ScreenSize = new Vector2(540, 960);
        f.Open(PitMerge.Game.Core.GamePageType.Lobby);
        f.Host.ScreenSize = new Vector2(w, h);   // the window is resized while the garage is open
        // The new size is picked up in a frame, so one must pass before the match and scale are
        // read.
        f.Frames(1);
        var ui = UIModule.Of(f.Host);
        Assert.Equal(match, ui.CanvasMatch);
        Assert.Equal(scale, ui.UiScale(f.Host.ScreenSize), 4);
        var cam = f.UiRoot.GetComponentInChildren<UICamera>()!;
        // The top right corner of the view, in the root's own units, lies half the virtual screen
        // from the centre. For 540 by 1200 at scale 0.75 that is (360, 800).
        var corner = f.UiRoot.Transform.InverseTransformPoint(cam.ViewportToWorldPoint(new Vector3(1, 1, 0)));
        Assert.Equal(w / scale / 2, corner.X, 2);
        Assert.Equal(h / scale / 2, corner.Y, 2);
    }

    [Fact]
    public void SafeAreaIsTheWholeScreenSoAnchorsStay()
    {
        _host.ScreenSize = new Vector2(1080, 2340);
        Assert.Equal(0, SafeAreaScreen.GetTopOffsetY());
        Assert.Equal(0, SafeAreaScreen.GetBottomOffsetY());
        var e = new Entity("a");
        var anchor = e.AddComponent<UIAnchor>();
        anchor.Side = UIAnchorSide.Top; anchor.PixelOffset = new Vector2(3, -40);
        // Both offsets are 0 here, so adding the patch must leave the anchor's own pixel offset as
        // it was.
        e.AddComponent<SafeAreaPatch>();
        Assert.Equal(new Vector2(3, -40), anchor.PixelOffset);
    }
}

public class WorldToUiPointTests
{
    readonly Host _host = new(new HostOptions { RethrowExceptions = true });
    readonly UiRootCtrl _ctrl;
    readonly Camera _main;
    readonly CameraResolution _res;

    /// <summary>
    /// The tagged camera is built before the UI, and a test below checks that the controller holds
    /// this camera's CameraResolution. 1280 / 720 gives k = 177, which is unlisted, so the target
    /// stays 9:16 and there is no letterbox to start with.
    /// </summary>
    public WorldToUiPointTests()
    {
        _host.ScreenSize = new Vector2(720, 1280);
        Entity camEntity = null!;
        Camera main = null!; CameraResolution res = null!;
        _host.BuildHeld(() =>
        {
            camEntity = new Entity("Main Camera") { Tag = "MainCamera" };
            main = camEntity.AddComponent<Camera>();
            res = camEntity.AddComponent<CameraResolution>();
            res.auto = true; res.widthAspect = 9; res.heightAspect = 16;
        });
        _main = main; _res = res;
        camEntity.Transform.Position = new Vector3(0, 5, -10);
        _host.Templates.Register("ui", () =>
        {
            var e = UiTemplates.BuildSceneRoot<UiRootCtrl>(out _, out _, out _);
            return e;
        });
        // The UI root sits at y = 10000, so every expected y below is 10000 plus the offset from
        // the UI centre.
        var ui = Entity.Instantiate("ui", new Vector3(0, 10000, 0), Quaternion.Identity);
        _ctrl = ui.GetComponent<UiRootCtrl>()!;
    }

    [Fact]
    public void TheMiddleOfTheViewMapsToTheUiCentreAndOffsetsScale()
    {
        Assert.NotNull(_ctrl.UiCam);
        Assert.Same(_res, _ctrl._camResolution);
        var centre = _ctrl.WorldToUiPoint(_main.Transform.Position + _main.Transform.Forward * 10);
        Assert.Equal(new Vector3(0, 10000, 0), centre);
        // A point at the top edge of the view is at the top of the virtual screen.
        float half = MathF.Tan(_main.FieldOfView * MathF.PI / 360f) * 10f;
        var top = _ctrl.WorldToUiPoint(_main.Transform.Position + _main.Transform.Forward * 10 + _main.Transform.Up * half);
        Assert.Equal(10640f, top.Y, 1);
    }

    [Fact]
    public void LetterboxValuesPullThePointTowardsTheCentre()
    {
        float half = MathF.Tan(_main.FieldOfView * MathF.PI / 360f) * 10f;
        // Halfway from the centre to the top and to the right edge; the sideways part needs the
        // aspect because half measures height. Without a letterbox this maps to 360 / 2 = 180
        // across and 640 / 2 = 320 up.
        var world = _main.Transform.Position + _main.Transform.Forward * 10 + _main.Transform.Up * half * 0.5f + _main.Transform.Right * half * 0.5f * _main.Aspect;
        var plain = _ctrl.WorldToUiPoint(world);
        // Set by hand, with no frame run afterwards, so the component does not work them out again
        // before they are used.
        _res.HeightAdd = -0.25f; _res.WidthAdd = -0.5f;
        var boxed = _ctrl.WorldToUiPoint(world);
        Assert.Equal(180f, plain.X, 1);
        Assert.Equal(10320f, plain.Y, 1);
        Assert.Equal(90f, boxed.X, 1);                 // 180 - |180 * -0.5|
        Assert.Equal(10240f, boxed.Y, 1);              // 320 - |320 * -0.25|, above the root
    }
}
