/*
 * Hooks a widget showcase into the host: Register paints the icons and registers the templates,
 * and Build runs only when the host loads the scene under its registered name. Build makes the
 * whole tree in one pass, and its widgets then live on through small components (tweens, BarPulse)
 * and callbacks such as the list's row filler and the drag handlers. Popups take a separate path:
 * OpenStack asks ContentsUtil for three, whose content comes from BuildPopup and whose title and
 * place are set by GalleryPopup when each is set up. OpenStack runs from the Popups button or,
 * with the environment switch, from a start component.
 */
using System.Numerics;
using PitMerge.Engine.UI;
using PitMerge.Game.Templates.Icons;
using PitMerge.Game.Ui.Framework;
using PitMerge.Game.Ui.Popups.Kit;

namespace PitMerge.App.Gallery;

/// <summary>
/// Every widget kind on one screen: buttons, a toggle, a bar, labels with markup and Korean,
/// an icon grid, a list of 50 recycled rows, a drag between two slots, tweens, and a stack of
/// three popups through the popup manager (opened at start when PITMERGE_GALLERY=popups).
/// </summary>
public static class UiGallery
{
    public const string SceneName = "UiGallery";
    const string PopupPath = "Prefabs/Ui/Popup/MsgPopup";

    /// <summary>Korean text of the gallery (its characters are added to the fonts).</summary>
    public const string KoreanSample = "한국어 레이블: 부품을 합쳐 더 빠른 차를 만드세요!";

    /// <summary>
    /// Call this before the scene is loaded by name: it only registers builders, apart from the
    /// icons, which it asks to have painted into the host's UI atlas at once. Build and BuildPopup
    /// name their sprites by string, so the painted names and those strings have to stay in step.
    /// </summary>
    public static void Register(Host host)
    {
        IconPainter.PaintAll(UIModule.Of(host).Atlas, paintNow: true);
        UiTemplates.RegisterAll(host.Templates);
        host.Templates.Register(PopupPath, BuildPopup);
        host.Scenes.Register(SceneName, _ => Build());
    }

    sealed class GalleryPopup : GamePopup
    {
        public UILabel? Title;
        public override void SetupDialog()
        {
            // The base call comes first, before the index and depth are read for the title.
            base.SetupDialog();
            if (Title != null) Title.Text = $"Popup {_popupIdx} · depth {_baseDepth}";
            // Steps each popup right and down so that all three stay visible: index 0 sits at
            // (-60, 120), index 1 at (0, 0), index 2 at (60, -120). The remainder makes index 3
            // start again at the first place.
            Transform.LocalPosition = new Vector3(-60 + _popupIdx % 3 * 60, 120 - _popupIdx % 3 * 120, 0);
        }
        public override void OnClickBackBt()
        {
            // Back closes only the top popup, whose index is one below curPopupIdx; a covered one
            // ignores it. A popup the manager does not list may close as well, since there is no
            // stack position to compare.
            if (!PopupManager.Instance!.ExistPopup(_popupIdx) || _popupIdx == PopupManager.Instance.curPopupIdx - 1) ProcHide(BtResultType.kCancel, null);
        }
    }

    static Entity BuildPopup()
    {
        var p = PopupKit.Frame<GalleryPopup>("MsgPopup", new Vector2(520, 420), "Popup", out var body);
        var root = p.Entity;
        p.Title = PopupKit.TitleLabel(root);
        UiBuild.Label(body, "Text", "Three dialogs stacked: each one\nabove the last, a blocker behind.", new Vector2(0, 30), new Vector2(440, 120), 28, 3);
        // Close hides its own popup directly with kOk and skips the top-of-stack test that
        // OnClickBackBt makes. The lambda captures p, so each built popup closes itself.
        UiBuild.Button(body, "Close", "bt_red", "Close", new Vector2(0, -130), new Vector2(220, 84), 3, () => p.ProcHide(BtResultType.kOk, null));
        return root;
    }

    static void OpenStack()
    {
        // The three requests are identical; the popups differ only by the index and depth that
        // SetupDialog reads.
        for (int i = 0; i < 3; i++) ContentsUtil.ShowPopup(PopupType.MsgPopup, PopupBtType.kOk, null, null);
    }

