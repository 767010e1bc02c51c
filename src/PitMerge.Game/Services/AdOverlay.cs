using System.Globalization;
using System.Numerics;
using PitMerge.Engine.UI;
using PitMerge.Game.Ui.Framework;

namespace PitMerge.Game.Services;

/// <summary>
/// The screen side of the local ad network: its own UI root drawn above every scene UI (popups
/// and the connecting cover included), holding the bottom banner strip and, while an advertisement
/// plays, the full-screen overlay. It survives scene loads. While the overlay is up the device's
/// back key belongs to the advertisement (it closes it, like its close button) and never reaches
/// the game.
/// </summary>
public sealed class AdLayer : IAdPresenter
{
    public const string kOverlayPath = "Prefabs/Ui/Etc/AdOverlay";
    public const string kBannerPath = "Prefabs/Ui/Etc/AdBanner";
    /// <summary>Roots draw by order; the game's scene UIs use 0.</summary>
    public const int kRootOrder = 1000;

    UIRoot? _root;
    AdOverlayUi? _overlay;
    Entity? _banner;
    BackKeyFilter? _backFilter;

    public bool IsShowing => _overlay != null && !_overlay.IsDestroyed;
    public AdOverlayUi? Overlay => IsShowing ? _overlay : null;
    public Entity? Banner => _banner != null && !_banner.IsDestroyed ? _banner : null;

    Transform Root()
    {
        if (_root == null || _root.IsDestroyed)
        {
            _root = UIRoot.Create("AdLayer");
            _root.Order = kRootOrder;
            Entity.DontDestroyOnLoad(_root.Entity);
        }
        return _root.Transform;
    }

    static Entity Build(string path, Func<Entity> fallback, Transform parent)
    {
        var host = Host.Current;
        var e = host.Templates.Contains(path) ? Entity.Instantiate(path, Vector3.Zero, Quaternion.Identity, parent) : fallback();
        if (e.Transform.Parent != parent) e.Transform.SetParent(parent, false);
        e.Transform.LocalPosition = Vector3.Zero;
        return e;
    }

    public void ShowFullScreen(AdKind kind, string unitId, float seconds, Action onCompleted, Action<bool> onClosed)
    {
        if (IsShowing) throw new InvalidOperationException("An advertisement is already on screen.");
        var e = Build(kOverlayPath, AdOverlayUi.Build, Root());
        var ui = e.GetComponent<AdOverlayUi>() ?? throw new InvalidOperationException($"The template \"{kOverlayPath}\" has no AdOverlayUi.");
        _overlay = ui;
        var host = Host.Current;
        _backFilter = new BackKeyFilter(host.InputSource);
        host.InputSource = _backFilter;
        ui.Play(kind, unitId, seconds, _backFilter, onCompleted, completed =>
        {
            ReleaseBackKey(host);
            _overlay = null;
            onClosed(completed);
        });
        Log.Info($"Ads: showing {(kind == AdKind.Rewarded ? "a rewarded" : "an interstitial")} advertisement ({unitId}) for {seconds.ToString("0.#", CultureInfo.InvariantCulture)} s.");
    }

    void ReleaseBackKey(Host host)
    {
        if (_backFilter == null) return;
        if (host.InputSource == _backFilter) host.InputSource = _backFilter.Inner;
        _backFilter = null;
    }

    public void ShowBanner(string unitId, Vector2 size)
    {
        if (Banner != null) return;
        _banner = Build(kBannerPath, () => AdBannerUi.Build(size), Root());
        var ui = _banner.GetComponent<AdBannerUi>();
        ui?.SetUnit(unitId);
    }

    public void HideBanner()
    {
        if (Banner != null) Entity.Destroy(_banner!);
        _banner = null;
    }

    /// <summary>Passes the pointer on untouched and keeps the back key for the advertisement; Enter reaches no dialog under it.</summary>
    public sealed class BackKeyFilter(IInputSource inner) : IInputSource
    {
        bool _wasDown;
        public IInputSource Inner { get; } = inner;
        /// <summary>The back key went up since the advertisement last looked.</summary>
        public bool BackReleased { get; set; }

        public InputSnapshot Poll()
        {
            var s = Inner.Poll();
            if (_wasDown && !s.BackPressed) BackReleased = true;
            _wasDown = s.BackPressed;
            return s with { BackPressed = false, ConfirmPressed = false };
        }
    }
}

/// <summary>
/// The full-screen advertisement: a dark cover that takes every touch, a sample advertisement, a
/// countdown with a progress strip, and a close button. Closing before the countdown ends skips
/// the advertisement (no reward); after the end the button reads "Close" and the advertisement
/// counts as watched. The countdown runs in real time, so a paused game does not stop it.
/// </summary>
public sealed class AdOverlayUi : Behaviour
{
    internal UILabel? _titleLb, _countLb, _unitLb, _closeLb;
    internal UISprite? _progressSp;
    internal UIButton? _closeBt;
    float _progressWidth;

