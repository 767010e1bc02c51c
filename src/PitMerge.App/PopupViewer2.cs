using System.Numerics;
using PitMerge.Engine;
using PitMerge.Engine.UI;
using PitMerge.Game;
using PitMerge.Game.Icons;

namespace PitMerge.App;

/// <summary>
/// `--view-popup NAME[:VARIANT]` for one of the upgrade, quest, message, option, language,
/// player-info or tutorial dialogs over a plain garage backdrop, with sample state (in memory:
/// use a scratch --data-dir, the player is saved at exit as usual), opened again a second after
/// it closes. Variants: MsgPopup:ok|nobtn|title (default: the exit question), TutorialDescPopup:ID
/// (the first step by default), OptionLobbyPopup:stack (a message above it).
/// </summary>
public static class PopupViewer2
{
    public const string SceneName = "PopupViewer2";
    public static string? Name { get; private set; }
    static string? _variant;

    /// <summary>Takes over a "--view-popup" argument that names one of these dialogs; false for any other name.</summary>
    public static bool TryTake(string? argument)
    {
        if (argument == null) return false;
        var parts = argument.Split(':', 2);
        if (!Enum.TryParse<PopupType>(parts[0], out var type) || !MenuPopupTemplates.Builders.ContainsKey(type)) return false;
        Name = parts[0];
        _variant = parts.Length > 1 ? parts[1] : null;
        return true;
    }

    public static void Load(Host host, string? lang)
    {
        if (!Enum.TryParse<PopupType>(Name, out var type) || !MenuPopupTemplates.Builders.ContainsKey(type))
            throw new StartupException($"--view-popup: no popup named '{Name}' (try {string.Join(", ", MenuPopupTemplates.Builders.Keys)})");
        IconPainter.PaintAll(UIModule.Of(host).Atlas);
        GameBoot.Register(host);
        host.Scenes.Register(SceneName, _ => Build(type));
        var mgr = GameMgr.Instance!;
        if (lang != null) mgr.SetLangType(lang == "kr" ? LangType.Kr : LangType.En);
        GameContext.Of(host).RaceField = new SampleTrack();
        SampleState(mgr.gameInfo);
        host.Scenes.LoadScene(SceneName);
    }

    /// <summary>Some gold and gems, a few levels bought, two quests ready: rows of every look.</summary>
    static void SampleState(GameInfo info)
    {
        var inven = info.invenInfo;
        inven.data._gold = 1500;
        inven.data._gem = 25;
        inven.GetUpgradeData("stat_speed_gold")._level = 3;
        inven.GetUpgradeData("stat_corner_gold")._level = 50;
        var quests = ResourceMgr.Instance!.questLoader;
        foreach (var (id, count) in new[] { ("quest_merge_part", 12.0), ("quest_buy_part", 4.0), ("quest_upgrade", 3.0) })
            if (quests.GetData(id) is { } row && info.questInfo.GetQuestData(row._resIdx) is { } q) q._count = count;
        for (int i = 0; i < 57; i++) info.accountInfo.IncreaseMergeCount();
        info.accountInfo.WatchAdFinished();
    }

    static void Build(PopupType type)
    {
        var root = UiTemplates.BuildSceneRoot<UiRootCtrl>(out _, out var pages, out var fade);
        fade.Entity.SetActive(false);
        var bg = UiBuild.Sprite(pages, "Background", "white", Vector2.Zero, new Vector2(720, 1280), -100, sliced: true);
        bg.ApplyGradient = true;
        bg.GradientBottom = new Color(0.20f, 0.30f, 0.62f);
        bg.GradientTop = new Color(0.36f, 0.62f, 0.95f);
        UiBuild.Sprite(pages, "GoldIcon", "icon_gold", new Vector2(-250, 590), new Vector2(60, 60), 3);
        UiBuild.Label(pages, "Gold", "1.5K", new Vector2(-160, 590), new Vector2(140, 50), 34, 3, Color.White, bold: true, effect: UILabelEffect.Outline);
        UiBuild.Sprite(pages, "GemIcon", "icon_gem", new Vector2(120, 590), new Vector2(60, 60), 3);
        UiBuild.Label(pages, "Gem", "25", new Vector2(200, 590), new Vector2(120, 50), 34, 3, Color.White, bold: true, effect: UILabelEffect.Outline);
        // A stand-in for the garage's buy button, to see what the tutorial banner leaves free.
        UiBuild.Button(pages, "Buy", "bt_yellow", UiText.Capt("ui_buy"), new Vector2(0, -540), new Vector2(300, 110), 3);
        root.AddComponent<Opener>().Type = type;
    }

    static PopupData? SampleData(PopupType type) => type switch
    {
        PopupType.MsgPopup => new MsgPopupData(UiText.Capt(_variant == null ? "confirm_exit" : "ui_no_ads"), _variant == "title" ? "ui_reward" : null, false),
        PopupType.MsgEffectPopup => new MsgEffectPopupData(UiText.Capt("ui_level_up"), "icon_car_muscle", false),
        PopupType.MsgSlidingPopup => new MsgEffectPopupData(UiText.Capt("ui_not_enough_gold"), "", false),
        PopupType.TutorialDescPopup or PopupType.TutorialPopup => new TutorialPopupData(_variant ?? EtcInfo.kFirstTutorial),
        _ => null,
    };

    static PopupBtType ButtonType(PopupType type) => type == PopupType.MsgPopup
        ? _variant switch { null => PopupBtType.kOkCancel, "nobtn" => PopupBtType.kNoBtn, _ => PopupBtType.kOk }
        : PopupBtType.kOk;

    sealed class Opener : Behaviour
    {
        public PopupType Type;

        protected override void Start() => Open();

        void Open()
        {
            if (Type == PopupType.ConnectingPopup)
            {
                PopupManager.Instance!.ShowConnectingPopup(true, null);
                return;
            }
            ContentsUtil.ShowPopup(Type, ButtonType(Type), SampleData(Type), (result, data) =>
            {
                Log.Info($"PopupViewer2: {Type} closed with {result}");
                Invoke(Open, 1f);
            });
            if (Type == PopupType.OptionLobbyPopup && _variant == "stack")
                ContentsUtil.ShowMsgPopup(PopupBtType.kOk, "ui_no_slot", null, null);
        }
    }

    /// <summary>A race field with a 1200 m track, for the dialogs that show gold per second.</summary>
    sealed class SampleTrack : IRaceField
    {
        public int CarCount => 4;
        public float TrackLength => 1200f;
        public void RefreshCarStat() { }
    }
}
