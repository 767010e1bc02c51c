/*
 * Turns the JSON design tables into typed lookups and settings fields. The ResLoader constructor
 * calls LoadAllData, so once a constructor returns the loader is filled, and a table that cannot
 * be read throws out of it. The keyed-row loaders give only a record type and a table name and
 * leave the reading to ResKeyIdxLoader; captions and image paths share ReadStringMap; the settings
 * go member by member into fields. Because loading runs in the base constructor, derived fields
 * must get their defaults from initialisers, which C# runs first; a constructor body would
 * overwrite what was loaded.
 */
using PitMerge.Game.Core;
namespace PitMerge.Game.Data;

/// <summary>
/// The type argument decides which record NewData creates for each row and what GetData returns.
/// TableName is read while the base constructor is still running, so it must not depend on anything
/// a derived constructor sets.
/// </summary>
public sealed class EffectLoader : ResKeyIdxLoader<Res.Effect> { public override string TableName => TableNames.Effect; }
public sealed class FxLoader : ResKeyIdxLoader<Res.Fx> { public override string TableName => TableNames.Fx; }
public sealed class SoundLoader : ResKeyIdxLoader<Res.Sound> { public override string TableName => TableNames.Sound; }
public sealed class MoneyLoader : ResKeyIdxLoader<Res.Money> { public override string TableName => TableNames.Money; }
public sealed class BoostLoader : ResKeyIdxLoader<Res.Boost> { public override string TableName => TableNames.Boost; }
public sealed class CarLoader : ResKeyIdxLoader<Res.Car> { public override string TableName => TableNames.Car; }
public sealed class CarPartLoader : ResKeyIdxLoader<Res.CarPart> { public override string TableName => TableNames.CarPart; }
public sealed class CarUpgradeLoader : ResKeyIdxLoader<Res.CarUpgrade> { public override string TableName => TableNames.CarUpgrade; }
public sealed class LevelLoader : ResKeyIdxLoader<Res.Level> { public override string TableName => TableNames.Level; }
public sealed class GrandPrixLoader : ResKeyIdxLoader<Res.GrandPrix> { public override string TableName => TableNames.GrandPrix; }
public sealed class ShopLoader : ResKeyIdxLoader<Res.Shop> { public override string TableName => TableNames.Shop; }
public sealed class TutorialLoader : ResKeyIdxLoader<Res.Tutorial> { public override string TableName => TableNames.Tutorial; }

/// <summary>
/// Keeps _indices parallel to _ids: the number at position i belongs to the row id at position i,
/// and duplicate numbers are kept.
/// </summary>
public sealed class QuestLoader : ResKeyIdxLoader<Res.Quest>
{
    /// <summary>The rows' "index" numbers in document order.</summary>
    public List<int> _indices = new();

    public override string TableName => TableNames.Quest;

    /// <summary>
    /// Called by the base LoadAllData once _dataTable and _ids are filled, which the lookup below
    /// relies on. Clearing first keeps a second load from appending the numbers again.
    /// </summary>
    protected override void AfterLoad()
    {
        _indices.Clear();
        foreach (var id in _ids) _indices.Add(_dataTable[id]._resIdx);
    }
}

/// <summary>Loads a table whose member is a map from id to string (captions, image paths).</summary>
public abstract class StringMapLoader : ResLoader
{
    /// <summary>
    /// Builds a new dictionary and returns it only when the whole map is valid, so a caller that
    /// reads before it clears loses nothing on failure. Ids are compared ordinally, so case
    /// matters.
    /// </summary>
    protected static Dictionary<string, string> ReadStringMap(string jsonName)
    {
        JsonMap map = GetResMap(jsonName);
        var result = new Dictionary<string, string>(map.Count, StringComparer.Ordinal);
        foreach (var (id, value) in map)
        {
            // A JSON null fails this test too, as do numbers and nested objects; the first such
            // entry ends the load with its id in the error.
            if (value is not string s)
                throw new TableLoadException(jsonName, id, null,
                    $"the value is {JsonValueReader.ValueText(value)} ({JsonValueReader.KindName(value)}) where a string is required");
            result[id] = s;
        }
        return result;
    }
}

/// <summary>The localised texts of the current language ("caption-en" or "caption-kr").</summary>
public sealed class CaptionLoader : StringMapLoader
{
    public Dictionary<string, string> _captionTable = new(StringComparer.Ordinal);

    /// <summary>
    /// The language is looked up at each call, but the texts change only when LoadAllData runs.
    /// After a language switch an existing loader therefore keeps the old texts until it is loaded
    /// again.
    /// </summary>
    public string GetCaptionName() => TableNames.Caption(TableSource.CurrentLang);

    /// <summary>Reads the table of the current language. On failure the previous texts stay.</summary>
    public override void LoadAllData()
    {
        var table = ReadStringMap(GetCaptionName());
        // Clearing comes after the read because ReadStringMap may throw. It also drops ids that
        // only the previous language had, which would otherwise show through.
        _captionTable.Clear();
        foreach (var (k, v) in table) _captionTable[k] = v;
    }

    /// <summary>The text of <paramref name="captId"/>, or "" when the table has no such id.</summary>
    public string GetCaption(string? captId) =>
        captId != null && _captionTable.TryGetValue(captId, out var text) ? text : "";
}

