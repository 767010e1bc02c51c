/*
 * Builds the widget trees of the garage, race and login pages and of the merge effect in code. A
 * page builder creates a node under the given parent, adds the page component, stores the widgets
 * that component works with in its fields and hooks its click handlers to the buttons. Pages hands
 * the builders out as delegates keyed by page type, and RegisterAll does the same for the effect,
 * so nothing is built until a delegate is called. The small helpers in between make the pieces
 * that the pages share. Positions are relative to the parent node, so moving a group's node moves
 * its contents.
 */
using System.Numerics;
using PitMerge.Engine.Rendering;
using PitMerge.Engine.UI;
using PitMerge.Game.Core;
using PitMerge.Game.Fx.Effects;
using PitMerge.Game.State;
using PitMerge.Game.Templates.Icons;
using PitMerge.Game.State.Records;
using PitMerge.Game.Ui.Framework;

namespace PitMerge.Game.Ui.Screens;

/// <summary>
/// The screens' templates: the garage page, the race page and the login page (added to the scene
/// UIs of the framework), and the "Powerup" effect that plays over a slot.
/// Layout: portrait 720 x 1280, origin at the centre; the track shows through the upper part.
/// </summary>
public static class ScreenTemplates
{
    /// <summary>
    /// Sixteen slots fill the four rows of four that BuildLobby lays out. Its row formula is
    /// centred on four rows, so a fifth would sit at (1.5 - 4) * 106 = -265, below the grid
    /// background, which ends at -220.
    /// </summary>
    public const int kLobbySlotCount = 16;
    public const string kPowerupPath = "Prefabs/Effect/Powerup";

    /// <summary>
    /// The two garage colours are the lower and upper ends of the floor gradient on both game
    /// pages; the login background shares the lower one.
    /// </summary>
    static readonly Color Gold = new(1f, 0.86f, 0.30f);
    static readonly Color Garage = new(0.16f, 0.22f, 0.40f);
    static readonly Color GarageTop = new(0.27f, 0.40f, 0.68f);

    /// <summary>The garage and race pages of the game scene's UI, the login page of the pre-game one.</summary>
    public static ScenePages Pages()
    {
        // The entries are method groups, not built pages: each builder runs when its entry is
        // invoked with the transform that is to hold the page.
        var pages = new ScenePages();
        pages.Game[GamePageType.Lobby] = BuildLobby;
        pages.Game[GamePageType.Stage] = BuildStage;
        pages.Pregame[PregamePageUi.PageUiType.LoginPageUi] = BuildLogin;
        return pages;
    }

    public static void RegisterAll(TemplateRegistry templates)
    {
        // One builder serves both names, so loading the effect by the garage page's key or by its
        // prefab path gives the same tree.
        templates.Register(LobbyUi.kPowerup, BuildPowerup);
        templates.Register(kPowerupPath, BuildPowerup);
    }

    /// <summary>
    /// The text is fetched once, while the page is being built, and copied into the label; a
    /// caption that has to change later needs its label kept by the page.
    /// </summary>
    static string Capt(string id) => UiText.Capt(id);

    // Shared pieces ---------------------------------------------------------------------------

    static UIButton IconButton(Transform parent, string name, string bg, string icon, Vector2 pos, Vector2 size, Action onClick, out UILabel caption, string text = "", float iconSize = 64)
    {
        // Depths are absolute numbers, not offsets from the parent: button 4, icon 6, caption 7.
        // Marks added on top by the callers use 9 and 10 so that they lie over all three.
        var b = UiBuild.Button(parent, name, bg, "", pos, size, 4, onClick);
        // The icon moves up by 10 to leave room for a caption, or on a button taller than 96 even
        // without one. A 104-high button gets y = 10, the 68-high settings button without text
        // keeps y = 0.
        UiBuild.Sprite(b.Transform, "Icon", icon, new Vector2(0, text.Length > 0 || size.Y > 96 ? 10 : 0), new Vector2(iconSize, iconSize), 6);
        // The caption is created even for an empty text, so a caller can find it by the name
        // "Label" and fill it afterwards. It sits 18 above the lower edge: on a 104-high button at
        // -52 + 18 = -34.
        caption = UiBuild.Label(b.Transform, "Label", text, new Vector2(0, -size.Y / 2 + 18), new Vector2(size.X - 8, 30), 22, 7, Color.White, bold: true, effect: UILabelEffect.Outline);
        return b;
    }

    static Entity Badge(Transform parent, Vector2 pos)
    {
        var s = UiBuild.Sprite(parent, "Alarm", "badge_red", pos, new Vector2(30, 30), 9);
        UiBuild.Label(s.Transform, "Mark", "!", new Vector2(0, 1), new Vector2(26, 26), 22, 10, Color.White, bold: true);
        // Starts hidden, and the mark goes with it as its child. The entity is returned rather
        // than the sprite, so the page shows the whole badge with one SetActive.
        s.Entity.SetActive(false);
        return s.Entity;
    }

