using System.Numerics;
using PitMerge.Engine.UI;
using PitMerge.Game;
using PitMerge.Game.Templates.Icons;
using PitMerge.Game.Core;
using PitMerge.Game.Data;
using PitMerge.Game.State;
using PitMerge.Game.Ui.Framework;
using PitMerge.Game.Ui.Popups.Kit;

namespace PitMerge.App;

/// <summary>
/// `--view-popup NAME[:VARIANT]`: one dialog over a plain garage backdrop, with sample data and a
/// sample player (some gold and gems, a few upgrades bought, quests ready; in memory: use a
/// scratch --data-dir, the player is saved at exit as usual), opened again a second after it
/// closes. Advertisements are simulated: ready, and after 1.5 s they answer as PITMERGE_AD says
/// (finish, the default; skip; fail). Variants: RankResultPopup:lose, ShopAllPartsPopup:LEVEL (the
/// player's level for the grid), MsgPopup:ok|nobtn|title (default: the exit question),
/// TutorialDescPopup:ID and TutorialPopup:ID (the first step by default), OptionLobbyPopup:stack
/// (a message above it). BackupsPopup lists the backups of the data folder given.
/// </summary>
public static class PopupViewer
{
    public const string SceneName = "PopupViewer";

    /// <summary>Every dialog the viewer can show, by name.</summary>
    public static IEnumerable<PopupType> Dialogs => PopupTemplates.Builders.Keys;

    /// <summary>The dialog called <paramref name="name"/>, or null when there is none.</summary>
    public static PopupType? Find(string name)
        => Enum.TryParse<PopupType>(name, ignoreCase: false, out var type) && PopupTemplates.Builders.ContainsKey(type) && type.ToString() == name ? type : null;

    /// <summary>What is wrong with <paramref name="variant"/> for the dialog <paramref name="type"/>, or null when the viewer can show it.</summary>
    public static string? VariantProblem(PopupType type, string? variant)
    {
        string[]? words = type switch
        {
            PopupType.RankResultPopup => ["lose"],
            PopupType.MsgPopup => ["ok", "nobtn", "title"],
            PopupType.OptionLobbyPopup => ["stack"],
            _ => null,
        };
        if (variant == null) return null;
        if (type == PopupType.ShopAllPartsPopup)
            return int.TryParse(variant, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int level) && level >= 1 && level <= 1000
                ? null : $"the variant of ShopAllPartsPopup is the player's level, a whole number from 1 to 1000 (not '{variant}')";
        if (type is PopupType.TutorialDescPopup or PopupType.TutorialPopup) return variant.Length > 0 ? null : $"{type} needs a tutorial id after the colon";
        if (words == null) return $"{type} has no variants (not '{variant}')";
        return Array.IndexOf(words, variant) >= 0 ? null : $"{type} has the variants {string.Join(", ", words)} (not '{variant}')";
    }

    /// <summary>A tutorial dialog's variant must be a tutorial id of the tables; null when it is (or the dialog takes none).</summary>
    public static string? TutorialProblem(Host host, PopupType type, string? variant)
    {
        if (variant == null || type is not (PopupType.TutorialDescPopup or PopupType.TutorialPopup)) return null;
        object? rows;
        try { rows = ResLoader.GetResDict(TableNames.Tutorial); }
        catch (TableLoadException) { return null; } // the table checker reports a broken table
        return rows is JsonMap map && map.ContainsKey(variant) ? null
            : $"--view-popup: '{variant}' is not a tutorial id (try {string.Join(", ", rows is JsonMap m ? m.Keys : [])})";
    }

    public static void Load(Host host, PopupType type, string? variant)
    {
        IconPainter.PaintAll(UIModule.Of(host).Atlas, paintNow: true);
        var run = GameBoot.Register(host);
        UiContext.Of(host).RewardAds = new SimulatedAds();
        run.RaceField = new SampleTrack();
        // The backups dialog lists the backups of the data folder given (a scratch one).
        if (host.Prefs is SqlitePreferenceStore store) run.Backups = PitMerge.Game.Core.Persistence.StoreBackups.Beside(store.FilePath);
        var mgr = GameMgr.Instance!;
        // The language the game itself would start in (--lang stands in for the system's).
        mgr.SetInitLangType();
        SampleState(mgr.gameInfo);
        host.Scenes.Register(SceneName, _ => Build(type, variant));
        host.Scenes.LoadScene(SceneName);
    }