/// <summary>Image resource paths of the current language ("image-en" or "image-kr").</summary>
public sealed class ImageLoader : StringMapLoader
{
    public Dictionary<string, string> _pathTable = new(StringComparer.Ordinal);

    public string GetImageName() => TableNames.Image(TableSource.CurrentLang);

    /// <summary>
    /// Works like the caption load: the new map is read completely before the old paths are
    /// cleared, so a failed read leaves them usable.
    /// </summary>
    public override void LoadAllData()
    {
        var table = ReadStringMap(GetImageName());
        _pathTable.Clear();
        foreach (var (k, v) in table) _pathTable[k] = v;
    }

    /// <summary>
    /// A null or unknown id gives "", so callers test for an empty path and not for null.
    /// </summary>
    public string GetPath(string? id) => id != null && _pathTable.TryGetValue(id, out var p) ? p : "";
}

/// <summary>The game's tuning numbers and switches (table "setting").</summary>
public sealed class SettingLoader : ResLoader
{
    public double _initGold;
    public double _buyGold;
    public int _initSlot;
    public double _spdAdjust;
    public int _autoInsertPartCount;
    public double _rewardSpeedSec;
    public double _reqSpeedGem;
    public int _adsPartWaitSec;
    public int _adsGoldBuffSec;
    public int _maxBoosterGage;
    public float _insertBoostSec;
    public float _boostTime;
    public string _initGrandPrix = "";
    public string _initMoney = "";
    public List<int> _adsGoldBuffRandom = new();
    public int _adsCount;
    public bool _forcedEng;
    public bool _testMode;
    public bool _protoType;
    public string _testAosBanner = "";
    public string _testAosInterstitial = "";
    public string _testAosVideo = "";
    public string _testIosBanner = "";
    public string _testIosInterstitial = "";
    public string _testIosVideo = "";
    /// <summary>Seasons: the share each season after the first adds to lap and offline pay (compounded), the share each title adds.</summary>
    public double _seasonPrizeBonus, _titlePrizeBonus;
    /// <summary>Seasons: the share the rivals' stats gain per season after the first, and its cap.</summary>
    public double _seasonFieldBonus, _maxSeasonFieldBonus;

    public const string kTableName = TableNames.Setting;

    public override void LoadAllData()
    {
        // Stays outside the try because errors from GetResMap already name the table; those from
        // the member reads below do not, and the first catch adds it.
        JsonMap s = GetResMap(kTableName);
        try
        {
            // ReqDouble does not accept integers: an initGold of 1000 stops the load, while 1000.0
            // passes.
            _initGold = s.ReqDouble("initGold");
            _buyGold = s.ReqDouble("buyGold");
            _initSlot = s.ReqInt("initSlot");
            _spdAdjust = s.ReqDouble("spdAdjust");
            _autoInsertPartCount = s.ReqInt("autoInsertPartCount");
            _rewardSpeedSec = s.GetJsonDoubleAbs("rewardSpeedSec");
            _reqSpeedGem = s.GetJsonDoubleAbs("reqSpeedGem");
            _adsPartWaitSec = s.GetJsonInt("adsPartWaitSec");
            _adsGoldBuffSec = s.GetJsonInt("adsGoldBuffSec");
            _maxBoosterGage = s.GetJsonInt("maxBoosterGage");
            _insertBoostSec = s.GetJsonFloatAbs("insertBoostSec");
            _boostTime = s.GetJsonFloatAbs("boostTime");
            // The fallback turns a null result into "", so the string fields never hold null after
            // a load.
            _initGrandPrix = s.GetJsonString("initGrandPrix") ?? "";
            _initMoney = s.GetJsonString("initMoney") ?? "";
            _adsGoldBuffRandom = CommonUtil.ConvertStrToList<int>(s.GetJsonString("adsGoldBuffRandom"));
            _adsCount = s.GetJsonInt("adsCount");
            // A switch must be present as true or false; leaving it out fails the load instead of
            // quietly reading as false.
            _forcedEng = s.ReqBool("forcedEng");
            _testMode = s.ReqBool("testMode");
            _protoType = s.ReqBool("protoType");
            _testAosBanner = s.GetJsonString("testAosBanner") ?? "";
            _testAosInterstitial = s.GetJsonString("testAosInterstitial") ?? "";
            _testAosVideo = s.GetJsonString("testAosVideo") ?? "";
            _testIosBanner = s.GetJsonString("testIosBanner") ?? "";
            _testIosInterstitial = s.GetJsonString("testIosInterstitial") ?? "";
            _testIosVideo = s.GetJsonString("testIosVideo") ?? "";
            // Absent, the season rows change nothing (a table from before seasons).
            _seasonPrizeBonus = s.GetJsonDoubleAbs("seasonPrizeBonus");
            _titlePrizeBonus = s.GetJsonDoubleAbs("titlePrizeBonus");
            _seasonFieldBonus = s.GetJsonDoubleAbs("seasonFieldBonus");
            _maxSeasonFieldBonus = s.GetJsonDoubleAbs("maxSeasonFieldBonus");
        }
        catch (TableLoadException e) { throw e.WithContext(kTableName, null); }
        catch (FormatException e) { throw new TableLoadException(kTableName, null, null, e.Message, e); }
    }
}