    static UIProgressBar Bar(Transform parent, string name, Vector2 center, Vector2 size, string fill, int depth)
    {
        UiBuild.Sprite(parent, name + "Bg", "bar_bg", center, size, depth, sliced: true);
        // With the left pivot set below, the position means the fill's left edge, which is why it
        // is half the width left of the centre, plus a margin of 4. For a 150 x 30 bar centred at
        // -198 the fill starts at -269, is 142 x 22 and ends at -127, again 4 short of the
        // background's edge.
        var f = UiBuild.Sprite(parent, name, fill, center + new Vector2(-size.X / 2 + 4, 0), size - new Vector2(8, 8), depth + 1, sliced: true);
        f.Pivot = UIPivot.Left;
        var bar = f.Entity.AddComponent<UIProgressBar>();
        bar.Foreground = f;
        return bar;
    }

    /// <summary>A looping flip-book of a flame behind the gauge's icon, hidden until a boost runs.</summary>
    static SpriteAnimator BoosterFlame(Transform parent, Vector2 pos)
    {
        var sp = UiBuild.Sprite(parent, "GaugeFlame", EffectFrames.FlameNames[0], pos, new Vector2(80, 120), 4);
        // Only the sprite is switched off; the entity stays active. Depth 4 puts the flame over
        // the bar, at 2 and 3, and under the gauge icon at 5.
        sp.Enabled = false;
        var book = sp.Entity.AddComponent<SpriteAnimator>();
        book._renderer = sp;
        book._sprites = EffectFrames.FlameNames;
        book._fps = 14f;
        book._loop = true;
        return book;
    }

    /// <summary>
    /// Adds a scale tween to the entity and leaves it disabled, so that building a page starts no
    /// pulse; whoever holds the returned tween starts it. The sine gives 0 at t = 0, 1 at t = 0.5
    /// and 0 again at t = 1, so an amount of 1.3 swells to 1.3 halfway and ends at 1. Z stays 1
    /// throughout.
    /// </summary>
    static TweenScale Pulse(Entity e, float amount, float duration)
    {
        var tw = e.AddComponent<TweenScale>();
        tw.From = Vector3.One;
        tw.To = new Vector3(amount, amount, 1);
        tw.Duration = duration;
        // Out and back in one play, so the start and the end are the rest size.
        tw.CustomCurve = t => MathF.Sin(t * MathF.PI);
        tw.Enabled = false;
        return tw;
    }

    /// <summary>Level badge with the experience bar, gold and gems: the top bar of both pages.</summary>
    static void TopBar(Transform page, out UILabel levelLb, out UIProgressBar levelSl, out UILabel moneyLb, out UILabel gemLb,
        out Transform goldSp, out Transform gemSp, out TweenScale goldTw, out TweenScale gemTw)
    {
        // The bar's node is not returned, so both pages look it up by the name "TopBar" to add
        // their own button at its right end. Renaming it here means renaming it in both lookups.
        var bar = UiBuild.Node(page, "TopBar", new Vector2(0, 590)).Transform;
        UiBuild.Sprite(bar, "Strip", "panel_dark", new Vector2(0, 0), new Vector2(712, 92), 0, new Color(1, 1, 1, 0.85f), sliced: true);
        levelSl = Bar(bar, "LevelBar", new Vector2(-198, -2), new Vector2(150, 30), "bar_fill_blue", 2);
        var star = UiBuild.Sprite(bar, "LevelIcon", "icon_level", new Vector2(-312, 0), new Vector2(80, 80), 4);
        levelLb = UiBuild.Label(star.Transform, "Level", "1", new Vector2(0, -2), new Vector2(60, 40), 32, 5, Color.White, bold: true, effect: UILabelEffect.Outline);
        UiBuild.Label(bar, "ExpText", "EXP", new Vector2(-198, 26), new Vector2(150, 22), 18, 4, new Color(0.75f, 0.85f, 1f), bold: true);

        UiBuild.Sprite(bar, "GoldPill", "panel_inner", new Vector2(8, 0), new Vector2(206, 62), 1, sliced: true);
        var gold = UiBuild.Sprite(bar, "GoldIcon", "icon_gold", new Vector2(-88, 0), new Vector2(66, 66), 4);
        // The icon's transform is handed out beside the tween that sits on the same entity, so a
        // page has both the place of the icon and its pulse.
        goldSp = gold.Transform;
        goldTw = Pulse(gold.Entity, 1.3f, 0.35f);
        moneyLb = UiBuild.Label(bar, "Gold", "0", new Vector2(22, 0), new Vector2(150, 48), 34, 5, UiBuild.TextDark, bold: true);

        UiBuild.Sprite(bar, "GemPill", "panel_inner", new Vector2(200, 0), new Vector2(150, 62), 1, sliced: true);
        var gem = UiBuild.Sprite(bar, "GemIcon", "icon_gem", new Vector2(132, 0), new Vector2(60, 60), 4);
        gemSp = gem.Transform;
        gemTw = Pulse(gem.Entity, 1.3f, 0.35f);
        gemLb = UiBuild.Label(bar, "Gem", "0", new Vector2(215, 0), new Vector2(100, 48), 34, 5, UiBuild.TextDark, bold: true);
    }

