/*
 * Runs the UI of the game and pre-game scenes: which page shows, the fade between pages, the exit
 * question on the back key and the placing of UI over 3D points. UiRootCtrl finds its cameras in
 * Awake and registers itself as Current in the run's UiContext. GameUiCtrl and PreGameUiCtrl
 * extend it; their Start initialises the pages in their dictionaries, which must be filled by
 * then, and shows the first one. ChangePageUi goes through AutoFadeUi, which calls back halfway to
 * swap the pages. The back key counts for the screen once PopupManager grants it.
 */
using System.Collections;
using System.Numerics;
using PitMerge.Engine.Rendering;
using PitMerge.Engine.UI;
using PitMerge.Game.Core;
using PitMerge.Game.Race;
using PitMerge.Game.State;

namespace PitMerge.Game.Ui.Framework;

/// <summary>The base of every scene UI controller.</summary>
public class IUiCtrl : Behaviour
{
    protected bool _inited;
    public bool inited => _inited;

    public virtual void RegisterEvent() { }
    public virtual void UnregisterEvent() { }
    protected override void Start() { }
    /// <summary>
    /// Sets the flag before RegisterEvent, so an override that registers handlers already sees
    /// inited as true.
    /// </summary>
    public virtual void Init() { _inited = true; RegisterEvent(); }
    public virtual void Uninit() => UnregisterEvent();
    public virtual void OnClickBackBt() { }
}

/// <summary>
/// A scene's UI root controller: the UI root, the main (3D) camera, the UI camera, and the mapping
/// of world points to UI points for labels that follow 3D objects.
/// </summary>
public class UiRootCtrl : IUiCtrl, IGameUiRoot
{
    public UIRoot? _uiRoot;
    public Camera? _mainCam;
    protected UICamera? _uiCam;
    public CameraResolution? _camResolution;

    public UICamera? UiCam => _uiCam;

    /// <summary>The scene UI controller that woke last and is still alive.</summary>
    public static UiRootCtrl? Current
    {
        // Gives null when no host runs, when no controller is registered and when the registered
        // one is destroyed, so callers need no IsDestroyed check of their own.
        get => UiContext.CurrentOrNull?.UiRoot is { IsDestroyed: false } c ? c : null;
        set { if (UiContext.CurrentOrNull is { } run) run.UiRoot = value; }
    }

    protected override void Awake()
    {
        // A root assigned before Awake is kept. The lookups below leave their field null when an
        // object is missing, and WorldToUiPoint allows for that.
        _uiRoot ??= GetComponent<UIRoot>();
        _mainCam = Camera.Main;
        _camResolution = _mainCam?.GetComponent<CameraResolution>();
        _uiCam = _uiRoot?.Transform.Find("Camera")?.Entity.GetComponent<UICamera>();
        Current = this;
    }

    protected override void OnDestroy()
    {
        // Clears the registration only if it is still this controller's: when the next scene's
        // controller woke first, that one must stay current.
        if (Current == this) Current = null;
    }

    /// <summary>The point of the UI camera's world that lies over worldPos as the main camera sees it.</summary>
    public Vector3 WorldToUiPoint(Vector3 worldPos)
    {
        // Looks the main camera up again if the one from Awake is missing or destroyed. With no
        // main camera the middle of the viewport is used; with no UI camera the result is zero.
        var main = _mainCam != null && !_mainCam.IsDestroyed ? _mainCam : (_mainCam = Camera.Main);
        if (_uiCam == null) return Vector3.Zero;
        var vp = main != null ? main.WorldToViewportPoint(worldPos) : new Vector3(0.5f, 0.5f, 0);
        var p = _uiCam.ViewportToWorldPoint(new Vector3(vp.X, vp.Y, 0));
        float wa = _camResolution?.WidthAdd ?? 0f, ha = _camResolution?.HeightAdd ?? 0f;
        // The letterbox corrections pull the point towards the UI camera's centre.
        var local = _uiCam.Transform.InverseTransformPoint(p);
        // The corrections act as fractions of the distance from the centre: with local.X = 200 and
        // wa = 0.1, dx is 20 and X becomes 180, while -200 becomes -180. Because of Abs a negative
        // correction pulls inwards as well.
        float dx = MathF.Abs(local.X * wa), dy = MathF.Abs(local.Y * ha);
        local.X = TowardsZero(local.X, dx);
        local.Y = TowardsZero(local.Y, dy);
        return _uiCam.Transform.TransformPoint(local);
    }

