using System.Numerics;
using PitMerge.Engine;
using PitMerge.Engine.UI;
using PitMerge.Game;
using PitMerge.Game.Icons;

namespace PitMerge.App;

/// <summary>
/// `--view-popup NAME[:VARIANT]`: one dialog over a plain garage backdrop with sample data, opened
/// again a second after it closes. Advertisements are simulated: ready, and after 1.5 s they
/// answer as PITMERGE_AD says (finish, the default; skip; fail). Variants: RankResultPopup:lose,
/// ShopAllPartsPopup:LEVEL (the player's level for the grid, in memory; the data folder's player
/// is saved at exit as usual, so use a scratch --data-dir).
/// </summary>
public static class PopupViewer
{
    public const string SceneName = "PopupViewer";
    public static string? Name { get; private set; }
    static string? _variant;

    /// <summary>Takes "--view-popup NAME" out of the arguments (the rest goes to the usual parser).</summary>
    /// <summary>The argument as given ("NAME" or "NAME:VARIANT").</summary>
    public static string? Argument => Name == null ? null : _variant == null ? Name : Name + ":" + _variant;

    public static string[] TakeArgs(string[] args)
    {
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--view-popup" && i + 1 < args.Length)
            {
                var parts = args[++i].Split(':', 2);
                Name = parts[0];
                _variant = parts.Length > 1 ? parts[1] : null;
            }
            else rest.Add(args[i]);
        }
        return rest.ToArray();
    }

    /// <summary>The popup type named on the command line; a name that is none is a startup error.</summary>
    public static PopupType Check()
    {
        if (!Enum.TryParse<PopupType>(Name, out var type) || type == PopupType.Invalid || !Enum.IsDefined(type))
            throw new StartupException($"--view-popup: no popup named '{Name}' (try {string.Join(", ", RewardPopupTemplates.Types)})");
        return type;
    }

    public static void Load(Host host, PopupType type, string? lang)
    {
        IconPainter.PaintAll(UIModule.Of(host).Atlas);
        GameBoot.Register(host).RewardAds = new SimulatedAds();
        host.Scenes.Register(SceneName, _ => Build(type));
        var mgr = GameMgr.Instance!;
        if (lang != null) mgr.SetLangType(lang == "kr" ? LangType.Kr : LangType.En);
        host.Scenes.LoadScene(SceneName);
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
        UiBuild.Label(pages, "Gold", "1.23K", new Vector2(-160, 590), new Vector2(140, 50), 34, 3, Color.White, bold: true, effect: UILabelEffect.Outline);
        UiBuild.Sprite(pages, "GemIcon", "icon_gem", new Vector2(120, 590), new Vector2(60, 60), 3);
        UiBuild.Label(pages, "Gem", "42", new Vector2(200, 590), new Vector2(120, 50), 34, 3, Color.White, bold: true, effect: UILabelEffect.Outline);
        root.AddComponent<Opener>().Type = type;
    }

    static readonly Vector3 GoldPos = new(-250, 590, 0), GemPos = new(120, 590, 0);

    static PopupData? SampleData(PopupType type) => type switch
    {
        PopupType.AfkMoneyPopup => new AdsMoneyPopupData(1234, MoneyType.Gold, GoldPos),
        PopupType.AdsMoneyPopup => new AdsMoneyPopupData(250, MoneyType.Gem, GemPos),
        PopupType.LvUpMoneyPopup => new LvUpPopupData(60, 5, GoldPos, GemPos),
        PopupType.TimerPopup => new ColorPopupData(new Color(0.3f, 0.8f, 0.45f), "icon_race"),
        PopupType.RankResultPopup => new BoolPopupData(_variant != "lose"),
        PopupType.RankPopup => new RankPopupData([0, ConstHelper.kInvalidValue, 1, 2, 3, 4], 120, 60, GemPos),
        _ => null,
    };

    sealed class Opener : Behaviour
    {
        public PopupType Type;

        protected override void Start()
        {
            if (Type == PopupType.ShopAllPartsPopup && int.TryParse(_variant, out int level))
                GameMgrUtil.info.invenInfo.data._level = level;
            Open();
        }

        void Open() => ContentsUtil.ShowPopup(Type, PopupBtType.kOk, SampleData(Type), (result, data) =>
        {
            Log.Info($"PopupViewer: {Type} closed with {result}{(data != null ? " and " + data : "")}");
            Invoke(Open, 1f);
        });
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
}