    static MergeListUi MergeSlot(Transform parent, int index, Vector2 pos, float size)
    {
        var bg = UiBuild.Sprite(parent, "Slot_" + index, "slot_bg", pos, new Vector2(size, size), 2, sliced: true);
        // The background takes touches itself because the item icon over it is inactive while the
        // slot is empty, and an empty slot still has to be hit.
        bg.Touchable = true;
        var slot = bg.Entity.AddComponent<MergeListUi>();
        var lockSp = UiBuild.Sprite(bg.Transform, "Lock", "icon_lock", Vector2.Zero, new Vector2(size * 0.5f, size * 0.5f), 3, new Color(1, 1, 1, 0.8f));
        var icon = UiBuild.Sprite(bg.Transform, "Item", "white", Vector2.Zero, new Vector2(size * 0.84f, size * 0.84f), 4);
        // The drag component sits on the icon, and the level badge and type mark are the icon's
        // children, so hiding the icon through _itemUi hides them with it. The lock hangs on the
        // background instead and can show without an item.
        var drag = icon.Entity.AddComponent<UISlotDragDropItem>();
        var lvBg = UiBuild.Sprite(icon.Transform, "LvBg", "circle_white", new Vector2(-size * 0.33f, size * 0.33f), new Vector2(36, 36), 5, new Color(0.22f, 0.30f, 0.62f));
        var lv = UiBuild.Label(lvBg.Transform, "Lv", "1", new Vector2(0, 1), new Vector2(40, 30), 22, 6, Color.White, bold: true);
        lv.Overflow = UILabelOverflow.ShrinkContent;
        var type = UiBuild.Sprite(icon.Transform, "Type", "icon_type_part1", new Vector2(size * 0.33f, -size * 0.33f), new Vector2(30, 30), 6);
        slot._dragItem = drag; slot._lvLb = lv; slot._iconSp = icon; slot._lockSp = lockSp; slot._typeIconSp = type; slot._itemUi = icon.Entity;
        // The slot and its drag item carry the same index, which is also the slot's place in the
        // page's array. The three must agree, or a drag would name another slot than the one it
        // started from.
        slot._listIdx = index;
        drag.slotIdx = index;
        drag.Clicked += _ => slot.OnClick();
        // A new slot looks empty and unlocked; the lock and the item appear only when they are
        // activated later. The "white" sprite and the level "1" are merely what the widgets hold
        // until then.
        lockSp.Entity.SetActive(false);
        icon.Entity.SetActive(false);
        return slot;
    }

    /// <summary>
    /// Built like MergeSlot, with two differences: there is no part type mark, and no click handler
    /// is hooked to the drag item, so the slot is worked by dragging.
    /// </summary>
    static MergeBoostListUi BoostSlot(Transform parent, int index, Vector2 pos, float size)
    {
        var bg = UiBuild.Sprite(parent, "Boost_" + index, "slot_bg", pos, new Vector2(size, size), 2, sliced: true);
        bg.Touchable = true;
        var slot = bg.Entity.AddComponent<MergeBoostListUi>();
        var lockSp = UiBuild.Sprite(bg.Transform, "Lock", "icon_lock", Vector2.Zero, new Vector2(size * 0.45f, size * 0.45f), 3, new Color(1, 1, 1, 0.8f));
        var icon = UiBuild.Sprite(bg.Transform, "Item", "white", Vector2.Zero, new Vector2(size * 0.82f, size * 0.82f), 4);
        var drag = icon.Entity.AddComponent<UISlotDragDropItem>();
        var lvBg = UiBuild.Sprite(icon.Transform, "LvBg", "circle_white", new Vector2(-size * 0.32f, size * 0.32f), new Vector2(34, 34), 5, new Color(0.85f, 0.35f, 0.15f));
        var lv = UiBuild.Label(lvBg.Transform, "Lv", "1", new Vector2(0, 1), new Vector2(36, 28), 21, 6, Color.White, bold: true);
        slot._dragItem = drag; slot._lvLb = lv; slot._iconSp = icon; slot._lockSp = lockSp; slot._itemUi = icon.Entity;
        // As in MergeSlot, both indices have to equal the slot's place in the page's array.
        slot._listIdx = index;
        drag.slotIdx = index;
        lockSp.Entity.SetActive(false);
        icon.Entity.SetActive(false);
        return slot;
    }

