/*
 * Builds the UI atlas from code instead of image files. PaintAll first collects a list of jobs
 * (name, size, border, greyed flag, painting closure), then gives the list to an IconBatch and
 * registers atlas sprites whose pixel callbacks ask the batch for a job by its index. The closures
 * run later, possibly on several worker threads at once, so they paint on the canvas handed to
 * them and read static colours that stay unchanged. The private helpers stack layers on that
 * canvas: a ground, a symbol, then details, and a later fill covers an earlier one. AppIcon takes
 * a separate path and paints at once on canvases of its own.
 */
using System.Numerics;
using PitMerge.Engine.UI;
using static PitMerge.Game.Templates.Icons.IconCanvas;

namespace PitMerge.Game.Templates.Icons;

/// <summary>
/// Paints every sprite the tables and screens name into the UI atlas at start: part icons by
/// kind with a colour per level tier, currencies, cars, grand-prix medals, rivals, boosts, shop
/// and upgrade icons, and the pieces of buttons, panels, slots, bars and badges. Every icon also
/// gets a grey "_disabled" form. One look throughout: bright fills, a darker rim, a soft top light.
/// </summary>
public static class IconPainter
{
    /// <summary>
    /// The literal coordinates in the symbol helpers are written for this 96-unit square. Changing
    /// the number alone moves Mid and the canvas size but leaves those literals where they are.
    /// AppIcon reaches other sizes through the canvas scale instead.
    /// </summary>
    public const int IconSize = 96;
    const float C = IconSize / 2f;
    static readonly Vector2 Mid = new(C, C);

    /// <summary>The tier colours of levels 1 to 7 (grey-blue, green, blue, purple, orange, red, gold).</summary>
    public static readonly Color[] Tiers =
    [
        new(0.56f, 0.64f, 0.76f), new(0.36f, 0.80f, 0.38f), new(0.26f, 0.62f, 0.98f), new(0.66f, 0.42f, 0.94f),
        new(1.00f, 0.60f, 0.16f), new(0.95f, 0.30f, 0.34f), new(1.00f, 0.80f, 0.12f),
    ];

    static readonly Color White = Color.White;
    /// <summary>The tint of "slot_equip_white" that gives the look of "slot_equip".</summary>
    public static readonly Color EquipSlotTint = new(1f, 0.95f, 0.78f);
    static readonly Color Gold = new(1f, 0.78f, 0.16f), GoldDark = new(0.80f, 0.50f, 0.05f);
    static readonly Color Gem = new(0.30f, 0.85f, 1f), GemDark = new(0.10f, 0.45f, 0.85f);
    static readonly Color Ink = new(0.16f, 0.19f, 0.30f);

    /// <summary>
    /// The position in this array is the kind number that PartSymbol switches on: 0 draws the gear,
    /// 1 the battery, 2 the tyre, 3 the card. The text goes into the sprite name, so reordering
    /// puts the pictures under different names.
    /// </summary>
    public static readonly string[] PartKinds = ["motor", "battery", "tire", "card"];
    /// <summary>
    /// The index is the kind passed to Car, which uses it for its colour table and its switch. A
    /// name added here needs a colour at the same index there: registration would succeed, and the
    /// index error would come later, when the car is painted.
    /// </summary>
    public static readonly string[] CarKinds = ["compact", "formula", "muscle", "sports", "truck", "buggy", "rally", "gt", "proto", "hyper", "legend"];