    /// <summary>Some gold and gems, a few levels bought, two quests ready: rows of every look.</summary>
    static void SampleState(GameInfo info)
    {
        var inven = info.invenInfo;
        inven.data._gold = 1500;
        inven.data._gem = 25;
        inven.GetUpgradeData("stat_speed_gold")._level = 3;
        inven.GetUpgradeData("stat_corner_gold")._level = ResourceMgr.Instance!.carUpgradeLoader.GetData("stat_corner_gold")?._maxLv ?? 1; // a row at its top
        var quests = ResourceMgr.Instance!.questLoader;
        foreach (var (id, count) in new[] { ("quest_merge_part", 12.0), ("quest_buy_part", 4.0), ("quest_upgrade", 3.0) })
            if (quests.GetData(id) is { } row && info.questInfo.GetQuestData(row._resIdx) is { } q) q._count = count;
        // A day of earnings that grew through the afternoon, with a pause and a few big prizes.
        var now = Host.Current.WallClock.UtcNow;
        for (int m = 24 * 60 - 1; m >= 0; m--)
        {
            if (m is > 180 and < 420) continue;
            double gold = 40 + 2.5 * (1440 - m) / 10 + 30 * Math.Sin(m / 9.0) + (m % 97 == 0 ? 900 : 0);
            info.earnings.Add(now.AddMinutes(-m), gold);
        }
        for (int i = 0; i < 57; i++) info.accountInfo.IncreaseMergeCount();
        info.accountInfo.WatchAdFinished();
    }

    static readonly Vector2 GoldPos = new(-250, 590), GemPos = new(120, 590);

    static void Build(PopupType type, string? variant)
    {
        var root = UiTemplates.BuildSceneRoot<UiRootCtrl>(out _, out var pages, out var fade);
        fade.Entity.SetActive(false);
        var bg = UiBuild.Sprite(pages, "Background", "white", Vector2.Zero, new Vector2(720, 1280), -100, sliced: true);
        bg.ApplyGradient = true;
        bg.GradientBottom = new Color(0.20f, 0.30f, 0.62f);
        bg.GradientTop = new Color(0.36f, 0.62f, 0.95f);
        var inven = GameMgrUtil.info.invenInfo.data;
        UiBuild.Sprite(pages, "GoldIcon", "icon_gold", GoldPos, new Vector2(60, 60), 3);
        UiBuild.Label(pages, "Gold", CommonUtil.BigNumberText(inven._gold), GoldPos + new Vector2(90, 0), new Vector2(140, 50), 34, 3, Color.White, bold: true, effect: UILabelEffect.Outline);
        UiBuild.Sprite(pages, "GemIcon", "icon_gem", GemPos, new Vector2(60, 60), 3);
        UiBuild.Label(pages, "Gem", CommonUtil.BigNumberText(inven._gem), GemPos + new Vector2(80, 0), new Vector2(120, 50), 34, 3, Color.White, bold: true, effect: UILabelEffect.Outline);
        // A stand-in for the garage's buy button, to see what the tutorial banner leaves free.
        UiBuild.Button(pages, "Buy", "bt_yellow", UiText.Capt("ui_buy"), new Vector2(0, -540), new Vector2(300, 110), 3);
        var opener = root.AddComponent<Opener>();
        opener.Type = type;
        opener.Variant = variant;
    }