    static EquipUi EquipSlot(Transform parent, int index, Vector2 pos, float size)
    {
        // Tinted rather than painted, so that fitting a part can flash it white.
        var bg = UiBuild.Sprite(parent, "Equip_" + index, "slot_equip_white", pos, new Vector2(size, size), 2, IconPainter.EquipSlotTint, sliced: true);
        var bt = bg.Entity.AddComponent<UIButton>();
        bt.Target = bg;
        var equip = bg.Entity.AddComponent<EquipUi>();
        equip._flash = bg.Entity.AddComponent<SpriteFlash>();
        // The index is cast to PartType, so the order of the positions on the panel is the numeric
        // order of that enum; reordering either one changes which type mark a position shows.
        var type = UiBuild.Sprite(bg.Transform, "Type", PartTypeIcons.Of((PartType)index), Vector2.Zero, new Vector2(size * 0.55f, size * 0.55f), 3, new Color(1, 1, 1, 0.45f));
        // The item is a plain node holding the icon and the level badge, while the faint type mark
        // stays outside it. Hiding the node therefore leaves an empty position that still shows
        // which type belongs there; a fitted icon at depth 4 covers the mark at 3.
        var item = UiBuild.Node(bg.Transform, "Item");
        var icon = UiBuild.Sprite(item.Transform, "Icon", "white", Vector2.Zero, new Vector2(size * 0.82f, size * 0.82f), 4);
        var lvBg = UiBuild.Sprite(item.Transform, "LvBg", "circle_white", new Vector2(-size * 0.33f, size * 0.33f), new Vector2(34, 34), 5, new Color(0.95f, 0.55f, 0.10f));
        var lv = UiBuild.Label(lvBg.Transform, "Lv", "1", new Vector2(0, 1), new Vector2(36, 28), 21, 6, Color.White, bold: true);
        var lockSp = UiBuild.Sprite(bg.Transform, "Lock", "icon_lock", Vector2.Zero, new Vector2(size * 0.5f, size * 0.5f), 7);
        lockSp.Entity.SetActive(false);
        equip._lvLb = lv; equip._iconSp = icon; equip._lockSp = lockSp; equip._typeIconSp = type; equip._itemUi = item; equip._listIdx = index;
        bt.OnClick += equip.OnClickBt;
        item.SetActive(false);
        return equip;
    }

    // The garage ------------------------------------------------------------------------------