    /// <summary>
    /// Adds every sprite to the atlas; each is painted when its pixels are first needed. With
    /// <paramref name="paintNow"/> the painting starts at once on worker threads (a window will
    /// want every sprite for its first frame). Returns the names added.
    /// </summary>
    public static IReadOnlyList<string> PaintAll(UIAtlas atlas, bool paintNow = false)
    {
        // The pictures are independent, so they are painted side by side and added in order.
        var jobs = new List<(string name, int w, int h, int border, bool greyed, Action<IconCanvas> paint)>();
        // Icons share one size and ask for the grey form. The border of -1 fails the "above 0"
        // test at registration, so the sprite gets the default border.
        void Icon(string name, Action<IconCanvas> paint) => jobs.Add((name, IconSize, IconSize, -1, true, paint));
        // Pieces carry no grey form, so looking one up with "_disabled" finds nothing registered
        // here. A border above 0 is spread to the four components of the sprite's border; 0 and -1
        // both give the default.
        void Piece(string name, int w, int h, int border, Action<IconCanvas> paint) => jobs.Add((name, w, h, border, false, paint));

        // Registers 4 kinds times 7 tiers, 28 part icons, plus one type icon per kind. The bounds
        // are literals that have to agree with the lengths of PartKinds and Tiers.
        for (int k = 0; k < 4; k++)
        {
            // The painting closure runs after the loop has ended, and a for variable is shared by
            // its iterations. Without a copy the closures would see the final value 4, and
            // PartSymbol would draw its default case under the four kinds' names.
            int kind = k;
            for (int tier = 1; tier <= 7; tier++)
            {
                // Copied for the same reason as the kind: after the loop tier is 8, and Tiers[7]
                // lies past the end of the seven colours.
                int t = tier;
                // The tile comes first because it covers the ground, and the pips last so that the
                // symbol can't hide them. The tile's colour is passed to PartSymbol too, since the
                // gear's hole and the card's lines are coloured from it.
                Icon($"icon_part_{PartKinds[kind]}_{t}", c => { Tile(c, Tiers[t - 1]); PartSymbol(c, kind, Tiers[t - 1]); TierPips(c, t); });
            }
            // The name counts from 1 while the kind counts from 0, so "icon_type_part1" shows the
            // gear of kind 0.
            Icon($"icon_type_part{kind + 1}", c => { Disc(c, new Color(0.30f, 0.55f, 0.95f)); PartSymbol(c, kind, new Color(0.30f, 0.55f, 0.95f)); });
        }
        Icon("icon_gold", c => Coin(c, Mid, 38));
        Icon("icon_gem", c => GemShape(c, Mid, 38));
        // Gems are one currency wherever they show: the gem price sprite is the same blue diamond.
        Icon("icon_ticket", c => GemShape(c, Mid, 38));
        Icon("icon_ads", Ads);
        Icon("icon_exp", c => { Disc(c, new Color(0.45f, 0.35f, 0.95f)); StarShape(c, Mid, 28, White); });
        for (int i = 0; i < CarKinds.Length; i++) { int n = i; Icon("icon_car_" + CarKinds[n], c => Car(c, n)); }
        // The length of this table decides how many medals exist: 11 colours give "icon_gp_1" to
        // "icon_gp_11". The closure subtracts 1 to get from the number in the name back to the
        // index.
        Color[] medal = [new(0.80f, 0.52f, 0.30f), new(0.75f, 0.78f, 0.85f), Gold, new(0.25f, 0.82f, 0.55f), new(0.92f, 0.25f, 0.45f),
            new(0.55f, 0.80f, 0.98f), new(0.30f, 0.65f, 0.30f), new(0.95f, 0.30f, 0.80f), new(0.95f, 0.42f, 0.12f), new(0.55f, 0.45f, 0.95f), new(1f, 0.86f, 0.30f)];
        for (int i = 1; i <= medal.Length; i++) { int n = i; Icon("icon_gp_" + n, c => Medal(c, medal[n - 1], n)); }
        Color[] rival = [new(0.95f, 0.35f, 0.30f), new(0.30f, 0.60f, 0.98f), new(0.40f, 0.80f, 0.35f), new(0.95f, 0.70f, 0.15f), new(0.65f, 0.40f, 0.90f),
            new(0.20f, 0.78f, 0.75f), new(0.95f, 0.45f, 0.70f), new(0.55f, 0.58f, 0.65f), new(0.98f, 0.55f, 0.25f), new(0.25f, 0.35f, 0.70f)];
        for (int i = 1; i <= rival.Length; i++) { int n = i; Icon("icon_rival_" + n, c => Helmet(c, rival[n - 1])); }
        for (int i = 1; i <= 10; i++)
        {
            // Spreads ten boosts over the seven tier colours: boost 1 asks for 0 and gets the
            // first, boost 10 asks for 1 and gets the last, and boost 2 asks for 1/9, two thirds
            // of the way from the first to the second. The colour is worked out here, during
            // registration, so the closure doesn't capture i.
            var col = TierAt((i - 1) / 9f);
            Icon("icon_boost_" + i, c => { Disc(c, col); Bolt(c, Mid, 30, White); });
        }
        // The upper coin is painted last so that it lies over the two beneath it.
        Icon("icon_shop_gold", c => { Coin(c, new(34, 36), 22); Coin(c, new(60, 34), 22); Coin(c, new(47, 56), 22); });
        Icon("icon_shop_gold_big", c => { Coin(c, new(26, 28), 18); Coin(c, new(48, 26), 18); Coin(c, new(70, 28), 18); Coin(c, new(37, 50), 18); Coin(c, new(59, 50), 18); Coin(c, new(48, 70), 18); });
        Icon("icon_shop_gem", c => { GemShape(c, new(36, 42), 24); GemShape(c, new(60, 50), 26); });
        Icon("icon_shop_part", c => { Tile(c, Tiers[2]); PartSymbol(c, 0, Tiers[2]); });
        Icon("icon_shop_part_box", GiftBox);
        var up = new Color(0.18f, 0.72f, 0.78f);
        Icon("icon_upgrade_speed", c => { Tile(c, up); Gauge(c); });
        Icon("icon_upgrade_corner", c => { Tile(c, up); CurveArrow(c); });
        Icon("icon_upgrade_accel", c => { Tile(c, up); Chevrons(c); });
        Icon("icon_upgrade_prize", c => { Tile(c, up); Coin(c, new(44, 46), 24); Plus(c, new(68, 68), 12, White); });
        Icon("icon_upgrade_offline", c => { Tile(c, up); Clock(c, Mid, 28); });
        Icon("icon_upgrade_auto_merge", c => { Tile(c, up); Cycle(c); });
        Icon("icon_upgrade_plus_buy", c => { Tile(c, up); Box(c, new(44, 42), 20, Tiers[4]); Plus(c, new(68, 68), 12, White); });
        Icon("icon_upgrade_plus_merge", c => { Tile(c, up); Box(c, new(36, 40), 14, Tiers[1]); Box(c, new(58, 52), 14, Tiers[2]); Plus(c, new(70, 24), 10, White); });
        Icon("icon_upgrade_plus_random", c => { Tile(c, up); Dice(c); });
        Icon("icon_lock", Lock);
        Icon("icon_trash", Trash);
        Icon("icon_close", c => { Disc(c, new Color(0.95f, 0.32f, 0.32f)); Cross(c, Mid, 18, White); });
        // The disc's colour is given a second time as the gear's hole colour, which makes the hole
        // look as if it went through to the disc. Change both together.
        Icon("icon_settings", c => { Disc(c, new Color(0.45f, 0.52f, 0.65f)); Gear(c, Mid, 26, White, new Color(0.45f, 0.52f, 0.65f)); });
        Icon("icon_quest", Quest);
        Icon("icon_shop", Bag);
        Icon("icon_race", Flag);
        Icon("icon_star", c => StarShape(c, Mid, 40, Gold, GoldDark));
        Icon("icon_check", c => { Disc(c, new Color(0.30f, 0.80f, 0.40f)); Check(c, White); });
        Icon("icon_plus", c => { Disc(c, new Color(0.30f, 0.80f, 0.40f)); Plus(c, Mid, 22, White); });
        Icon("icon_arrow_right", c => Arrow(c, White));
        // The "x2" badge goes last because it overlaps the coin: their centres are about 33 apart,
        // while their radii add up to 38.
        Icon("icon_gold_buff", c => { Disc(c, new Color(1f, 0.62f, 0.18f)); Coin(c, new(44, 46), 22); Text2x(c); });
        Icon("icon_speed_buff", c => { Disc(c, new Color(0.30f, 0.60f, 0.98f)); Gauge(c); Text2x(c); });
        Icon("icon_level", c => { StarShape(c, Mid, 44, new Color(0.45f, 0.75f, 1f), new Color(0.15f, 0.40f, 0.85f)); });
        Icon("icon_info", c => { Disc(c, new Color(0.30f, 0.60f, 0.98f)); c.Fill(Circle(new(48, 68), 6), White); c.Fill(Capsule(new(48, 26), new(48, 50), 6), White); });
        Icon("icon_sound", c => { Disc(c, new Color(0.45f, 0.52f, 0.65f)); Speaker(c); });
        // The same speaker silenced: no waves, a red cross where they were.
        Icon("icon_sound_off", c =>
        {
            Disc(c, new Color(0.45f, 0.52f, 0.65f));
            // These are Speaker's points moved 6 to the left. The rounded right edge then ends at
            // 50, just short of the cross, whose strokes begin at 66 - 9 - 5.5 = 51.5; at
            // Speaker's own position it would end at 56, underneath the cross.
            c.Fill(Polygon([new(20, 40), new(20, 56), new(32, 56), new(48, 70), new(48, 26), new(32, 40)], 2), White);
            Cross(c, new(66, 48), 9, new Color(0.95f, 0.30f, 0.30f));
        });

        // Runs parallel to btNames: the colour at an index belongs to the name at the same index,
        // and this array's length drives the loop.
        Color[] bts = [new(0.30f, 0.80f, 0.36f), new(0.26f, 0.60f, 0.98f), new(1f, 0.74f, 0.14f), new(0.95f, 0.32f, 0.32f), new(0.62f, 0.66f, 0.74f), new(0.66f, 0.42f, 0.94f)];
        string[] btNames = ["bt_green", "bt_blue", "bt_yellow", "bt_red", "bt_gray", "bt_purple"];
        // The border of 28 holds the whole rounded corner, which begins 1 pixel in and has a
        // radius of 24. The colour is declared inside the loop body, so each closure captures its
        // own.
        for (int i = 0; i < bts.Length; i++) { var col = bts[i]; Piece(btNames[i], 72, 72, 28, c => Button(c, col)); }
        Piece("panel_dialog", 96, 96, 36, c => Panel(c, new Color(0.98f, 0.97f, 0.93f), new Color(0.30f, 0.36f, 0.55f)));
        Piece("panel_inner", 64, 64, 24, c => Panel(c, new Color(0.90f, 0.92f, 0.97f), new Color(0.76f, 0.80f, 0.90f), rim: 2));
        Piece("panel_dark", 64, 64, 24, c => Panel(c, new Color(0.12f, 0.15f, 0.26f, 0.86f), new Color(0.30f, 0.38f, 0.60f, 0.9f), rim: 2));
        Piece("panel_title", 96, 64, 28, c => Button(c, new Color(0.26f, 0.50f, 0.92f)));
        Piece("slot_bg", 80, 80, 28, c => Panel(c, new Color(0.86f, 0.90f, 0.98f), new Color(0.55f, 0.62f, 0.80f), rim: 3));
        // The fill has the same numbers as EquipSlotTint, and the white variant's rim is this rim
        // divided by them: 0.66 / 0.95 is about 0.695 and 0.20 / 0.78 about 0.256, while red is
        // divided by 1. A change to this fill or rim has to be carried over to the tint and the
        // white piece.
        Piece("slot_equip", 80, 80, 28, c => Panel(c, new Color(1f, 0.95f, 0.78f), new Color(0.90f, 0.66f, 0.20f), rim: 4));
        // The same slot painted white, for a sprite tinted with EquipSlotTint (so it can flash white); its rim is
        // pre-divided by the tint so the tinted slot looks like "slot_equip".
        Piece("slot_equip_white", 80, 80, 28, c => Panel(c, White, new Color(0.90f, 0.66f / 0.95f, 0.20f / 0.78f), rim: 4));
        // Just the 5-pixel band is painted. The middle stays transparent, so what lies beneath the
        // highlight remains visible.
        Piece("slot_highlight", 80, 80, 28, c => c.Fill(Outline(RoundBox(new(40, 40), new(38, 38), 20), 5), new Color(1f, 0.92f, 0.30f)));
        Piece("bar_bg", 48, 32, 15, c => { c.Fill(RoundBox(new(24, 16), new(23, 15), 15), new Color(0.10f, 0.12f, 0.22f, 0.9f)); });
        Piece("bar_fill", 48, 32, 15, c => BarFill(c, new Color(0.36f, 0.86f, 0.40f)));
        Piece("bar_fill_yellow", 48, 32, 15, c => BarFill(c, new Color(1f, 0.76f, 0.16f)));
        Piece("bar_fill_blue", 48, 32, 15, c => BarFill(c, new Color(0.30f, 0.66f, 1f)));
        Piece("badge_red", 40, 40, 0, c => { c.Fill(Circle(new(20, 20), 19), White); c.Fill(Circle(new(20, 20), 15.5f), new Color(0.95f, 0.22f, 0.26f)); });
        Piece("badge_new", 72, 40, 18, c => Panel(c, new Color(0.95f, 0.22f, 0.26f), White, rim: 3));
        Piece("toggle_on", 96, 48, 0, c => { c.Fill(RoundBox(new(48, 24), new(46, 22), 22), new Color(0.30f, 0.80f, 0.40f)); c.Fill(Circle(new(72, 24), 18), White); });
        Piece("slider_knob", 48, 48, -1, c => { c.Fill(Circle(new(24, 23), 21), new Color(0, 0, 0, 0.25f)); c.Fill(Circle(new(24, 25), 20), White); c.Fill(Outline(Circle(new(24, 25), 20), 3), new Color(0.30f, 0.40f, 0.62f)); });
        Piece("toggle_off", 96, 48, 0, c => { c.Fill(RoundBox(new(48, 24), new(46, 22), 22), new Color(0.62f, 0.66f, 0.74f)); c.Fill(Circle(new(24, 24), 18), White); });
        // The box reaches the canvas edge with a radius of 0. An outermost pixel centre is 0.5
        // inside it, which gives a cover of exactly 1, so the square is opaque right up to its
        // border with no soft margin.
        Piece("white", 16, 16, 6, c => c.Fill(RoundBox(new(8, 8), new(8, 8), 0), White));
        Piece("round_white", 48, 48, 20, c => c.Fill(RoundBox(new(24, 24), new(23, 23), 20), White));
        Piece("circle_white", 64, 64, 0, c => c.Fill(Circle(new(32, 32), 31), White));
        Piece("glow", 64, 64, 0, c =>
        {
            // Sixteen discs with radii 31, 29 down to 1 lie on top of each other. A pixel near the
            // rim gets one layer of 0.07 alpha, and one near the centre gets them all, which adds
            // up to roughly 0.68, so the glow fades outward without a gradient fill.
            for (int r = 31; r > 0; r -= 2) c.Fill(Circle(new(32, 32), r), new Color(1, 1, 1, 0.07f));
        });
        Piece("particle_star", 48, 48, 0, c => StarShape(c, new(24, 24), 22, White));
        Piece("shadow_blob", 64, 32, 0, c =>
        {
            // Eight layers of 0.08 alpha build up to 1 - 0.92^8, about 0.49, inside the ellipse.
            // The shape captures r without a copy, which works because Fill evaluates it before
            // the loop moves on.
            for (int r = 0; r < 8; r++) c.Fill(p => new Vector2((p.X - 32) / 30f, (p.Y - 16) / 14f).Length() * (30 - r * 3) - (30 - r * 3), new Color(0, 0, 0, 0.08f));
        });

        // Adapts Piece to the four-argument callback that EffectFrames expects, adding a border of
        // 0. It must run before the batch is made, because the batch gets a converted copy of the
        // list and wouldn't see jobs added afterwards.
        EffectFrames.AddTo((name, w, h, paint) => Piece(name, w, h, 0, paint));

        // Sprites are painted when the atlas is first uploaded (never without a window), all side by side.
        var batch = new IconBatch(jobs.ConvertAll(j => new IconBatch.Job(j.w, j.h, j.greyed, j.paint)));
        // Starting early changes when the work begins, not what is done: the background task and
        // the first Take share one Lazy, so the paintings are made once and a Take that comes too
        // soon waits. The Lazy also keeps an exception, so a painting that throws fails the whole
        // batch, and not just its own sprite.
        if (paintNow) batch.StartPainting();
        var names = new List<string>();
        // Sprite and job are tied together by index alone, so the batch must hold its jobs in the
        // same order as this list. ConvertAll keeps that order.
        for (int i = 0; i < jobs.Count; i++)
        {
            var j = jobs[i];
            // The pixel callback runs long after this loop, so it needs its own copy of the index.
            // With i itself it would ask for jobs.Count, one past the last job.
            int k = i;
            atlas.Add(new UIAtlasSprite(j.name, j.w, j.h, () => batch.Take(k), j.border > 0 ? new Vector4(j.border) : default));
            names.Add(j.name);
            if (j.greyed)
            {
                // The grey form has its own slot in the batch, so taking it leaves the normal
                // pixels in place, and the other way round. It is registered right after its icon,
                // which puts the two names next to each other in the returned list.
                atlas.Add(new UIAtlasSprite(j.name + "_disabled", j.w, j.h, () => batch.TakeGreyed(k)));
                names.Add(j.name + "_disabled");
            }
        }
        return names;
    }

