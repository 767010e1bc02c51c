using System.Numerics;
using PitMerge.Engine;
using PitMerge.Engine.UI;

namespace PitMerge.Game;

/// <summary>
/// The base of the game's dialogs: a popup that closes once. A second close (a late advertisement
/// answer after a forced close, a double press) would otherwise count down the manager's open
/// popups a second time.
/// </summary>
public abstract class GamePopup : Popup
{
    bool _closed;

    /// <summary>True once the popup has been closed (by itself or by force).</summary>
    public bool isClosed => _closed || IsDestroyed;

    public override void Hide()
    {
        _closed = true;
        base.Hide();
    }

    public override void ProcHide(BtResultType btResultType, object? closeData)
    {
        if (isClosed) return;
        base.ProcHide(btResultType, closeData);
    }

    /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/> of game time, unless the popup is gone by then.</summary>
    protected void After(float seconds, Action action)
    {
        if (IsDestroyed) return;
        Invoke(() => { if (!IsDestroyed) action(); }, seconds);
    }

    /// <summary>While the button is shown, it can be pressed exactly when an advertisement is ready.</summary>
    protected static void RefreshAdButton(UIButton? bt)
    {
        if (bt != null && bt.Entity.ActiveSelf) bt.IsEnabled = GameContext.Current.RewardAds.IsRewardAdReady();
    }

    protected static void SetActive(UIButton? bt, bool on) => bt?.Entity.SetActive(on);
    protected static void SetActive(Entity? e, bool on) => e?.SetActive(on);
}

/// <summary>Texts, sounds and widget builders the dialogs share.</summary>
public static class PopupKit
{
    public static readonly Color Gold = new(1f, 0.85f, 0.25f);
    public static readonly Color Gem = new(0.55f, 0.85f, 1f);

    /// <summary>"+" and the amount in the big-number display.</summary>
    public static string Plus(double amount) => "+" + CommonUtil.BigNumberText(amount);

    /// <summary>Whole seconds as "m:s", neither padded (65 s is "1:5").</summary>
    public static string MinSec(double seconds)
    {
        long s = double.IsFinite(seconds) && seconds > 0 ? (long)seconds : 0;
        return string.Format("{0}:{1}", s / 60, s % 60);
    }

    public static string Capt(string id) => UiText.Capt(id);

    public static void PlaySound(string id) => SoundMgr.Play(id);
    public static void PlayClickSound() => SoundMgr.PlayClickSound();

    public static UILabel TitleLabel(Entity root) => root.Transform.Find("Title/TitleLabel")!.Entity.GetComponent<UILabel>()!;
    public static UISprite Background(Entity root) => root.Transform.Find("Bg")!.Entity.GetComponent<UISprite>()!;

    /// <summary>A dialog frame whose root holds the popup component <typeparamref name="T"/>.</summary>
    public static T Frame<T>(string name, Vector2 size, string title, out Transform body) where T : Popup, new()
    {
        var root = UiBuild.DialogFrame(name, size, title, out body);
        var p = root.AddComponent<T>();
        p._mainPanel = root.GetComponent<UIPanel>();
        return p;
    }

    /// <summary>A round close button at the dialog's top right corner.</summary>
    public static Entity CloseCorner(Transform parent, Vector2 dialogSize, Action onClick)
    {
        var b = UiBuild.Button(parent, "CloseBt", "bt_red", "", new Vector2(dialogSize.X / 2 - 34, dialogSize.Y / 2 - 34), new Vector2(72, 72), 6, onClick);
        UiBuild.Sprite(b.Transform, "Icon", "icon_close", Vector2.Zero, new Vector2(44, 44), 8);
        return b.Entity;
    }

    /// <summary>The purple "watch an advertisement" button with the ads icon and a caption.</summary>
    public static UIButton AdButton(Transform parent, string text, Vector2 pos, Vector2 size, Action onClick)
    {
        var b = UiBuild.Button(parent, "DoubleEarnBt", "bt_purple", "", pos, size, 4, onClick);
        UiBuild.Sprite(b.Transform, "Icon", "icon_ads", new Vector2(-size.X / 2 + 44, 2), new Vector2(56, 56), 6);
        UiBuild.Label(b.Transform, "Label", text, new Vector2(28, 3), new Vector2(size.X - 100, size.Y - 12), 32, 6, Color.White, bold: true, effect: UILabelEffect.Shadow);
        return b;
    }

    /// <summary>An icon and an amount side by side, as in the dialog bodies.</summary>
    public static UILabel AmountRow(Transform parent, string name, string icon, Vector2 pos, Color color, float fontSize = 46)
    {
        var row = UiBuild.Node(parent, name, pos).Transform;
        UiBuild.Sprite(row, "Icon", icon, new Vector2(-110, 0), new Vector2(76, 76), 4);
        var l = UiBuild.Label(row, "Amount", "", new Vector2(40, 2), new Vector2(240, 64), fontSize, 5, color, bold: true, effect: UILabelEffect.Outline);
        return l;
    }

    /// <summary>
    /// The earned animation: inactive until shown; on activation its label pops and every icon flies
    /// from the dialog to its target. The tween of the first icon reports the end.
    /// </summary>
    public sealed class Earned
    {
        public Entity Root = null!;
        public readonly List<UILabel> Labels = new();
        public readonly List<UISprite> Icons = new();
        public readonly List<TweenPosition> IconTweens = new();
        public TweenScale LabelPop = null!;

        /// <summary>Sets where every icon flies to (a local UI position).</summary>
        public void SetTarget(int icon, Vector3 target)
        {
            var tw = IconTweens[icon];
            tw.To = target;
        }