    static MainPanelUi BuildLobby(Transform pages)
    {
        var e = UiBuild.Node(pages, "LobbyUi");
        var ui = e.AddComponent<LobbyUi>();
        ui._go = e;
        var t = e.Transform;

        // The garage floor: everything below the track view, exactly as wide and low as the UI space
        // so that a window of another shape shows it inside the 3D view's bars, never over them.
        var floor = UiBuild.Sprite(t, "Floor", "white", new Vector2(0, -284), new Vector2(720, 712), -20, sliced: true);
        // The bottom edge is -284 - 712 / 2 = -640, the lower end of the 1280-high layout, and the
        // top edge is -284 + 356 = 72. Depth -20 keeps the floor under the rest of the page.
        floor.ApplyGradient = true; floor.GradientBottom = Garage; floor.GradientTop = GarageTop;
        floor.Touchable = true; floor.HidesWorld = true;
        // The stripe covers the floor's top edge at y = 72 and lies one depth above it. If the
        // floor's position or height changes, this y has to follow.
        UiBuild.Sprite(t, "FloorEdge", "white", new Vector2(0, 72), new Vector2(720, 8), -19, new Color(1f, 0.82f, 0.25f), sliced: true);

        TopBar(t, out ui._levelLb, out ui._levelSl, out ui._moneyLb, out ui._gemLb, out ui._goldSp, out ui._gemSp, out var goldTw, out var gemTw);
        ui._goldTw = goldTw; ui._gemTw = gemTw;
        // The finish handlers are hooked once here, at build time. The race page discards both
        // tweens, so there the top bar has no such handlers.
        goldTw.OnFinished += ui.OnFinishGoldTw;
        gemTw.OnFinished += ui.OnFinishGemTw;
        var top = t.Find("TopBar")!;
        IconButton(top, "OptionBt", "bt_gray", "icon_settings", new Vector2(318, 0), new Vector2(68, 68), ui.OnClickOptionBt, out _, iconSize: 48);

        // Second row: grand prix, gold per second, player info.
        var row = UiBuild.Node(t, "InfoRow", new Vector2(0, 512)).Transform;
        UiBuild.Sprite(row, "GpPill", "panel_dark", new Vector2(-250, 0), new Vector2(210, 56), 0, new Color(1, 1, 1, 0.75f), sliced: true);
        ui._gpIconSp = UiBuild.Sprite(row, "GpIcon", "icon_gp_1", new Vector2(-322, 0), new Vector2(54, 54), 3);
        // The left pivot makes x the start of the text, so names of different length line up
        // beside the icon. The label runs from -288 to -148, just inside the pill, which ends at
        // -145.
        ui._gpLb = UiBuild.Label(row, "Gp", "", new Vector2(-288, 0), new Vector2(140, 40), 24, 3, Color.White, bold: true, pivot: UIPivot.Left);
        ui._gpLb.Alignment = UITextAlignment.Left;
        UiBuild.Sprite(row, "RatePill", "panel_dark", new Vector2(40, 0), new Vector2(250, 50), 0, new Color(1, 1, 1, 0.75f), sliced: true);
        ui._gainGoldLb = UiBuild.Label(row, "GainGold", "", new Vector2(40, 0), new Vector2(230, 40), 26, 3, Gold, bold: true, effect: UILabelEffect.Shadow);
        IconButton(row, "InfoBt", "bt_blue", "icon_info", new Vector2(318, 0), new Vector2(60, 60), ui.OnClickInfoBt, out _, iconSize: 42);

        // Timed offers on the left of the track view.
        var left = UiBuild.Node(t, "Offers", new Vector2(-300, 0)).Transform;
        // The caption label goes to the page along with the click handler, so the page can replace
        // the text; buttons whose caption stays fixed discard it.
        IconButton(left, "SpeedBt", "bt_blue", "icon_speed_buff", new Vector2(0, 400), new Vector2(104, 104), ui.OnClickSpeedBt, out ui._speedBtSecLb, Capt("ui_speed_x2"));
        IconButton(left, "CarAdsBt", "bt_purple", "icon_shop_part", new Vector2(0, 280), new Vector2(104, 104), ui.OnClickCarAdsBt, out ui._partAdsBtLb, Capt("ui_free"));
        UiBuild.Sprite(left.Find("CarAdsBt")!, "AdMark", "icon_ads", new Vector2(36, 36), new Vector2(36, 36), 9);
        var goldBuff = IconButton(left, "GoldBuffBt", "bt_yellow", "icon_gold_buff", new Vector2(0, 160), new Vector2(104, 104), ui.OnClickAdsGoldBuffBt, out ui._goldBuffLb, Capt("ui_gold_x2"));
        ui._goldBuffBt = goldBuff.Entity;
        // IconButton returns the button and the caption only, so the icon is fetched by its child
        // name "Icon", which has to match the name given there.
        ui._goldBuffSp = goldBuff.Transform.Find("Icon")!.Entity.GetComponent<UISprite>();
        ui._goldBuffBtSp = UiBuild.Sprite(goldBuff.Transform, "AdMark", "icon_ads", new Vector2(36, 36), new Vector2(36, 36), 9).Entity;
        // The offer starts hidden, leaving its place in the column empty until the page activates
        // the entity kept in _goldBuffBt.
        goldBuff.Entity.SetActive(false);

        // Dialog buttons on the right.
        var right = UiBuild.Node(t, "Menu", new Vector2(300, 0)).Transform;
        var shop = IconButton(right, "ShopBt", "bt_green", "icon_shop", new Vector2(0, 400), new Vector2(104, 104), ui.OnClickShopBt, out _, Capt("ui_shop"));
        ui._shopAlarmSp = Badge(shop.Transform, new Vector2(42, 42));
        var quest = IconButton(right, "QuestBt", "bt_blue", "icon_quest", new Vector2(0, 280), new Vector2(104, 104), ui.OnClickQuestBt, out _, Capt("ui_quest"));
        ui._questAlarmSp = Badge(quest.Transform, new Vector2(42, 42));
        IconButton(right, "UpgradeBt", "bt_purple", "icon_upgrade_speed", new Vector2(0, 160), new Vector2(104, 104), ui.OnClickUpgradeBt, out _, Capt("ui_upgrade"));

        // The current car and its four equipment positions.
        var car = UiBuild.Node(t, "CarPanel", new Vector2(0, -18)).Transform;
        UiBuild.Sprite(car, "Bg", "panel_dark", Vector2.Zero, new Vector2(700, 136), 0, new Color(1, 1, 1, 0.9f), sliced: true);
        UiBuild.Sprite(car, "CarBg", "panel_inner", new Vector2(-262, 0), new Vector2(160, 116), 1, sliced: true);
        ui._carSp = UiBuild.Sprite(car, "Car", "icon_car_compact", new Vector2(-262, 4), new Vector2(140, 100), 3);
        // The car picture is also a drop target, which needs both the touch flag and the CarDropUi
        // component on the same entity.
        ui._carSp.Touchable = true;
        ui._carSp.Entity.AddComponent<CarDropUi>();
        ui._equipUis = new EquipUi[4];
        // Centres lie 124 apart from -110, giving -110, 14, 138 and 262. With a size of 110 that
        // leaves gaps of 14, and the last one ends at 317, inside the panel's half width of 350.
        for (int i = 0; i < 4; i++) ui._equipUis[i] = EquipSlot(car, i, new Vector2(-110 + i * 124, 0), 110);
        var all = IconButton(car, "BuyAllPartsBt", "bt_yellow", "icon_shop_part_box", new Vector2(-200, 98), new Vector2(150, 52), ui.OnClickBuyAllPartsBt, out _, iconSize: 40);
        // At 52 high the button has no room for an icon above its caption, so both are moved to y
        // = 0, icon left and text right. The text is set afterwards and not passed in, which keeps
        // IconButton from raising the icon.
        all.Transform.Find("Icon")!.LocalPosition = new Vector3(-48, 0, 0);
        var allLb = all.Transform.Find("Label")!.Entity.GetComponent<UILabel>()!;
        allLb.Text = Capt("ui_all_parts"); allLb.Transform.LocalPosition = new Vector3(18, 0, 0); allLb.Size = new Vector2(96, 40);
        ui._buyAllPartsBt = all.Entity;

        // The inventory grid.
        var grid = UiBuild.Node(t, "Grid", new Vector2(-100, -312)).Transform;
        UiBuild.Sprite(grid, "Bg", "panel_inner", Vector2.Zero, new Vector2(444, 440), 0, new Color(0.80f, 0.86f, 1f, 0.35f), sliced: true);
        ui._mergeUis = new MergeListUi[kLobbySlotCount];
        for (int i = 0; i < kLobbySlotCount; i++)
        {
            // Index 0 is at the top left and the order runs along the rows. Index 5 gives c = 1
            // and r = 1, hence x = -0.5 * 106 = -53 and y = 0.5 * 106 = 53. The step of 106 leaves
            // 6 between slots of 100.
            int c = i % 4, r = i / 4;
            ui._mergeUis[i] = MergeSlot(grid, i, new Vector2((c - 1.5f) * 106, (1.5f - r) * 106), 100);
        }

        // Trash, buy and race on the right of the grid.
        var side = UiBuild.Node(t, "Actions", new Vector2(238, -312)).Transform;
        var trash = UiBuild.Sprite(side, "Trash", "panel_inner", new Vector2(0, 160), new Vector2(210, 110), 1, new Color(1f, 0.72f, 0.70f), sliced: true);
        // Like the car picture, the trash is a drop target made of a touchable sprite and a
        // component, here TrashcanUi.
        trash.Touchable = true;
        trash.Entity.AddComponent<TrashcanUi>();
        UiBuild.Sprite(trash.Transform, "Icon", "icon_trash", new Vector2(0, 10), new Vector2(64, 64), 3);
        UiBuild.Label(trash.Transform, "Label", Capt("ui_trash"), new Vector2(0, -38), new Vector2(190, 28), 22, 4, new Color(0.55f, 0.12f, 0.12f), bold: true);

        var buy = UiBuild.Button(side, "BuyPartBt", "bt_green", "", new Vector2(0, 8), new Vector2(214, 170), 2, ui.OnClickBuyPartUi);
        ui._buyPartBt = buy;
        buy.DisabledSprite = "bt_gray";
        // A tap on the disabled button goes to a handler of its own, so the page can respond to it
        // without running the purchase handler.
        buy.OnClickDisabled += ui.OnClickDisabledBuyPartUi;
        UiBuild.Label(buy.Transform, "Title", Capt("ui_buy"), new Vector2(0, 62), new Vector2(190, 34), 28, 5, Color.White, bold: true, effect: UILabelEffect.Outline);
        UiBuild.Sprite(buy.Transform, "IconBg", "circle_white", new Vector2(0, 8), new Vector2(82, 82), 4, new Color(1, 1, 1, 0.35f));
        ui._buyPartSp = UiBuild.Sprite(buy.Transform, "Part", "icon_part_motor_1", new Vector2(0, 8), new Vector2(78, 78), 5);
        UiBuild.Sprite(buy.Transform, "PriceBg", "panel_dark", new Vector2(0, -56), new Vector2(180, 42), 4, new Color(1, 1, 1, 0.8f), sliced: true);
        UiBuild.Sprite(buy.Transform, "Coin", "icon_gold", new Vector2(-62, -56), new Vector2(36, 36), 5);
        ui._buyPartMoneyLb = UiBuild.Label(buy.Transform, "Price", "0", new Vector2(14, -56), new Vector2(130, 36), 28, 6, Gold, bold: true);

        var race = IconButton(side, "RacingBt", "bt_red", "icon_race", new Vector2(0, -150), new Vector2(214, 104), ui.OnClickRacingBt, out var raceLb, Capt("ui_race"), 56);
        // The side-by-side layout replaces the one IconButton chose for a captioned 104-high
        // button, icon at y = 10 and text at -34. The caption is narrowed to 130 to fit beside the
        // icon.
        race.Transform.Find("Icon")!.LocalPosition = new Vector3(-56, 0, 0);
        raceLb.Transform.LocalPosition = new Vector3(28, 0, 0); raceLb.FontSize = 36; raceLb.Size = new Vector2(130, 50);
        ui._racingBt = race.Entity;

        // Kept hidden: the page shows earnings through the offline popup.
        var earned = UiBuild.Node(t, "EarnedMoney", new Vector2(0, 250));
        ui._earnedMoneySp = UiBuild.Sprite(earned.Transform, "Icon", "icon_gold", new Vector2(-60, 0), new Vector2(50, 50), 8);
        ui._earnMoneyLb = UiBuild.Label(earned.Transform, "Amount", "", new Vector2(20, 0), new Vector2(160, 40), 30, 8, Gold, bold: true);
        ui._earnedMoneyUi = earned;
        return ui;
    }