    /// <summary>
    /// Zero stays zero. The step is not clamped, so one larger than the distance crosses the
    /// centre: v = 10 and by = 15 give -5.
    /// </summary>
    static float TowardsZero(float v, float by) => v > 0 ? v - by : v < 0 ? v + by : v;

    /// <summary>Covers the UI as its scene is left; only the game scene's UI has a fade.</summary>
    public virtual void FadeActive() { }
}

public sealed class MainPanelUiDictionary : Dictionary<GamePageType, MainPanelUi> { }
public sealed class PregamePageDictionary : Dictionary<PregamePageUi.PageUiType, PregamePageUi> { }

/// <summary>The game scene's UI: one page at a time (lobby or race), the fade, and the exit question on the back key.</summary>
public class GameUiCtrl : UiRootCtrl
{
    public AutoFadeUi? _fadeUi;
    public MainPanelUiDictionary _gamePageDict = new();
    /// <summary>
    /// Invalid until the first RefreshMainPanelUi; from then on it is the type last asked for,
    /// which is the page to close at the next change.
    /// </summary>
    protected GamePageType _prevPageType = GamePageType.Invalid;
    /// <summary>
    /// Called at the end of Start, after the first page has been opened, so a handler has to be
    /// attached before then.
    /// </summary>
    public Action? onStarted;

    public GamePageType prevPageType => _prevPageType;

    protected override void Awake()
    {
        base.Awake();
        Entity.Name = "UI Root";
    }

    protected override void Start()
    {
        // Init comes first so that a page knows its owner when CloseUi runs. Closing hides pages
        // that the scene left active, before one is opened below.
        foreach (var page in _gamePageDict.Values)
        {
            page.Init(this);
            page.CloseUi(_prevPageType);
        }
        _fadeUi?.StartFade(true, 0.01f, 0.5f, Color.Black, null, null);
        RefreshMainPanelUi(GameContext.Current.Info.gamePageType);
        onStarted?.Invoke();
    }

    protected override void Update()
    {
        if (!Input.BackReleased) return;
        var pm = PopupManager.Instance;
        // Null claims the press for the screen. It is refused when a dialog takes the back key or
        // the connecting cover is up, so closing a dialog does not also raise the exit question.
        if (pm == null || !pm.TakeBackKey(null)) return;
        TimeMgr.PauseGame();
        // The callback undoes the pause for any result but kOk. That includes kNone, which
        // ShowPopup reports at once if the popup cannot open, so the game does not stay paused
        // without a dialog.
        pm.ShowMsgPopup(PopupBtType.kOkCancel, "confirm_exit", null, (r, _) =>
        {
            if (r == BtResultType.kOk) CommonUtil.Exit();
            else TimeMgr.UnpauseGame();
        });
    }

    public void StartFade(bool fadingAlpha, float fadeOutTime, float fadeInTime, Color color, VoidCallback? fadeInEndCb, VoidCallback? fadeOutEndCb)
        => _fadeUi?.StartFade(fadingAlpha, fadeOutTime, fadeInTime, color, fadeInEndCb, fadeOutEndCb);

    public override void FadeActive() => _fadeUi?.FadeActive();

    public void RefreshMainPanelUi(GamePageType activeType)
    {
        // Closes the old page before opening the new one. Asking for the page already shown closes
        // and reopens it, which refreshes it.
        if (_prevPageType != GamePageType.Invalid && _gamePageDict.TryGetValue(_prevPageType, out var prev)) prev.CloseUi(activeType);
        if (_gamePageDict.TryGetValue(activeType, out var next)) next.OpenUi();
        else Log.Error($"GameUiCtrl: no page for {activeType}");
        _prevPageType = activeType;
    }

    public void ChangePageUi(bool fadingAlpha, float fadeOutTime, float fadeInTime, GamePageType pageType, VoidCallback? fadeinCb)
    {
        // The swap runs when the cover is complete, after fadeOutTime, and fadeinCb follows once
        // the new page is open. StartFade ignores calls during a running fade, and then neither
        // the swap nor fadeinCb happens.
        _fadeUi?.StartFade(fadingAlpha, fadeOutTime, fadeInTime, Color.Black, () =>
        {
            RefreshMainPanelUi(pageType);
            fadeinCb?.Invoke();
        }, () => { });
    }

    public void ChangePageUi(bool fadingAlpha, GamePageType pageType, VoidCallback? fadeinCb)
        => ChangePageUi(fadingAlpha, 0.25f, 0.25f, pageType, fadeinCb);