    /// <summary>
    /// Finds the colour at a point along the tier table, for t from 0 to 1. With seven colours t is
    /// stretched to 0 to 6; the whole part picks the pair and the rest is the blend. For t = 0.25,
    /// f is 1.5, halfway between Tiers[1] and Tiers[2]. At t = 1 the index is held at 5, so the
    /// blend reaches Tiers[6] without reading beyond the array.
    /// </summary>
    static Color TierAt(float t)
    {
        float f = t * (Tiers.Length - 1);
        int i = Math.Min(Tiers.Length - 2, (int)f);
        return Color.Lerp(Tiers[i], Tiers[i + 1], f - i);
    }

    /// <summary>
    /// Multiplies the three colour channels and leaves alpha alone, so a translucent colour stays
    /// as translucent as it was. A k of 1 changes nothing and 0 gives black.
    /// </summary>
    static Color Darker(Color c, float k = 0.68f) => new(c.R * k, c.G * k, c.B * k, c.A);
    /// <summary>
    /// Moves the colour towards white by the fraction k: with 0.25, a channel of 0.6 becomes 0.7.
    /// Note that a larger k is a stronger change here, while in Darker it is a weaker one.
    /// </summary>
    static Color Lighter(Color c, float k = 0.4f) => Color.Lerp(c, White, k);