    // The race --------------------------------------------------------------------------------

    static MainPanelUi BuildStage(Transform pages)
    {
        var e = UiBuild.Node(pages, "StageUi");
        var ui = e.AddComponent<StageUi>();
        ui._go = e;
        var t = e.Transform;

        // The out arguments write straight into the page's fields. The two pulse tweens are still
        // added to the icons, but this page keeps no reference to them.
        TopBar(t, out ui._levelLb, out ui._levelSl, out ui._moneyLb, out ui._gemLb, out ui._goldSp, out ui._gemSp, out _, out _);
        var top = t.Find("TopBar")!;
        IconButton(top, "PauseBt", "bt_gray", "icon_settings", new Vector2(318, 0), new Vector2(68, 68), ui.OnClickPauseBt, out _, iconSize: 48);

        var row = UiBuild.Node(t, "RaceRow", new Vector2(0, 500)).Transform;
        UiBuild.Sprite(row, "GpPill", "panel_dark", new Vector2(-230, 14), new Vector2(250, 64), 0, new Color(1, 1, 1, 0.8f), sliced: true);
        ui._gpIconSp = UiBuild.Sprite(row, "GpIcon", "icon_gp_1", new Vector2(-322, 14), new Vector2(58, 58), 3);
        ui._gpLb = UiBuild.Label(row, "Gp", "", new Vector2(-286, 14), new Vector2(180, 44), 26, 3, Color.White, bold: true, pivot: UIPivot.Left);
        ui._gpLb.Alignment = UITextAlignment.Left;
        UiBuild.Sprite(row, "LapPill", "panel_dark", new Vector2(-230, -62), new Vector2(250, 70), 0, new Color(1, 1, 1, 0.8f), sliced: true);
        ui._lapLb = UiBuild.Label(row, "Lap", "", new Vector2(-230, -62), new Vector2(230, 56), 40, 3, Color.White, bold: true, effect: UILabelEffect.Outline);
        UiBuild.Sprite(row, "RankPill", "panel_title", new Vector2(230, -24), new Vector2(230, 110), 0, sliced: true);
        UiBuild.Label(row, "RankTitle", Capt("ui_rank"), new Vector2(230, 12), new Vector2(200, 30), 22, 3, Color.White, bold: true);
        ui._rankLb = UiBuild.Label(row, "Rank", "", new Vector2(230, -34), new Vector2(210, 60), 48, 3, Color.White, bold: true, effect: UILabelEffect.Outline);

        ui._startCountLb = UiBuild.Label(t, "Countdown", "", new Vector2(0, 170), new Vector2(600, 220), 180, 20, Gold, bold: true, effect: UILabelEffect.Outline);
        ui._startCountLb.EffectDistance = 5;
        // At size 180 only a short text fits the 600 x 220 box; a longer one is shrunk instead of
        // spilling over.
        ui._startCountLb.Overflow = UILabelOverflow.ShrinkContent;

        // The booster and the boost slots in the lower part, clear of the banner strip at the bottom.
        var floor = UiBuild.Sprite(t, "Floor", "white", new Vector2(0, -412.5f), new Vector2(720, 455), -20, sliced: true);
        floor.ApplyGradient = true; floor.GradientBottom = Garage; floor.GradientTop = GarageTop;
        floor.Touchable = true; floor.HidesWorld = true;
        // This floor's top edge is -412.5 + 455 / 2 = -185, and the 8-high stripe around -182
        // covers it. Both have to be moved together.
        UiBuild.Sprite(t, "FloorEdge", "white", new Vector2(0, -182), new Vector2(720, 8), -19, new Color(1f, 0.82f, 0.25f), sliced: true);

        var boost = UiBuild.Node(t, "Booster", new Vector2(0, -222)).Transform;
        // The gauge spans -325 to 145, so the icon at -325 sits on its left end and the button,
        // which starts at 258 - 88 = 170, stays clear of it.
        ui._boosterSl = Bar(boost, "Gauge", new Vector2(-90, 0), new Vector2(470, 50), "bar_fill_yellow", 2);
        UiBuild.Sprite(boost, "GaugeIcon", "icon_boost_1", new Vector2(-325, 0), new Vector2(58, 58), 5);
        ui._boosterFlame = BoosterFlame(boost, new Vector2(-325, 40));
        UiBuild.Label(boost, "GaugeText", "BOOST", new Vector2(-90, 0), new Vector2(200, 40), 26, 5, Color.White, bold: true, effect: UILabelEffect.Outline);
        var bt = UiBuild.Button(boost, "BoosterBt", "bt_red", Capt("ui_booster"), new Vector2(258, 0), new Vector2(176, 84), 4, ui.OnClickBoosterBt, 32);
        // Here the disabled state is a darker tint of the same sprite, unlike the garage's buy
        // button, which changes to another sprite.
        bt.DisabledColor = new Color(0.55f, 0.55f, 0.6f);
        ui._boosterBt = bt;
        ui._boosterTw = Pulse(bt.Entity, 1.25f, 0.45f);

        var grid = UiBuild.Node(t, "BoostGrid", new Vector2(0, -396)).Transform;
        UiBuild.Sprite(grid, "Bg", "panel_inner", Vector2.Zero, new Vector2(560, 300), 0, new Color(0.80f, 0.86f, 1f, 0.35f), sliced: true);
        // The array takes its length from BattleInfo, so there is one widget for each slot index
        // of the battle data.
        ui._mergeUis = new MergeBoostListUi[BattleInfo.kSlotCount];
        for (int i = 0; i < BattleInfo.kSlotCount; i++)
        {
            // Five columns, filled row by row: index 7 gives c = 2 and r = 1, the centre of the
            // grid at (0, 0). The 1 in (1 - r) centres three rows; a fourth would lie at -188,
            // outside the 300-high background.
            int c = i % 5, r = i / 5;
            ui._mergeUis[i] = BoostSlot(grid, i, new Vector2((c - 2) * 106, (1 - r) * 94), 88);
        }
        // A dark film as large as the grid background. Depth 12 puts it above the slots, whose
        // parts end at 6, so it has to start disabled or the grid would look dimmed from the
        // beginning.
        var box = UiBuild.Sprite(grid, "MergeListBox", "white", Vector2.Zero, new Vector2(560, 300), 12, new Color(0.05f, 0.08f, 0.2f, 0.25f), sliced: true);
        box.Touchable = true;
        box.Enabled = false;
        ui._mergeListBox = box;
        return ui;
    }