        /// <summary>Starts the label pop and every flight over again.</summary>
        public void Replay()
        {
            LabelPop.ResetToBeginning(); LabelPop.PlayForward();
            foreach (var tw in IconTweens) { tw.ResetToBeginning(); tw.PlayForward(); }
        }
    }

    public const float kFlightSec = 0.9f;

    /// <summary>
    /// Builds the earned animation under <paramref name="parent"/>: one flying icon and label per entry
    /// of <paramref name="icons"/>, stacked from <paramref name="pos"/> downwards.
    /// </summary>
    public static Earned EarnedUi(Transform parent, Vector2 pos, params (string icon, Color color)[] icons)
    {
        var e = new Earned();
        e.Root = UiBuild.Node(parent, "EarnedMoneyUi");
        UiBuild.Sprite(e.Root.Transform, "Glow", "glow", pos + new Vector2(0, -(icons.Length - 1) * 45), new Vector2(360, 200 + 90 * (icons.Length - 1)), 9, new Color(1f, 0.95f, 0.6f, 0.85f));
        var labels = UiBuild.Node(e.Root.Transform, "Labels", pos).Transform;
        e.LabelPop = labels.Entity.AddComponent<TweenScale>();
        e.LabelPop.From = new Vector3(0.4f, 0.4f, 1); e.LabelPop.To = Vector3.One;
        e.LabelPop.Duration = 0.35f; e.LabelPop.Curve = UITweenCurve.BackOut;
        for (int i = 0; i < icons.Length; i++)
        {
            var y = -i * 90f;
            var l = UiBuild.Label(labels, "EarnedLb" + i, "", new Vector2(40, y), new Vector2(260, 70), 52, 11, icons[i].color, bold: true, effect: UILabelEffect.Outline);
            e.Labels.Add(l);
            var start = new Vector3(pos.X - 110, pos.Y + y, 0);
            var sp = UiBuild.Sprite(e.Root.Transform, "FlyIcon" + i, icons[i].icon, new Vector2(start.X, start.Y), new Vector2(80, 80), 12);
            var tw = sp.Entity.AddComponent<TweenPosition>();
            tw.From = start; tw.To = start + new Vector3(0, 500, 0);
            tw.Delay = 0.45f; tw.Duration = kFlightSec; tw.Curve = UITweenCurve.EaseIn;
            e.Icons.Add(sp);
            e.IconTweens.Add(tw);
        }
        e.Root.SetActive(false);
        return e;
    }
    /// <summary>A colour from hue, saturation and value (all 0..1).</summary>
    public static Color HsvToRgb(float h, float s, float v)
    {
        h = (h - MathF.Floor(h)) * 6f;
        int sector = (int)h % 6;
        float f = h - MathF.Floor(h);
        float p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        return sector switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }

    /// <summary>A clipped vertical scroll list with recycled rows, each row holding a loader of <paramref name="itemPath"/>.</summary>
    public sealed class ScrollList
    {
        public UIScrollView ScrollView = null!;
        public UIWrapContent Wrap = null!;
        public UIWidget Bounds = null!;

        /// <summary>
        /// Sets the lowest row index, re-sorts the rows and puts the list back at its top; the
        /// scrollable extent covers <paramref name="shownRows"/> rows.
        /// </summary>
        public void Reset(int minIndex, int shownRows)
        {
            Wrap.MinIndex = minIndex;
            Wrap.MaxIndex = 0;
            Bounds.Height = Wrap.ItemSize * Math.Max(1, shownRows);
            Wrap.SortBasedOnScrollMovement();
            ScrollView.ResetPosition();
        }
    }

    public static ScrollList List(Transform parent, Vector2 pos, Vector2 viewSize, int itemSize, int rows, string itemPath, int itemsPerRow = 1, int padding = 0)
    {
        var l = new ScrollList();
        var panel = UiBuild.Panel(parent, "ScrollView", 1, pos);
        panel.Clipping = true; panel.ClipSize = viewSize;
        l.ScrollView = panel.Entity.AddComponent<UIScrollView>();
        l.ScrollView.Movement = UIScrollMovement.Vertical;
        var top = new Vector2(0, viewSize.Y / 2 - itemSize / 2f);
        var wrapEntity = UiBuild.Node(panel.Transform, "Wrap", top);
        l.Wrap = wrapEntity.AddComponent<UIWrapContent>();
        l.Wrap.ItemSize = itemSize;
        var holder = UiBuild.Node(panel.Transform, "BoundsHolder", top);
        var bounds = UiBuild.Node(holder.Transform, "Bounds", new Vector2(0, itemSize / 2f));
        l.Bounds = bounds.AddComponent<UIWidget>();
        l.Bounds.Width = viewSize.X; l.Bounds.Pivot = UIPivot.Top; l.Bounds.Height = itemSize;
        l.Bounds.Touchable = true;
        var template = Host.Current.Templates.Get(itemPath);
        float startX = -(itemsPerRow - 1) * padding / 2f;
        for (int i = 0; i < rows; i++)
        {
            var row = UiBuild.Node(wrapEntity.Transform, "Row" + i);
            var loaderNode = UiBuild.Node(row.Transform, "Loader", new Vector2(startX, 0));
            var loader = loaderNode.AddComponent<UIPrefabLoader>();
            loader._createPrefab = template;
            loader._count = itemsPerRow;
            loader._padding = padding;
            loader._arragement = 0;
        }
        return l;
    }

    /// <summary>The loader of a list row (created items included).</summary>
    public static UIPrefabLoader RowLoader(Entity row) => row.Transform.Find("Loader")!.Entity.GetComponent<UIPrefabLoader>()!;
}
