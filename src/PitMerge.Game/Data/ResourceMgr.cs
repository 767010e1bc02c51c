namespace PitMerge.Game.Data;

/// <summary>
/// The registry of the design tables: one loader per table, each created (and its table loaded) on
/// first access. A loader that fails to load is not kept, so the next access tries again.
/// </summary>
public partial class ResourceMgr
{
    CaptionLoader? _captLoader;
    EffectLoader? _effectLoader;
    FxLoader? _fxLoader;
    ImageLoader? _imageLoader;
    BoostLoader? _boostLoader;
    CarLoader? _carLoader;
    CarPartLoader? _carPartLoader;
    GrandPrixLoader? _grandPrixLoader;
    CarUpgradeLoader? _carUpgradeLoader;
    LevelLoader? _levelLoader;
    MoneyLoader? _moneyLoader;
    QuestLoader? _questLoader;
    SettingLoader? _settingLoader;
    SoundLoader? _soundLoader;
    ShopLoader? _shopLoader;
    TutorialLoader? _tutorialLoader;

    public CaptionLoader captLoader => _captLoader ??= new CaptionLoader();
    public EffectLoader effectLoader => _effectLoader ??= new EffectLoader();
    public FxLoader fxLoader => _fxLoader ??= new FxLoader();
    public ImageLoader imgLoader => _imageLoader ??= new ImageLoader();
    public GrandPrixLoader grandPrixLoader => _grandPrixLoader ??= new GrandPrixLoader();
    public MoneyLoader moneyLoader => _moneyLoader ??= new MoneyLoader();
    public BoostLoader boostLoader => _boostLoader ??= new BoostLoader();
    public CarLoader carLoader => _carLoader ??= new CarLoader();
    public CarPartLoader carPartLoader => _carPartLoader ??= new CarPartLoader();
    public CarUpgradeLoader carUpgradeLoader => _carUpgradeLoader ??= new CarUpgradeLoader();
    public LevelLoader levelLoader => _levelLoader ??= new LevelLoader();
    public QuestLoader questLoader => _questLoader ??= new QuestLoader();
    public SettingLoader settingLoader => _settingLoader ??= new SettingLoader();
    public SoundLoader soundLoader => _soundLoader ??= new SoundLoader();
    public ShopLoader shopLoader => _shopLoader ??= new ShopLoader();
    public TutorialLoader tutorialLoader => _tutorialLoader ??= new TutorialLoader();

    public int GetLoaderCount() => (int)Res.LoaderType.TotalCount;

    public void LoadAllData(Res.LoaderType type)
    {
        if (type == Res.LoaderType.Setting) settingLoader.Empty();
    }

    /// <summary>The caption text of <paramref name="captId"/> in the current language, or "".</summary>
    public static string GetCapt(string? captId) => Mgr.captLoader.GetCaption(captId);
}