    // Start-up --------------------------------------------------------------------------------

    static PregamePageUi BuildLogin(Transform pages)
    {
        var e = UiBuild.Node(pages, "LoginPageUi");
        var page = e.AddComponent<LoginPageUi>();
        var t = e.Transform;
        // The extra 400 gives 200 on every side beyond the virtual screen, so a window of another
        // shape still shows background at its edges.
        var bg = UiBuild.Sprite(t, "Background", "white", Vector2.Zero, new Vector2(UIRoot.VirtualWidth + 400, UIRoot.VirtualHeight + 400), -20, sliced: true);
        bg.ApplyGradient = true; bg.GradientBottom = Garage; bg.GradientTop = new Color(0.36f, 0.62f, 0.95f);
        UiBuild.Sprite(t, "Glow", "glow", new Vector2(0, 180), new Vector2(620, 620), -10, new Color(1f, 0.9f, 0.5f, 0.5f));
        UiBuild.Sprite(t, "Car", "icon_car_formula", new Vector2(0, 170), new Vector2(380, 270), 2);
        UiBuild.Label(t, "Title", "PitMerge", new Vector2(0, 420), new Vector2(640, 130), 110, 4, Gold, bold: true, effect: UILabelEffect.Outline).EffectDistance = 5;
        UiBuild.Label(t, "Loading", Capt("ui_loading"), new Vector2(0, -380), new Vector2(500, 40), 30, 4, Color.White, bold: true, effect: UILabelEffect.Shadow);
        page._loadingSl = Bar(t, "LoadingBar", new Vector2(0, -440), new Vector2(460, 36), "bar_fill", 3);
        // LoginPageUi only waits its fixed 0.1 seconds and does not move the bar, so the bar is
        // drawn full from the start.
        page._loadingSl.Value = 1f;
        return page;
    }