    public MainPanelUi? GetPage(GamePageType type) => _gamePageDict.GetValueOrDefault(type);

    public virtual void HandleEventType(EventMsg evtMsg) { }
}

/// <summary>The pre-game scene's UI: its pages (the login page), the version label and the exit question.</summary>
public class PreGameUiCtrl : UiRootCtrl
{
    public UILabel? _versionLb;
    public PregamePageDictionary _pregamePageDict = new();
    protected PregamePageUi? _curActivePageUi;

    public PregamePageUi? curActivePageUi => _curActivePageUi;

    protected override void Awake()
    {
        base.Awake();
        Entity.Name = "UI Root";
    }

    protected override void Start()
    {
        // Init hides each page, so it has to run before MoveNextPageUi shows the login page.
        foreach (var page in _pregamePageDict.Values) page.Init(this);
        if (_versionLb != null) _versionLb.Text = "v" + Entity.Host.App.Version;
        MoveNextPageUi();
    }

    /// <summary>With no page shown, the login page; otherwise the next page type that has a page (the current one when none follows).</summary>
    public void MoveNextPageUi()
    {
        if (_curActivePageUi == null) { MoveNextPageUi(PregamePageUi.PageUiType.LoginPageUi); return; }
        var cur = _curActivePageUi.GetPageUiType();
        // Dictionary order is not relied on, hence the sort by enum value. Types without a page
        // are skipped: with pages 0 and 2 and the current page 0, the next is 2.
        foreach (var type in _pregamePageDict.Keys.OrderBy(k => (int)k))
            if ((int)type > (int)cur) { MoveNextPageUi(type); return; }
    }

    public void MoveNextPageUi(PregamePageUi.PageUiType nextPageUiType)
    {
        // Looked up before anything is left, so a missing page keeps the current one on screen.
        if (!_pregamePageDict.TryGetValue(nextPageUiType, out var next))
        {
            Log.Error($"PreGameUiCtrl: no page for {nextPageUiType}");
            return;
        }
        _curActivePageUi?.LeavePage();
        // Set before EnterPage, so a page that asks for the next one while entering already counts
        // as the current page.
        _curActivePageUi = next;
        next.EnterPage();
    }

    public void GoToInGame(bool newGame) => GameContext.Current.MoveScene(ConstHelper.kGameScene);

    protected override void Update()
    {
        // Runs before the back key check and regardless of open dialogs.
        _curActivePageUi?.UpdateCustom();
        if (!Input.BackReleased) return;
        var pm = PopupManager.Instance;
        if (pm == null || !pm.TakeBackKey(null)) return;
        ContentsUtil.ShowMsgPopup(PopupBtType.kOkCancel, "confirm_exit", null, (r, _) =>
        {
            if (r == BtResultType.kOk) CommonUtil.Exit();
        });
    }

    public override void RegisterEvent() { }
    public override void UnregisterEvent() { }
    public virtual void HandleEventType(EventMsg evtMsg) { }
}

/// <summary>The base of the game scene's pages: opened and closed by the controller, listening to game events only while open.</summary>
public class MainPanelUi : Behaviour
{
    public Entity? _go;
    protected GameUiCtrl? _owner;
    protected bool _opened;

    public bool opened => _opened;
    Entity Go => _go ??= Entity;

    public virtual void Init(GameUiCtrl uiCtrl) => _owner = uiCtrl;

    public virtual void OpenUi()
    {
        // Skips only a page that is both active and opened. Otherwise listeners are registered
        // before Refresh, and _opened is set last, so Refresh still sees opened as false during
        // opening.
        if (Go.ActiveSelf && _opened) return;
        RegisterEventListener();
        Go.SetActive(true);
        Refresh();
        _opened = true;
    }

    public virtual void CloseUi(GamePageType activeMenu)
    {
        // Either state is enough, so a page left active by the scene but not yet opened is hidden
        // too. UnregisterEventListener can therefore run without an earlier registration, and
        // overrides must allow for that.
        if (Go.ActiveSelf || _opened)
        {
            UnregisterEventListener();
            Go.SetActive(false);
            _opened = false;
        }
    }

    public virtual void RegisterEventListener() { }
    public virtual void UnregisterEventListener() { }
    public virtual void Refresh() { }
    public virtual void OnSelectItem(Entity go) { }
    public virtual void OnSelectItem(int id) { }
    public virtual void OnDragDropStart(int slotIdx) { }
    public virtual void OnDragDropRelease(int slotIdx) { }
    public virtual void OnDragDropRelease(Entity go) { }
}