    static PopupData? SampleData(PopupType type, string? variant)
    {
        var goldTarget = new Vector3(GoldPos, 0);
        var gemTarget = new Vector3(GemPos, 0);
        return type switch
        {
            PopupType.AfkMoneyPopup => new AdsMoneyPopupData(1234, MoneyType.Gold, goldTarget),
            PopupType.AdsMoneyPopup => new AdsMoneyPopupData(250, MoneyType.Gem, gemTarget),
            PopupType.LvUpMoneyPopup => new LvUpPopupData(60, 5, goldTarget, gemTarget),
            PopupType.TimerPopup => new ColorPopupData(new Color(0.3f, 0.8f, 0.45f), "icon_race"),
            PopupType.RankResultPopup => new BoolPopupData(variant != "lose"),
            PopupType.RankPopup => new RankPopupData([0, ConstHelper.kInvalidValue, 1, 2, 3, 4], 120, 60, gemTarget),
            PopupType.MsgPopup => new MsgPopupData(UiText.Capt(variant == null ? "confirm_exit" : "ui_no_ads"), variant == "title" ? "ui_reward" : null, false),
            PopupType.SeasonPopup => new MsgPopupData(PitMerge.Game.Ui.Popups.SeasonActions.Question(), PitMerge.Game.Ui.Popups.SeasonActions.kConfirmTitle, false),
            PopupType.MsgEffectPopup => new MsgEffectPopupData(UiText.Capt("ui_level_up"), "icon_car_muscle", false),
            PopupType.MsgSlidingPopup => new MsgEffectPopupData(UiText.Capt("ui_not_enough_gold"), "", false),
            PopupType.TutorialDescPopup or PopupType.TutorialPopup => new TutorialPopupData(variant ?? EtcInfo.kFirstTutorial),
            _ => null,
        };
    }

    static PopupBtType ButtonType(PopupType type, string? variant) => type switch
    {
        PopupType.MsgPopup => variant switch { null => PopupBtType.kOkCancel, "nobtn" => PopupBtType.kNoBtn, _ => PopupBtType.kOk },
        PopupType.SeasonPopup => PopupBtType.kOkCancel,
        _ => PopupBtType.kOk,
    };

    sealed class Opener : Behaviour
    {
        public PopupType Type;
        public string? Variant;

        protected override void Start()
        {
            if (Type == PopupType.ShopAllPartsPopup && int.TryParse(Variant, out int level))
                GameMgrUtil.info.invenInfo.data._level = level;
            Open();
        }

        void Open()
        {
            if (Type == PopupType.ConnectingPopup)
            {
                PopupManager.Instance!.ShowConnectingPopup(true, null);
                return;
            }
            ContentsUtil.ShowPopup(Type, ButtonType(Type, Variant), SampleData(Type, Variant), (result, data) =>
            {
                Log.Info($"PopupViewer: {Type} closed with {result}{(data != null ? " and " + data : "")}");
                Invoke(Open, 1f);
            });
            if (Type == PopupType.OptionLobbyPopup && Variant == "stack")
                ContentsUtil.ShowMsgPopup(PopupBtType.kOk, "ui_no_slot", null, null);
        }
    }

    /// <summary>Always ready; answers 1.5 s after a show as PITMERGE_AD says.</summary>
    sealed class SimulatedAds : IRewardAds
    {
        public bool IsRewardAdReady() => true;

        public void ShowVideo(BoolCallback finishCb)
        {
            bool watched = Environment.GetEnvironmentVariable("PITMERGE_AD") is null or "finish";
            Log.Info($"PopupViewer: advertisement shown, answers {watched} in 1.5 s");
            var e = new Entity("SimulatedAd");
            e.AddComponent<Answer>().Set(finishCb, watched);
        }

        sealed class Answer : Behaviour
        {
            BoolCallback? _cb;
            bool _watched;
            public void Set(BoolCallback cb, bool watched) { _cb = cb; _watched = watched; }
            protected override void Start() => Invoke(() => { _cb?.Invoke(_watched); Entity.Destroy(Entity); }, 1.5f);
        }
    }

    /// <summary>A stand-in race field: a few cars on a 1200 m circuit, for the rows that read them.</summary>
    sealed class SampleTrack : IRaceField
    {
        public int CarCount => 4;
        public float TrackLength => 1200f;
        public void RefreshCarStat() { }
    }
}