    AdKind _kind;
    float _duration, _remaining;
    bool _completed, _closed;
    Action? _onCompleted;
    Action<bool>? _onClosed;
    AdLayer.BackKeyFilter? _back;

    public AdKind Kind => _kind;
    public float Remaining => _remaining;
    public bool Completed => _completed;

    public void Play(AdKind kind, string unitId, float seconds, AdLayer.BackKeyFilter? back, Action onCompleted, Action<bool> onClosed)
    {
        _kind = kind;
        _duration = _remaining = MathF.Max(0.1f, seconds);
        _onCompleted = onCompleted;
        _onClosed = onClosed;
        _back = back;
        if (_back != null) _back.BackReleased = false;
        if (_titleLb != null) _titleLb.Text = kind == AdKind.Rewarded ? "Watch to the end for your reward" : "Advertisement";
        if (_unitLb != null) _unitLb.Text = "Test advertisement  ·  " + unitId;
        Refresh();
    }

    protected override void Update()
    {
        if (_closed) return;
        if (_back is { BackReleased: true })
        {
            _back.BackReleased = false;
            Close();
            return;
        }
        if (_completed) return;
        _remaining = MathF.Max(0f, _remaining - Time.UnscaledDeltaTime);
        if (_remaining <= 0f)
        {
            _completed = true;
            _onCompleted?.Invoke();
        }
        Refresh();
    }

    void Refresh()
    {
        int secs = (int)MathF.Ceiling(_remaining);
        if (_countLb != null)
            _countLb.Text = _completed
                ? (_kind == AdKind.Rewarded ? "Reward earned!" : "Thanks for watching")
                : (_kind == AdKind.Rewarded ? $"Reward in {secs} s" : $"Ad ends in {secs} s");
        if (_closeLb != null) _closeLb.Text = _completed ? "Close" : "Skip";
        if (_progressSp != null) _progressSp.Width = _progressWidth * (_duration <= 0 ? 1 : 1 - _remaining / _duration);
    }

    /// <summary>The close button (and the back key): a skip before the end, a normal close after it.</summary>
    public void Close()
    {
        if (_closed) return;
        _closed = true;
        Entity.Destroy(Entity);
        var cb = _onClosed;
        _onClosed = null;
        cb?.Invoke(_completed);
    }