    // The merge effect ------------------------------------------------------------------------

    /// <summary>A burst of light and stars over a slot; back to the pool once its timer system has stopped.</summary>
    public static Entity BuildPowerup()
    {
        var root = new Entity(LobbyUi.kPowerup);
        var glow = root.AddComponent<UIEffectEmitterWidget>();
        glow.Size = new Vector2(150, 150);
        glow.Color = new Color(1f, 0.92f, 0.45f);
        var fx = root.AddComponent<ParticleEffect>();
        var tweens = new List<TweenerInfo>();
        var grow = root.AddComponent<TweenScale>();
        // The scale acts on the root and so on the stars as well: their path of 70 reaches 70 *
        // 1.3 = 91, and the 150-wide glow grows to 195.
        grow.From = new Vector3(0.4f, 0.4f, 1); grow.To = new Vector3(1.3f, 1.3f, 1); grow.Duration = 0.45f; grow.Curve = UITweenCurve.EaseOut;
        tweens.Add(new TweenerInfo { Tweener = grow });
        var fade = root.AddComponent<TweenAlpha>();
        fade.From = 1f; fade.To = 0f; fade.Duration = 0.5f; fade.Curve = UITweenCurve.EaseIn;
        tweens.Add(new TweenerInfo { Tweener = fade });
        for (int i = 0; i < 6; i++)
        {
            // The stars leave 60 degrees apart, turned by 0.3 radians, about 17 degrees, so that
            // none flies straight along the x axis. Star 0 ends near (67, 21).
            float a = i * MathF.Tau / 6 + 0.3f;
            var star = UiBuild.Sprite(root.Transform, "Star" + i, "particle_star", Vector2.Zero, new Vector2(30, 30), 1, Color.White);
            star.PanelOverride = null;
            var move = star.Entity.AddComponent<TweenPosition>();
            move.From = Vector3.Zero; move.To = new Vector3(MathF.Cos(a) * 70, MathF.Sin(a) * 70, 0); move.Duration = 0.5f; move.Curve = UITweenCurve.EaseOut;
            tweens.Add(new TweenerInfo { Tweener = move });
        }
        // Building the tree must not play it, so every tween is switched off here and handed to
        // ParticleEffect through _tweeners.
        foreach (var tw in tweens) tw.Tweener!.Enabled = false;
        fx._tweeners = tweens.ToArray();
        // A system without particles: its run is the effect's clock, and its stop hands the effect back.
        var ps = root.AddComponent<ParticleSystem>();
        // The run of 0.55 seconds outlasts the longest tween, 0.5, so the effect is not handed
        // back in mid-movement; lengthening a tween means lengthening this too. Loop has to stay
        // false, since a looping system would not stop by itself. Unscaled time keeps the clock
        // independent of the game's time scale.
        ps.Loop = false; ps.Duration = 0.55f; ps.EmissionRate = 0; ps.PlayOnAwake = true; ps.UseUnscaledTime = true;
        fx._psInfos = [new PsInfo { ps = ps }];
        root.AddComponent<ParticleSystemCallback>();
        return root;
    }
}