    /// <summary>
    /// Positions are relative to the parent node, with the origin at the centre of a 720 by 1280
    /// page and y upwards, so the page spans -360 to 360 across and -640 to 640 in height. Moving a
    /// row's node moves everything built under it.
    /// </summary>
    static void Build()
    {
        var rootEntity = UiTemplates.BuildSceneRoot<UiRootCtrl>(out _, out var pages, out var fade);
        // The shared scene root brings a fade entity along; it is switched off because nothing in
        // this scene drives it.
        fade.Entity.SetActive(false);
        var page = pages;
        UiBuild.Sprite(page, "Background", "white", Vector2.Zero, new Vector2(720, 1280), -100, sliced: true).Apply(s =>
        {
            s.ApplyGradient = true;
            s.GradientBottom = new Color(0.20f, 0.30f, 0.62f);
            s.GradientTop = new Color(0.36f, 0.62f, 0.95f);
        });
        UiBuild.Label(page, "Title", "UI Gallery", new Vector2(0, 590), new Vector2(600, 70), 56, 5, Color.White, bold: true, effect: UILabelEffect.Outline);

        // Buttons and looks.
        var top = UiBuild.Node(page, "Buttons", new Vector2(0, 500)).Transform;
        // Four buttons 160 wide stand on centres 170 apart (-255, -85, 85, 255), which leaves gaps
        // of 10.
        UiBuild.Button(top, "Ok", "bt_green", "OK", new Vector2(-255, 0), new Vector2(160, 80));
        UiBuild.Button(top, "Shop", "bt_blue", "Shop", new Vector2(-85, 0), new Vector2(160, 80));
        UiBuild.Button(top, "Popups", "bt_purple", "Popups", new Vector2(85, 0), new Vector2(160, 80), onClick: OpenStack);
        var off = UiBuild.Button(top, "Off", "bt_yellow", "Off", new Vector2(255, 0), new Vector2(160, 80));
        off.IsEnabled = false;

        // Toggle, bar, badge.
        var row2 = UiBuild.Node(page, "Row2", new Vector2(0, 405)).Transform;
        var tgSprite = UiBuild.Sprite(row2, "Toggle", "toggle_off", new Vector2(-280, 0), new Vector2(96, 48), 2);
        var on = UiBuild.Sprite(tgSprite.Transform, "On", "toggle_on", Vector2.Zero, new Vector2(96, 48), 3);
        var tg = tgSprite.Entity.AddComponent<UIToggle>();
        tg.Target = tgSprite; tg.ActiveWidget = on; tg.PressedScale = 1f; tg.Value = true;
        UiBuild.Sprite(row2, "BarBg", "bar_bg", new Vector2(20, 0), new Vector2(380, 40), 2, sliced: true);
        // The x is the left edge, because the pivot becomes Left below: 20 - 186 = -166, and 372
        // of width reaches 206. The background runs from -170 to 210, so 4 units of frame show at
        // each end.
        var fill = UiBuild.Sprite(row2, "BarFill", "bar_fill", new Vector2(20 - 186, 0), new Vector2(372, 32), 3, sliced: true);
        fill.Pivot = UIPivot.Left;
        var bar = fill.Entity.AddComponent<UIProgressBar>();
        bar.Foreground = fill;
        bar.Value = 0.65f;
        // From its first update this component overwrites the 0.65 set above. It looks up the
        // progress bar on its own entity, so it must be added to the same one.
        fill.Entity.AddComponent<BarPulse>();
        UiBuild.Label(row2, "BarText", "65%", new Vector2(20, 0), new Vector2(200, 36), 26, 4, Color.White, bold: true, effect: UILabelEffect.Shadow);
        var coin = UiBuild.Sprite(row2, "Gold", "icon_gold", new Vector2(270, 0), new Vector2(64, 64), 3);
        UiBuild.Sprite(coin.Transform, "Badge", "badge_red", new Vector2(24, 24), new Vector2(28, 28), 4);
        var pulse = coin.Entity.AddComponent<TweenScale>();
        // One way takes 0.6 seconds, so a full beat is 1.2. The badge is a child of the coin and
        // scales with it.
        pulse.From = Vector3.One; pulse.To = new Vector3(1.15f, 1.15f, 1); pulse.Duration = 0.6f; pulse.Style = UITweenStyle.PingPong; pulse.Curve = UITweenCurve.EaseInOut;

        // Labels.
        UiBuild.Label(page, "Markup", "Colours: [78B4FF]blue[-], [FFD040]gold [FF6060]red[-] gold[-] and back.", new Vector2(0, 335), new Vector2(660, 44), 28, 5, Color.White, effect: UILabelEffect.Shadow);
        UiBuild.Label(page, "Korean", KoreanSample, new Vector2(0, 290), new Vector2(660, 40), 28, 5, new Color(1f, 0.95f, 0.7f), bold: true, effect: UILabelEffect.Shadow);
        UiBuild.Sprite(page, "TextBox", "panel_inner", new Vector2(-185, 200), new Vector2(320, 120), 1, sliced: true);
        UiBuild.Label(page, "Wrapped", "A long text wraps inside its box and shrinks when it would not fit otherwise.", new Vector2(-185, 200), new Vector2(290, 100), 26, 5);
        UiBuild.Sprite(page, "TextBox2", "panel_dark", new Vector2(185, 200), new Vector2(320, 120), 1, sliced: true);
        // With a Left pivot x is the label's left edge: 45 + 280 = 325, centred on 185 like its
        // box, with 20 units free on both sides.
        UiBuild.Label(page, "Left", "Left aligned\nsecond line", new Vector2(45, 200), new Vector2(280, 90), 28, 5, Color.White, pivot: UIPivot.Left).Alignment = UITextAlignment.Left;

        // Icons in a grid.
        var gridEntity = UiBuild.Node(page, "Icons", new Vector2(-300, 95));
        var grid = gridEntity.AddComponent<UIGrid>();
        grid.CellWidth = 75; grid.CellHeight = 75; grid.MaxPerLine = 9;
        string[] icons =
        [
            "icon_part_motor_1", "icon_part_motor_3", "icon_part_motor_7", "icon_part_battery_2", "icon_part_battery_5", "icon_part_tire_3", "icon_part_tire_6", "icon_part_card_4", "icon_part_card_7",
            "icon_gold", "icon_gem", "icon_ticket", "icon_ticket_disabled", "icon_ads", "icon_car_compact", "icon_car_formula", "icon_car_muscle", "icon_car_sports",
            "icon_car_truck", "icon_gp_1", "icon_gp_3", "icon_gp_5", "icon_rival_2", "icon_boost_1", "icon_boost_10", "icon_shop_gold_big", "icon_shop_part_box",
            "icon_upgrade_speed", "icon_upgrade_corner", "icon_upgrade_accel", "icon_upgrade_offline", "icon_upgrade_plus_random", "icon_lock", "icon_trash", "icon_race", "icon_no_such_sprite",
        ];
        // Each icon is created at zero and the grid places it: 36 names at 9 per line give 4
        // lines, and steps of 75 from x -300 end at 300.
        foreach (var n in icons) UiBuild.Sprite(gridEntity.Transform, n, n, Vector2.Zero, new Vector2(70, 70), 3);

        // The recycled list of 50 rows.
        var listBg = UiBuild.Sprite(page, "ListBg", "panel_dark", new Vector2(-165, -420), new Vector2(370, 420), 1, sliced: true);
        _ = listBg;
        var listPanel = UiBuild.Panel(page, "List", 10, new Vector2(-165, -420));
        // The clip area is 20 smaller than the background each way, leaving a border of 10 all
        // round.
        listPanel.Clipping = true; listPanel.ClipSize = new Vector2(350, 400);
        var scroll = listPanel.Entity.AddComponent<UIScrollView>();
        scroll.Movement = UIScrollMovement.Vertical;
        var wrapEntity = UiBuild.Node(listPanel.Transform, "Wrap", new Vector2(0, 150));
        var wrap = wrapEntity.AddComponent<UIWrapContent>();
        // Indices run downwards from 0 to -49, which makes 50 rows. The step of 100 is the 90 of a
        // row's height plus a gap of 10.
        wrap.ItemSize = 100; wrap.MinIndex = -49; wrap.MaxIndex = 0;
        // The bounds sit beside Wrap and not under it, so that Wrap's children are the seven rows
        // alone.
        var holder = UiBuild.Node(listPanel.Transform, "BoundsHolder", new Vector2(0, 150));
        var bounds = UiBuild.Node(holder.Transform, "Bounds");
        var sb = bounds.AddComponent<UIScrollBounds>();
        sb.wrapContent = wrap; sb.scrollView = scroll;
        bounds.AddComponent<UIWidget>().Width = 340;
        bounds.GetComponent<UIWidget>()!.Touchable = true;
        bounds.SetActive(true);
        // Seven rows of 100 cover 700 units against a clip height of 400, so rows outside the view
        // are there to be reused. Text and icon are placeholders until the callback below fills
        // them.
        for (int i = 0; i < 7; i++)
        {
            var row = UiBuild.Sprite(wrapEntity.Transform, "Row" + i, "slot_bg", Vector2.Zero, new Vector2(330, 90), 2, sliced: true);
            row.Touchable = true;
            UiBuild.Sprite(row.Transform, "Icon", "icon_part_motor_1", new Vector2(-120, 0), new Vector2(72, 72), 3);
            UiBuild.Label(row.Transform, "Text", "", new Vector2(30, 0), new Vector2(220, 50), 28, 4, pivot: UIPivot.Center);
        }
        // Fills a reused row for its real index, so it must set everything that differs between
        // rows. Real index -30 gives n = 30: the text "Row 31", tier 30 % 7 + 1 = 3, and kind 30 /
        // 7 % 4 = 0. The kind changes every 7 rows, and PartKinds needs at least 4 entries.
        // Children are found by the names "Text" and "Icon" given in the loop above; renaming one
        // there makes this throw.
        wrap.OnInitializeItem = (go, wrapIndex, real) =>
        {
            int n = -real;
            go.Transform.Find("Text")!.Entity.GetComponent<UILabel>()!.Text = $"Row [E06A00]{n + 1}[-] of 50";
            int tier = n % 7 + 1;
            go.Transform.Find("Icon")!.Entity.GetComponent<UISprite>()!.SpriteName = $"icon_part_{IconPainter.PartKinds[n / 7 % 4]}_{tier}";
        };
        sb.wrapContent = wrap;

        // Two slots and a drag between them.
        var dnd = UiBuild.Node(page, "DragDrop", new Vector2(185, -330)).Transform;
        UiBuild.Label(dnd, "Hint", "Hold, then drag", new Vector2(0, 130), new Vector2(320, 40), 26, 5, Color.White, bold: true, effect: UILabelEffect.Shadow);
        var slotA = UiBuild.Sprite(dnd, "SlotA", "slot_bg", new Vector2(-80, 20), new Vector2(140, 140), 2, sliced: true);
        var slotB = UiBuild.Sprite(dnd, "SlotB", "slot_equip", new Vector2(80, 20), new Vector2(140, 140), 2, sliced: true);
        slotB.Touchable = true;
        var item = UiBuild.Sprite(slotA.Transform, "Item", "icon_part_tire_4", Vector2.Zero, new Vector2(110, 110), 4);
        var drag = item.Entity.AddComponent<UIDragDropItem>();
        var status = UiBuild.Label(dnd, "Status", "", new Vector2(0, -90), new Vector2(320, 40), 24, 5, Color.White);
        drag.DragStarted += _ => status.Text = "dragging...";
        drag.Released += (_, s) =>
        {
            status.Text = "dropped on " + (s?.Name ?? "nothing");
            // Only the two slots take the item: it becomes a child of the slot and is centred by
            // zeroing its local position. For any other target, or none, this handler changes just
            // the status text.
            if (s != null && (s.Name == "SlotB" || s.Name == "SlotA")) { item.Transform.SetParent(s.Transform, false); item.Transform.LocalPosition = Vector3.Zero; }
        };
        var star = UiBuild.Sprite(dnd, "Star", "icon_star", new Vector2(-80, -170), new Vector2(80, 80), 3);
        var dial = UiBuild.Sprite(dnd, "Dial", "icon_upgrade_offline", new Vector2(80, -170), new Vector2(80, 80), 3);
        // A fill of 0.7 over a full turn shows 252 of 360 degrees.
        dial.Type = UISpriteType.Filled; dial.FillDirection = UIFillDirection.Radial360; dial.FillAmount = 0.7f;
        var spin = star.Entity.AddComponent<TweenAlpha>();
        spin.From = 1; spin.To = 0.3f; spin.Duration = 0.8f; spin.Style = UITweenStyle.PingPong;


        _ = rootEntity;
        // Only the exact value "popups" counts. The stack is opened from the component's Start and
        // not from here, where the scene is still being built.
        if (Environment.GetEnvironmentVariable("PITMERGE_GALLERY") == "popups")
            rootEntity.AddComponent<OpenOnStart>();
    }

    sealed class OpenOnStart : Behaviour
    {
        protected override void Start() => OpenStack();
    }

    sealed class BarPulse : Behaviour
    {
        protected override void Update()
        {
            var bar = GetComponent<UIProgressBar>()!;
            // Swings between 0.05 and 0.95, so the bar never looks quite empty or full; one cycle
            // takes 2π / 0.7, about 9 seconds. It follows real time since startup, not a value
            // kept here.
            bar.Value = 0.5f + 0.45f * MathF.Sin(Time.RealtimeSinceStartup * 0.7f);
        }
    }

    /// <summary>
    /// Runs the action on the object and hands the same one back, so settings can follow a build
    /// call in one expression. It suits classes: a struct would reach the action as a copy and lose
    /// the changes.
    /// </summary>
    static T Apply<T>(this T t, Action<T> a) { a(t); return t; }
}