    /// <summary>Builds the overlay (the template behind "Prefabs/Ui/Etc/AdOverlay").</summary>
    public static Entity Build()
    {
        var root = new Entity("AdOverlay");
        var panel = root.AddComponent<UIPanel>();
        panel.Depth = 100;
        var t = root.Transform;
        var cover = UiBuild.Sprite(t, "Cover", "white", Vector2.Zero, new Vector2(UIRoot.VirtualWidth + 800, UIRoot.VirtualHeight + 800), 0, new Color(0.03f, 0.03f, 0.06f, 1f), sliced: true);
        cover.Touchable = true;

        var ui = root.AddComponent<AdOverlayUi>();
        ui._titleLb = UiBuild.Label(t, "Title", "", new Vector2(0, 500), new Vector2(640, 60), 34, 2, Color.White, bold: true);

        // The sample creative.
        var card = UiBuild.Sprite(t, "Creative", "round_white", new Vector2(0, 60), new Vector2(600, 700), 1, new Color(0.98f, 0.55f, 0.16f), sliced: true);
        UiBuild.Sprite(card.Transform, "Stripe", "round_white", new Vector2(0, 150), new Vector2(560, 220), 2, new Color(1f, 0.80f, 0.30f), sliced: true);
        UiBuild.Sprite(card.Transform, "Car", "icon_car_sports", new Vector2(0, 150), new Vector2(260, 200), 3);
        UiBuild.Label(card.Transform, "Headline", "TURBO WAX", new Vector2(0, -40), new Vector2(560, 90), 72, 3, Color.White, bold: true, effect: UILabelEffect.Outline);
        UiBuild.Label(card.Transform, "Tagline", "Shine at every lap.\nA sample advertisement.", new Vector2(0, -160), new Vector2(540, 110), 32, 3, Color.White, effect: UILabelEffect.Shadow);
        UiBuild.Sprite(card.Transform, "Cta", "bt_green", new Vector2(0, -280), new Vector2(300, 80), 3, sliced: true);
        UiBuild.Label(card.Transform, "CtaLabel", "INSTALL", new Vector2(0, -277), new Vector2(280, 60), 34, 4, Color.White, bold: true, effect: UILabelEffect.Shadow);

        // Countdown: text and a strip that fills as the advertisement plays.
        ui._countLb = UiBuild.Label(t, "Countdown", "", new Vector2(0, -370), new Vector2(600, 56), 36, 2, Color.White, bold: true);
        ui._progressWidth = 600;
        UiBuild.Sprite(t, "ProgressBg", "white", new Vector2(-300, -430), new Vector2(600, 14), 1, new Color(1, 1, 1, 0.18f), sliced: true).Pivot = UIPivot.Left;
        ui._progressSp = UiBuild.Sprite(t, "Progress", "white", new Vector2(-300, -430), new Vector2(0, 14), 2, new Color(0.45f, 0.85f, 0.35f), sliced: true);
        ui._progressSp.Pivot = UIPivot.Left;

        ui._closeBt = UiBuild.Button(t, "CloseBt", "bt_red", "", new Vector2(240, 580), new Vector2(190, 76), 3);
        ui._closeBt.OnClick += ui.Close;
        ui._closeLb = UiBuild.Label(ui._closeBt.Transform, "Label", "Skip", new Vector2(0, 3), new Vector2(170, 60), 32, 5, Color.White, bold: true, effect: UILabelEffect.Shadow);
        ui._unitLb = UiBuild.Label(t, "Unit", "", new Vector2(0, -560), new Vector2(640, 40), 22, 2, new Color(1, 1, 1, 0.55f));
        return root;
    }
}

/// <summary>The bottom banner: a strip with a sample advertisement that stays for the whole run.</summary>
public sealed class AdBannerUi : Behaviour
{
    internal UILabel? _unitLb;

    public void SetUnit(string unitId) { if (_unitLb != null) _unitLb.Text = "Test ad · " + unitId; }

    public static Entity Build() => Build(new Vector2(AdSize.Standard.Width, AdSize.Standard.Height));

    public static Entity Build(Vector2 size)
    {
        var root = new Entity("AdBanner");
        root.AddComponent<UIPanel>().Depth = 50;
        var ui = root.AddComponent<AdBannerUi>();
        float y = -UIRoot.VirtualHeight / 2 + size.Y / 2;
        var strip = UiBuild.Sprite(root.Transform, "Strip", "white", new Vector2(0, y), size, 0, new Color(0.12f, 0.14f, 0.22f, 0.95f), sliced: true);
        UiBuild.Sprite(strip.Transform, "Badge", "round_white", new Vector2(-size.X / 2 + 40, 0), new Vector2(56, 32), 1, new Color(1f, 0.80f, 0.25f), sliced: true);
        UiBuild.Label(strip.Transform, "AdMark", "AD", new Vector2(-size.X / 2 + 40, 0), new Vector2(50, 30), 20, 2, UiBuild.TextDark, bold: true);
        UiBuild.Label(strip.Transform, "Text", "TURBO WAX  ·  shine at every lap", new Vector2(20, 12), new Vector2(size.X - 120, 40), 28, 2, Color.White, bold: true);
        ui._unitLb = UiBuild.Label(strip.Transform, "Unit", "", new Vector2(20, -24), new Vector2(size.X - 120, 26), 18, 2, new Color(1, 1, 1, 0.5f));
        return root;
    }
}