    // Bases ---------------------------------------------------------------------------------------

    /// <summary>The rounded tile behind part and upgrade icons.</summary>
    /// <summary>
    /// The game's own icon (the window's, the desktop entry's): a car before a chequered flag on an
    /// orange tile, painted at any size as RGBA rows from the top.
    /// </summary>
    public static byte[] AppIcon(int size)
    {
        // The scale lets Tile and Car keep their 96-unit coordinates at other sizes: 192 pixels
        // give a scale of 2. The cast comes before the division because dividing two integers
        // would drop the fraction.
        var c = new IconCanvas(size, size, size / (float)IconSize);
        Tile(c, new Color(1f, 0.60f, 0.16f));
        // The cloth spans x 36 to 80 and y 57 to 85. The 5 by 3 squares below, 8.6 by 9.3 units,
        // are sized to fill it, so moving or resizing the cloth means working out their centres
        // and halves again.
        var cloth = RoundBox(new(58, 71), new(22, 14), 3);
        c.Fill(cloth, White);
        // An even sum of column and row picks 8 of the 15 squares, the four corners among them.
        // Intersecting with the cloth trims those corner squares to its rounded corners.
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 5; x++)
                if ((x + y) % 2 == 0) c.Fill(Intersect(RoundBox(new(40.8f + x * 8.6f, 61.7f + y * 9.3f), new(4.3f, 4.65f), 0), cloth), Ink);
        c.Fill(Outline(cloth, 2f), Ink);
        // Painted after the cloth and its outline, so the pole covers the left edge of the cloth
        // at x 36.
        c.Fill(Capsule(new(36, 50), new(36, 86), 3), Ink);
        // Car draws at fixed coordinates, so it gets a canvas of its own, which can then be laid
        // over the tile a few rows lower.
        var car = new IconCanvas(size, size, size / (float)IconSize);
        Car(car, 1);
        // The car sits low on the tile, under the flag.
        int shift = (int)(size * 0.08f);
        // Row 0 is the top, so adding the shift moves the car down: by 7 rows at size 96 and 20 at
        // size 256. The bound keeps the target row inside the picture and drops that many rows
        // from the bottom of the car canvas.
        for (int row = 0; row + shift < size; row++)
            for (int x = 0; x < size; x++)
            {
                int from = (row * size + x) * 4, to = ((row + shift) * size + x) * 4;
                float a = car.Pixels[from + 3] / 255f;
                // Where the car canvas is fully transparent, the tile and the flag stay as they
                // are.
                if (a <= 0) continue;
                // Mixes by the car's alpha: at half cover, 200 over 100 gives about 150. Over an
                // opaque tile this is the usual blend, and the next line keeps the higher of the
                // two alphas, so a soft car edge doesn't make the tile see-through.
                for (int k = 0; k < 3; k++) c.Pixels[to + k] = (byte)(car.Pixels[from + k] * a + c.Pixels[to + k] * (1 - a));
                c.Pixels[to + 3] = (byte)Math.Max(c.Pixels[to + 3], car.Pixels[from + 3]);
            }
        return c.Pixels;
    }

    /// <summary>
    /// Builds the ground in layers: a shadow 2 units lower that shows beneath the tile, the
    /// gradient, a pale gloss and the rim. The box spans 4 to 92, which is why the gradient uses
    /// those two values. Outline lies inside the shape's edge, so the rim doesn't make the tile
    /// bigger, and coming last it covers the ends of the gloss.
    /// </summary>
    static void Tile(IconCanvas c, Color col)
    {
        var box = RoundBox(Mid, new(44, 44), 20);
        c.Fill(RoundBox(Mid - new Vector2(0, 2), new(44, 44), 20), new Color(0, 0, 0, 0.25f));
        c.FillGradient(box, Darker(col, 0.85f), Lighter(col, 0.25f), 4, 92);
        // The gloss box covers y 48 to 88, the upper half of the tile. Clipping it to the tile
        // stops it from showing outside the rounded corners.
        c.Fill(Intersect(RoundBox(Mid + new Vector2(0, 20), new(38, 20), 16), box), new Color(1, 1, 1, 0.16f));
        c.Fill(Outline(box, 3.5f), Darker(col));
    }

    /// <summary>
    /// The round counterpart of Tile, with the same layers in the same order. The gloss circle
    /// would reach up to y 100, so it is cut to the disc, whose top is at 92.
    /// </summary>
    static void Disc(IconCanvas c, Color col)
    {
        var d = Circle(Mid, 44);
        c.Fill(Circle(Mid - new Vector2(0, 2), 44), new Color(0, 0, 0, 0.25f));
        c.FillGradient(d, Darker(col, 0.85f), Lighter(col, 0.25f), 4, 92);
        c.Fill(Intersect(Circle(Mid + new Vector2(0, 22), 30), d), new Color(1, 1, 1, 0.15f));
        c.Fill(Outline(d, 3.5f), Darker(col));
    }

    /// <summary>Dots along the bottom for the tier, so colour is not the only cue.</summary>
    static void TierPips(IconCanvas c, int tier)
    {
        // The distance from the first dot to the last, used to centre the row: tier 1 gives 0 and
        // a single dot at x 48, and tier 3 gives 18 and dots at 39, 48 and 57.
        float w = (tier - 1) * 9f;
        for (int i = 0; i < tier; i++) c.Fill(Circle(new(C - w / 2 + i * 9f, 13), 3.2f), new Color(1, 1, 1, 0.9f));
    }

    /// <summary>
    /// Draws the shape twice, the shadow first. Reading the shape at p + 3 makes the shadow appear
    /// 3 units lower, since a pixel takes the distance of the point above it. Symbols made of
    /// several strokes are passed in as one Union, because separate calls would drop the second
    /// stroke's shadow on the first.
    /// </summary>
    static void Shadowed(IconCanvas c, Sdf shape, Color col)
    {
        c.Fill(p => shape(p + new Vector2(0, 3)), new Color(0, 0, 0, 0.22f));
        c.Fill(shape, col);
    }

    // Symbols -------------------------------------------------------------------------------------

    static void PartSymbol(IconCanvas c, int kind, Color bg)
    {
        // The ground colour bg matters to the gear and the card; the battery and the tyre ignore
        // it. A kind without a case of its own is drawn as the card.
        switch (kind)
        {
            case 0: Gear(c, Mid + new Vector2(0, 4), 26, White, bg); break;
            case 1:
                Shadowed(c, Union(RoundBox(new(48, 48), new(18, 26), 6), RoundBox(new(48, 78), new(8, 5), 2)), White);
                c.Fill(Polygon([new(52, 68), new(38, 46), new(48, 46), new(44, 28), new(58, 52), new(48, 52)]), Gold);
                break;
            case 2:
                Shadowed(c, Circle(new(48, 50), 30), new Color(0.18f, 0.20f, 0.26f));
                // Twelve treads at steps of 30 degrees close the circle, so the count and the
                // divisor in the angle have to change together.
                for (int i = 0; i < 12; i++)
                {
                    float a = i * MathF.PI / 6;
                    var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    c.Fill(Capsule(new Vector2(48, 50) + d * 24, new Vector2(48, 50) + d * 29, 2.2f), new Color(0.34f, 0.36f, 0.44f));
                }
                c.Fill(Circle(new(48, 50), 15), new Color(0.85f, 0.88f, 0.94f));
                c.Fill(Circle(new(48, 50), 5), new Color(0.50f, 0.54f, 0.62f));
                break;
            default:
                Shadowed(c, RoundBox(new(48, 50), new(30, 21), 6), White);
                c.Fill(RoundBox(new(34, 54), new(8, 7), 2.5f), Gold);
                c.Fill(RoundBox(new(56, 42), new(14, 3), 1.5f), Darker(bg));
                c.Fill(RoundBox(new(60, 56), new(10, 3), 1.5f), Lighter(bg, 0.2f));
                break;
        }
    }

    static void Gear(IconCanvas c, Vector2 at, float r, Color col, Color hole)
    {
        // The gear grows from a disc of 0.78 r by joining eight rounded teeth, 45 degrees apart.
        // Their tips reach 0.92 r + 0.17 r = 1.09 r, so a gear of radius 26 takes up about 28.
        Sdf g = Circle(at, r * 0.78f);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var tooth = Capsule(at + d * r * 0.6f, at + d * r * 0.92f, r * 0.17f);
            var prev = g;
            g = Union(prev, tooth);
        }
        Shadowed(c, Subtract(g, Circle(at, r * 0.3f)), col);
        // Part of the gear's shadow falls inside the hole. Filling the hole with a slightly
        // lighter ground colour covers it.
        c.Fill(Circle(at, r * 0.3f), Lighter(hole, 0.1f));
    }

    static void Coin(IconCanvas c, Vector2 at, float r)
    {
        c.Fill(Circle(at - new Vector2(0, 2), r), new Color(0, 0, 0, 0.25f));
        // Gradient limits are positions on the canvas and not relative to the shape, so they have
        // to follow the coin's centre.
        c.FillGradient(Circle(at, r), GoldDark, new Color(1f, 0.88f, 0.35f), at.Y - r, at.Y + r);
        // The lower limit keeps the rim visible on small coins: a radius of 38 gives 3.4, while 18
        // would give 1.6 and is raised to 2.
        c.Fill(Outline(Circle(at, r), MathF.Max(2, r * 0.09f)), new Color(0.70f, 0.42f, 0.02f));
        c.Fill(Ring(at, r * 0.68f, MathF.Max(1.5f, r * 0.07f)), new Color(0.85f, 0.55f, 0.05f, 0.8f));
        c.Fill(Polygon(Star(at, r * 0.45f, r * 0.2f, 5)), new Color(1f, 0.95f, 0.65f));
    }

    static void GemShape(IconCanvas c, Vector2 at, float r)
    {
        // Five points as fractions of r, listed around the edge from the left, over the top and
        // down to the tip. Polygon joins neighbours in the array, so the order has to follow the
        // outline. The two pale facets painted later reuse the top corners and the tip, so they
        // must be changed along with these.
        Vector2[] outer = [at + new Vector2(-r * 0.9f, r * 0.25f), at + new Vector2(-r * 0.5f, r * 0.75f), at + new Vector2(r * 0.5f, r * 0.75f), at + new Vector2(r * 0.9f, r * 0.25f), at + new Vector2(0, -r * 0.95f)];
        c.Fill(p => Polygon(outer)(p + new Vector2(0, 2.5f)), new Color(0, 0, 0, 0.22f));
        c.FillGradient(Polygon(outer, 1), GemDark, Gem, at.Y - r, at.Y + r);
        c.Fill(Polygon([at + new Vector2(-r * 0.5f, r * 0.75f), at + new Vector2(r * 0.5f, r * 0.75f), at + new Vector2(r * 0.3f, r * 0.25f), at + new Vector2(-r * 0.3f, r * 0.25f)]), new Color(1, 1, 1, 0.45f));
        c.Fill(Polygon([at + new Vector2(-r * 0.3f, r * 0.25f), at + new Vector2(r * 0.3f, r * 0.25f), at + new Vector2(0, -r * 0.95f)]), new Color(1, 1, 1, 0.18f));
        c.Fill(Outline(Polygon(outer, 1), 2.5f), GemDark);
    }

    /// <summary>
    /// Without a rim the star is left as a plain fill with its shadow. A rim is laid 3 units inward
    /// from the edge, so both forms have the same size.
    /// </summary>
    static void StarShape(IconCanvas c, Vector2 at, float r, Color col, Color? rim = null)
    {
        var s = Polygon(Star(at, r, r * 0.48f, 5), 2);
        Shadowed(c, s, col);
        if (rim != null) c.Fill(Outline(s, 3), rim.Value);
    }

    static void Bolt(IconCanvas c, Vector2 at, float s, Color col)
    {
        // The points lie in a square from -1 to 1, so s is half the height of the bolt: 30 gives
        // one 60 units tall. The array is new on each call, which allows scaling it in place.
        var pts = new Vector2[] { new(0.15f, 1f), new(-0.55f, -0.1f), new(-0.05f, -0.1f), new(-0.25f, -1f), new(0.55f, 0.2f), new(0.05f, 0.2f) };
        for (int i = 0; i < pts.Length; i++) pts[i] = at + pts[i] * s;
        Shadowed(c, Polygon(pts, 1.5f), col);
    }

    static void Plus(IconCanvas c, Vector2 at, float s, Color col)
    {
        var sh = Union(Capsule(at - new Vector2(s, 0), at + new Vector2(s, 0), s * 0.3f), Capsule(at - new Vector2(0, s), at + new Vector2(0, s), s * 0.3f));
        // Taking 2.5 off the distance grows the shape by 2.5 on all sides, so this first fill
        // shows as a dark border around the plus painted on top of it.
        c.Fill(p => sh(p) - 2.5f, Ink);
        c.Fill(sh, col);
    }

    /// <summary>
    /// The size s sets how far the strokes reach, not their thickness, which stays at 5.5. With s =
    /// 18 the cross extends 23.5 from its centre to each side, so a small cross looks heavier.
    /// </summary>
    static void Cross(IconCanvas c, Vector2 at, float s, Color col)
        => Shadowed(c, Union(Capsule(at - new Vector2(s, s), at + new Vector2(s, s), 5.5f), Capsule(at + new Vector2(-s, s), at + new Vector2(s, -s), 5.5f)), col);

    static void Check(IconCanvas c, Color col)
        => Shadowed(c, Union(Capsule(new(28, 50), new(42, 34), 6), Capsule(new(42, 34), new(68, 64), 6)), col);

    static void Arrow(IconCanvas c, Color col)
        => Shadowed(c, Union(Capsule(new(22, 48), new(64, 48), 8), Polygon([new(56, 74), new(82, 48), new(56, 22)], 3)), col);

    /// <summary>
    /// The argument h is half the side, so 20 gives a box 40 units wide.
    /// </summary>
    static void Box(IconCanvas c, Vector2 at, float h, Color col)
    {
        Shadowed(c, RoundBox(at, new(h, h), 5), col);
        c.Fill(Outline(RoundBox(at, new(h, h), 5), 2.5f), Darker(col));
    }

    static void Ads(IconCanvas c)
    {
        var col = new Color(0.60f, 0.38f, 0.95f);
        var screen = RoundBox(new(48, 50), new(40, 30), 10);
        c.Fill(p => screen(p + new Vector2(0, 3)), new Color(0, 0, 0, 0.25f));
        c.FillGradient(screen, Darker(col, 0.85f), Lighter(col, 0.25f), 20, 80);
        c.Fill(Outline(screen, 3), Darker(col));
        c.Fill(Polygon([new(40, 64), new(62, 50), new(40, 36)], 3), White);
        c.Fill(Capsule(new(34, 12), new(62, 12), 4), Darker(col));
    }

    /// <summary>
    /// Each kind picks a body, a cabin and, where the defaults don't fit, its wheels; the code
    /// after the switch then paints any car the same way. The index goes into an 11-colour table
    /// first, so a number outside 0 to 10 throws before the switch's default can apply.
    /// </summary>
    static void Car(IconCanvas c, int kind)
    {
        Color[] cols = [new(0.40f, 0.82f, 0.40f), new(0.95f, 0.28f, 0.30f), new(1f, 0.58f, 0.16f), new(0.28f, 0.60f, 1f), new(0.60f, 0.55f, 0.48f),
            new(0.98f, 0.55f, 0.15f), new(0.20f, 0.45f, 0.95f), new(0.78f, 0.12f, 0.18f), new(0.10f, 0.80f, 0.70f), new(0.25f, 0.25f, 0.30f), new(1f, 0.80f, 0.15f)];
        var col = cols[kind];
        c.Fill(Circle(Mid, 45), new Color(1, 1, 1, 0.18f));
        Sdf body, cabin;
        // Defaults for wheel height, radius and the two x positions. A case changes just what
        // differs: the buggy raises the radius to 14, and the rally car keeps all four.
        float wheelY = 28, wr = 10, wx0 = 26, wx1 = 70;
        switch (kind)
        {
            case 1: // formula: long and low with wings
                body = Union(RoundBox(new(48, 36), new(40, 8), 6), RoundBox(new(84, 50), new(4, 10), 2));
                cabin = Circle(new(50, 46), 8); wr = 11; wheelY = 30; wx0 = 22; wx1 = 74;
                break;
            case 4: // truck: tall box
                body = Union(RoundBox(new(40, 46), new(30, 18), 6), RoundBox(new(76, 40), new(12, 12), 5));
                cabin = RoundBox(new(78, 46), new(7, 6), 2); wx0 = 24; wx1 = 72;
                break;
            case 2: // muscle: long bonnet
                body = RoundBox(new(48, 40), new(40, 11), 8);
                cabin = Polygon([new(30, 50), new(38, 64), new(58, 64), new(66, 50)], 3);
                break;
            case 3: // sports: wedge
                body = Polygon([new(8, 32), new(8, 44), new(30, 52), new(70, 52), new(90, 40), new(90, 30)], 5);
                cabin = Polygon([new(34, 52), new(42, 62), new(60, 62), new(70, 52)], 3);
                break;
            case 5: // buggy: short body on big wheels under a roll cage
                body = RoundBox(new(48, 40), new(28, 9), 6);
                cabin = Subtract(RoundBox(new(46, 58), new(18, 12), 4), RoundBox(new(46, 58), new(13, 8), 2)); wr = 14; wheelY = 30; wx0 = 24; wx1 = 72;
                break;
            case 6: // rally: hatchback with a roof wing
                body = RoundBox(new(48, 40), new(36, 12), 8);
                cabin = Union(RoundBox(new(44, 57), new(22, 10), 6), RoundBox(new(22, 68), new(6, 3), 1));
                break;
            case 7: // GT: long, low, the cabin set back
                body = Union(RoundBox(new(48, 36), new(42, 9), 7), RoundBox(new(10, 48), new(4, 6), 1));
                cabin = Polygon([new(22, 44), new(30, 56), new(48, 56), new(60, 44)], 3); wx0 = 22; wx1 = 74;
                break;
            case 8: // prototype: flat with a bubble cabin up front
                body = Polygon([new(6, 30), new(6, 44), new(40, 46), new(90, 38), new(90, 30)], 5);
                cabin = Circle(new(56, 48), 10); wx0 = 22; wx1 = 72;
                break;
            case 9: // hyper: open wheels, a tall wing
            case 10: // legend: the champion's hyper car in gold
                body = Union(Union(RoundBox(new(48, 36), new(42, 7), 5), RoundBox(new(10, 56), new(8, 3), 1)), RoundBox(new(12, 46), new(2, 8), 1));
                cabin = Circle(new(50, 44), 8); wr = 11; wheelY = 30; wx0 = 22; wx1 = 76;
                break;
            default: // compact: round hatch
                body = RoundBox(new(48, 42), new(34, 13), 10);
                cabin = RoundBox(new(46, 58), new(22, 12), 10);
                break;
        }
        // Body and cabin become one shape, so that they share a shadow, a gradient and an outline
        // without a seam where they meet.
        var whole = Union(body, cabin);
        c.Fill(p => whole(p + new Vector2(0, 3)), new Color(0, 0, 0, 0.25f));
        c.FillGradient(whole, Darker(col, 0.85f), Lighter(col, 0.3f), 26, 66);
        c.Fill(Outline(whole, 3), Darker(col, 0.6f));
        if (kind == 10) StarShape(c, new(72, 70), 12, White);
        // The second shape is a plain yes or no, 1 below y 44 and -1 above it, so the window is
        // the part of the cabin from 44 up, with a hard lower edge. It is painted after the
        // outline and covers it there. The open kinds 1, 5, 9 and 10 get a dark dot instead.
        if (kind is not (1 or 9 or 10 or 5)) c.Fill(Intersect(cabin, p => p.Y < 44 ? 1 : -1), new Color(0.75f, 0.90f, 1f));
        else c.Fill(Circle(new(50, 47), 5), new Color(0.2f, 0.22f, 0.3f));
        foreach (var x in new[] { wx0, wx1 })
        {
            c.Fill(Circle(new(x, wheelY), wr), new Color(0.16f, 0.18f, 0.24f));
            c.Fill(Circle(new(x, wheelY), wr * 0.45f), new Color(0.80f, 0.84f, 0.90f));
        }
    }

    static void Medal(IconCanvas c, Color col, int n)
    {
        // The two ribbon tails go first, so the disc covers their upper ends and leaves the part
        // below y 24 hanging out.
        c.Fill(Polygon([new(30, 40), new(22, 8), new(34, 14), new(42, 6), new(48, 36)], 1), new Color(0.30f, 0.50f, 0.95f));
        c.Fill(Polygon([new(66, 40), new(74, 8), new(62, 14), new(54, 6), new(48, 36)], 1), new Color(0.95f, 0.30f, 0.35f));
        var d = Circle(new(48, 56), 32);
        c.Fill(p => d(p + new Vector2(0, 3)), new Color(0, 0, 0, 0.25f));
        c.FillGradient(d, Darker(col, 0.8f), Lighter(col, 0.35f), 24, 88);
        c.Fill(Outline(d, 3.5f), Darker(col, 0.6f));
        c.Fill(Ring(new(48, 56), 24, 2), new Color(1, 1, 1, 0.45f));
        c.Fill(Polygon(Star(new(48, 58), 16, 7.5f, 5), 1), White);
        // One pip per grand prix, in rows of five.
        for (int i = 0; i < n; i++)
        {
            // The number of pips in this row, needed to centre it: for n = 7 the first row holds
            // 5, from x 30 to 66, and the second holds 2, at 43.5 and 52.5.
            int row = i / 5, inRow = Math.Min(5, n - row * 5);
            c.Fill(Circle(new(48 - (inRow - 1) * 4.5f + (i % 5) * 9f, row == 0 ? 38 : 80), 2.6f), White);
        }
    }

    static void Helmet(IconCanvas c, Color col)
    {
        Disc(c, new Color(0.85f, 0.88f, 0.95f));
        var head = Union(Circle(new(48, 50), 30), RoundBox(new(48, 30), new(30, 10), 6));
        Shadowed(c, head, col);
        c.Fill(Outline(head, 3), Darker(col));
        c.Fill(RoundBox(new(56, 50), new(20, 9), 8), new Color(0.15f, 0.18f, 0.30f));
        c.Fill(RoundBox(new(60, 53), new(10, 3), 3), new Color(1, 1, 1, 0.5f));
        c.Fill(Capsule(new(24, 66), new(60, 76), 3.5f), Lighter(col, 0.5f));
    }

    static void GiftBox(IconCanvas c)
    {
        var col = new Color(0.95f, 0.35f, 0.45f);
        var box = RoundBox(new(48, 38), new(32, 26), 6);
        var lid = RoundBox(new(48, 66), new(36, 8), 4);
        // The box ends at y 64 and the lid begins at 58. The overlap makes their union one closed
        // shape, so the outline runs around both.
        Shadowed(c, Union(box, lid), col);
        c.Fill(Outline(Union(box, lid), 3), Darker(col));
        c.Fill(RoundBox(new(48, 44), new(6, 32), 1), Gold);
        c.Fill(Capsule(new(48, 74), new(34, 86), 5), Gold);
        c.Fill(Capsule(new(48, 74), new(62, 86), 5), Gold);
    }

    static void Gauge(IconCanvas c)
    {
        var at = new Vector2(48, 42);
        // The half-plane is negative above y 38, so the intersection keeps the upper part of the
        // ring as the dial. The needle and then the hub follow, which lets the hub hide the
        // needle's start.
        c.Fill(Intersect(Ring(at, 28, 9), p => at.Y - 4 - p.Y), White);
        c.Fill(Capsule(at, at + new Vector2(18, 16), 4.5f), Gold);
        c.Fill(Circle(at, 7), White);
    }

    static void CurveArrow(IconCanvas c)
    {
        var at = new Vector2(40, 38);
        // The larger of the two differences is negative just where x is above 40 and y above 38,
        // so a quarter of the ring is left, at the upper right.
        Shadowed(c, Intersect(Ring(at, 24, 10), p => MathF.Max(at.X - p.X, at.Y - p.Y)), White);
        Shadowed(c, Polygon([new(56, 78), new(76, 62), new(56, 46)], 2), White);
        c.Fill(Capsule(new(22, 26), new(22, 14), 5), White);
    }

    static void Chevrons(IconCanvas c)
    {
        for (int i = 0; i < 2; i++)
        {
            float y = 30 + i * 22;
            Shadowed(c, Union(Capsule(new(26, y), new(48, y + 18), 6), Capsule(new(48, y + 18), new(70, y), 6)), i == 1 ? White : Lighter(Gold, 0.3f));
        }
    }

    static void Clock(IconCanvas c, Vector2 at, float r)
    {
        Shadowed(c, Circle(at, r), White);
        c.Fill(Outline(Circle(at, r), 3.5f), Ink);
        c.Fill(Capsule(at, at + new Vector2(0, r * 0.65f), 3.5f), Ink);
        c.Fill(Capsule(at, at + new Vector2(r * 0.5f, 0), 3.5f), Ink);
        // This mark has fixed coordinates, while the face and hands follow at and r. They fit
        // together for the values the caller passes, Mid and 28.
        c.Fill(Polygon([new(66, 82), new(80, 86), new(74, 72)], 1), new Color(1f, 0.95f, 0.7f));
    }

    static void Cycle(IconCanvas c)
    {
        var at = Mid;
        Shadowed(c, Intersect(Ring(at, 24, 9), p => MathF.Abs(p.X - at.X) - 14 > 0 || MathF.Abs(p.Y - at.Y) > 8 ? -1 : 1), White);
        Shadowed(c, Polygon([new(62, 60), new(82, 52), new(66, 38)], 1.5f), White);
        Shadowed(c, Polygon([new(34, 36), new(14, 44), new(30, 58)], 1.5f), White);
    }

    static void Dice(IconCanvas c)
    {
        Shadowed(c, RoundBox(Mid, new(28, 28), 8), White);
        foreach (var p in new Vector2[] { new(34, 62), new(48, 48), new(62, 34), new(34, 34), new(62, 62) })
            c.Fill(Circle(p, 5), Ink);
    }

    static void Lock(IconCanvas c)
    {
        var col = new Color(0.55f, 0.60f, 0.72f);
        Shadowed(c, Intersect(Ring(new(48, 56), 18, 8), p => 56 - p.Y - 0.01f < 0 ? -1 : p.Y - 40 > 0 ? -1 : 1), new Color(0.80f, 0.84f, 0.90f));
        // The legs stand at x 30 and 66, which is 48 plus and minus the ring's radius of 18, and
        // their half-width of 4 is half the ring's thickness, so they continue the arc smoothly.
        // The body is painted later, up to y 56, and hides their lower ends.
        c.Fill(Capsule(new(30, 56), new(30, 44), 4), new Color(0.80f, 0.84f, 0.90f));
        c.Fill(Capsule(new(66, 56), new(66, 44), 4), new Color(0.80f, 0.84f, 0.90f));
        var body = RoundBox(new(48, 34), new(28, 22), 7);
        c.Fill(p => body(p + new Vector2(0, 3)), new Color(0, 0, 0, 0.25f));
        c.FillGradient(body, Darker(col, 0.85f), Gold, 12, 56);
        c.Fill(Outline(body, 3), GoldDark);
        c.Fill(Circle(new(48, 38), 6), Ink);
        c.Fill(Capsule(new(48, 36), new(48, 24), 3), Ink);
    }

    static void Trash(IconCanvas c)
    {
        var col = new Color(0.60f, 0.66f, 0.76f);
        var bin = Polygon([new(24, 70), new(72, 70), new(66, 12), new(30, 12)], 4);
        Shadowed(c, bin, col);
        c.Fill(Outline(bin, 3), Darker(col));
        c.Fill(Capsule(new(18, 78), new(78, 78), 5), Darker(col, 0.8f));
        c.Fill(Capsule(new(40, 84), new(56, 84), 4), Darker(col, 0.8f));
        for (int i = 0; i < 3; i++) c.Fill(Capsule(new(38 + i * 10, 60), new(38 + i * 10, 24), 2.5f), Lighter(col, 0.5f));
    }

    static void Quest(IconCanvas c)
    {
        var col = new Color(0.98f, 0.90f, 0.70f);
        var board = RoundBox(new(48, 46), new(30, 38), 6);
        Shadowed(c, board, col);
        c.Fill(Outline(board, 3), new Color(0.65f, 0.45f, 0.20f));
        c.Fill(RoundBox(new(48, 84), new(14, 6), 3), new Color(0.65f, 0.45f, 0.20f));
        // Three rows at y 64, 46 and 28. The two tick strokes share the point (36, y - 6), and
        // their round ends close the corner.
        for (int i = 0; i < 3; i++)
        {
            float y = 64 - i * 18;
            c.Fill(Capsule(new(30, y), new(36, y - 6), 2.5f), new Color(0.30f, 0.75f, 0.35f));
            c.Fill(Capsule(new(36, y - 6), new(42, y + 4), 2.5f), new Color(0.30f, 0.75f, 0.35f));
            c.Fill(Capsule(new(50, y - 2), new(68, y - 2), 3), new Color(0.55f, 0.45f, 0.35f));
        }
    }

    static void Bag(IconCanvas c)
    {
        var col = new Color(0.26f, 0.62f, 0.98f);
        // The handle is painted first, so the bag, whose top is at y 68, covers its lower part and
        // leaves an arch.
        c.Fill(Ring(new(48, 64), 14, 6), Darker(col));
        var bag = RoundBox(new(48, 40), new(32, 28), 8);
        Shadowed(c, bag, col);
        c.Fill(Outline(bag, 3), Darker(col));
        c.Fill(Polygon(Star(new(48, 40), 14, 6.5f, 5)), White);
    }

    static void Flag(IconCanvas c)
    {
        c.Fill(Capsule(new(24, 10), new(24, 86), 4), new Color(0.55f, 0.40f, 0.25f));
        var cloth = RoundBox(new(54, 64), new(28, 20), 3);
        c.Fill(p => cloth(p + new Vector2(0, 3)), new Color(0, 0, 0, 0.25f));
        c.Fill(cloth, White);
        // The 6 by 4 squares of 9.4 by 10 units cover the cloth, which spans x 26 to 82 and y 44
        // to 84; clipping trims the slight overhang at the sides and the rounded corners.
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 6; x++)
                if ((x + y) % 2 == 0) c.Fill(Intersect(RoundBox(new(30.5f + x * 9.4f, 49 + y * 10), new(4.7f, 5), 0), cloth), Ink);
        c.Fill(Outline(cloth, 2.5f), Ink);
    }

    static void Speaker(IconCanvas c)
    {
        c.Fill(Polygon([new(26, 40), new(26, 56), new(38, 56), new(54, 70), new(54, 26), new(38, 40)], 2), White);
        // The half-plane 60 - x is negative to the right of 60, so of the full ring just the arc
        // on the far side from the speaker remains. The next wave does the same from x 62.
        c.Fill(Intersect(Ring(new(54, 48), 14, 5), p => 60 - p.X), White);
        c.Fill(Intersect(Ring(new(54, 48), 24, 5), p => 62 - p.X), White);
    }

    static void Text2x(IconCanvas c)
    {
        // "x2" drawn with strokes in the bottom right.
        c.Fill(Circle(new(70, 26), 16), new Color(0.95f, 0.25f, 0.30f));
        // Two crossing strokes form the "x"; a top bar, a slanted stroke and a base form the "2".
        c.Fill(Capsule(new(60, 32), new(68, 20), 2.5f), White);
        c.Fill(Capsule(new(60, 20), new(68, 32), 2.5f), White);
        c.Fill(Capsule(new(72, 32), new(78, 32), 2.2f), White);
        c.Fill(Capsule(new(78, 32), new(72, 20), 2.2f), White);
        c.Fill(Capsule(new(72, 20), new(79, 20), 2.2f), White);
    }

    // Pieces -------------------------------------------------------------------------------------

    static void Button(IconCanvas c, Color col)
    {
        // Sizes are read from the canvas, so the same code serves the 72 by 72 buttons and the 96
        // by 64 title bar.
        float w = c.Width, h = c.Height;
        // The face is 3 units higher than the dark shape under it. At a height of 72 the face
        // spans y 5 to 71 and the other 2 to 68, so a dark lip from 2 to 5 stays visible and gives
        // the button its thickness.
        var body = RoundBox(new(w / 2, h / 2 + 2), new(w / 2 - 1, h / 2 - 3), 24);
        var under = RoundBox(new(w / 2, h / 2 - 1), new(w / 2 - 1, h / 2 - 3), 24);
        c.Fill(under, Darker(col, 0.6f));
        c.FillGradient(body, Darker(col, 0.92f), Lighter(col, 0.3f), 4, h - 2);
        c.Fill(Intersect(RoundBox(new(w / 2, h * 0.72f), new(w / 2 - 8, h * 0.14f), 10), body), new Color(1, 1, 1, 0.22f));
        c.Fill(Outline(body, 2.5f), Darker(col, 0.7f));
    }

    static void Panel(IconCanvas c, Color fill, Color rimColor, float rim = 4)
    {
        float w = c.Width, h = c.Height;
        // The corner radius follows the shorter side: 28.8 for a 96-pixel panel and 12 for the
        // badge of height 40. With the 1-pixel inset, the corners stay within the borders the
        // panel pieces are registered with.
        var box = RoundBox(new(w / 2, h / 2), new(w / 2 - 1, h / 2 - 1), MathF.Min(w, h) * 0.3f);
        c.Fill(box, fill);
        c.Fill(Outline(box, rim), rimColor);
    }

    static void BarFill(IconCanvas c, Color col)
    {
        // Made for the 48 by 32 canvas of the bar pieces. It is 2 units shorter at each end and 3
        // lower at top and bottom than the box of "bar_bg", so the background shows as a frame
        // around the fill.
        var box = RoundBox(new(24, 16), new(21, 12), 12);
        c.FillGradient(box, Darker(col, 0.85f), Lighter(col, 0.3f), 4, 28);
        c.Fill(Intersect(RoundBox(new(24, 22), new(17, 3), 3), box), new Color(1, 1, 1, 0.35f));
    }
}