/// <summary>The base of the pre-game scene's pages.</summary>
public class PregamePageUi : Behaviour
{
    public enum PageUiType { InvalidPageUiType = -1, LoginPageUi = 0, LobbyPageUi = 1, CollectionPageUi = 2 }

    protected PreGameUiCtrl? _owner;

    public virtual void Init(PreGameUiCtrl owner)
    {
        _owner = owner;
        Entity.SetActive(false);
    }

    public virtual void EnterPage() => Entity.SetActive(true);
    public virtual void LeavePage() => Entity.SetActive(false);
    public virtual void UpdateCustom() { }
    public virtual void OnSelectItem(int value) { }
    /// <summary>
    /// A page must override this to take its place in the order of MoveNextPageUi: the default, -1,
    /// comes before the real types, so the next page would be the lowest one in the dictionary.
    /// </summary>
    public virtual PageUiType GetPageUiType() => PageUiType.InvalidPageUiType;
}

/// <summary>The full-screen cover that fades the screen to a colour and back.</summary>
public sealed class AutoFadeUi : Behaviour
{
    public UISprite? _fadeSp;
    /// <summary>
    /// Runs when the cover is complete, at the end of fadeOutTime, despite its name; _fadeOutEndCb
    /// runs when the cover is clear again, at the end of fadeInTime.
    /// </summary>
    VoidCallback? _fadeInEndCb;
    VoidCallback? _fadeOutEndCb;
    bool _fading;
    bool _fadingAlpha;

    public bool Fading => _fading;

    protected override void Awake() => _fadeSp ??= GetComponent<UISprite>();

    public void StartFade(bool fadingAlpha, float fadeOutTime, float fadeInTime, Color color, VoidCallback? fadeInEndCb, VoidCallback? fadeOutEndCb)
    {
        // One fade at a time: a call during a running fade is dropped along with its callbacks,
        // and those of the running fade are kept.
        if (_fading) return;
        Entity.SetActive(true);
        _fadeInEndCb = fadeInEndCb;
        _fadeOutEndCb = fadeOutEndCb;
        _fading = true;
        _fadingAlpha = fadingAlpha;
        StartCoroutine(Fade(fadeOutTime, fadeInTime, color));
    }

    /// <summary>
    /// Moves t by the frame's share of the duration: 0.05 s of a 0.25 s fade is 0.2, about five
    /// frames in all. A duration of zero or less jumps straight to the end, which also avoids
    /// dividing by zero.
    /// </summary>
    static float Advance(float t, float seconds, float sign)
        => seconds <= 0 ? (sign > 0 ? 1f : 0f) : Math.Clamp(t + sign * Time.DeltaTime / seconds, 0f, 1f);

    IEnumerator Fade(float fadeOutTime, float fadeInTime, Color color)
    {
        float t = 0;
        // Yields before drawing or calling back, so the first step does neither, even for a fade
        // of zero length.
        yield return null;
        while (true)
        {
            t = Advance(t, fadeOutTime, 1);
            // Without _fadingAlpha the quad keeps a constant alpha of 0.01 while the timing and
            // callbacks run as usual.
            DrawQuad(color, _fadingAlpha ? t : 0.01f);
            if (t >= 1f) break;
            yield return null;
        }
        // _fading is still true here, so a StartFade from this callback is ignored.
        _fadeInEndCb?.Invoke();
        while (t > 0)
        {
            yield return null;
            t = Advance(t, fadeInTime, -1);
            DrawQuad(color, _fadingAlpha ? t : (t > 0 ? 0.01f : 0f));
        }
        // Cleared before the callback, so that _fadeOutEndCb can start another fade.
        _fading = false;
        _fadeOutEndCb?.Invoke();
    }

    public void FadeActive()
    {
        Entity.SetActive(true);
        // Covers at once, without a coroutine or the _fading flag; the cover stays until something
        // draws over it, such as a later StartFade.
        DrawQuad(Color.Black, 1f);
    }

    public void DrawQuad(Color aColor, float aAlpha)
    {
        if (_fadeSp == null) return;
        _fadeSp.Color = aColor;
        // Replaces whatever alpha aColor had with aAlpha.
        _fadeSp.Color = _fadeSp.Color.WithAlpha(aAlpha);
    }
}
