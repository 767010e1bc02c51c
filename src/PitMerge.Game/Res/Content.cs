using PitMerge.Game.Core;
using PitMerge.Game.Data;
namespace PitMerge.Game.Res;

/// <summary>A grand prix (table "grand-prix"); winning one unlocks "nextGp".</summary>
public class GrandPrix : Data
{
    public int _lapCnt;
    public int _cam;
    public string _myCar = "";
    public string _name = "";
    public string _iconName = "";
    public string _rank = "";
    public string _nextGp = "";
    public string _pfPath = "";
    /// <summary>Rival car ids in grid order, split at bare commas (a blank after a comma stays in the id).</summary>
    public List<string> _cars = new();

    public override void Load(IReadOnlyDictionary<string, object?> row)
    {
        base.Load(row);
        _lapCnt = row.GetJsonInt("lapCnt");
        _cam = row.GetJsonInt("cam");
        _myCar = row.GetJsonString("myCar") ?? "";
        _name = row.GetJsonString("name") ?? "";
        _iconName = row.GetJsonString("iconName") ?? "";
        _rank = row.GetJsonString("rank") ?? "";
        _nextGp = row.GetJsonString("nextGp") ?? "";
        _pfPath = row.GetJsonString("pfPath") ?? "";
        _cars = CommonUtil.ConvertStrToList<string>(row.ReqString("cars"));
    }
}

/// <summary>A repeating quest (table "quest"); "index" is the key of the player's saved progress.</summary>
public class Quest : Data
{
    public QuestType _type;
    public double _initValue;
    public double _addValue;
    public double _rewardGem;
    public string _name = "";

    public override void Load(IReadOnlyDictionary<string, object?> row)
    {
        base.Load(row);
        _type = ConvertType(row.GetJsonString("type"));
        _initValue = row.GetJsonDoubleAbs("initValue");
        _addValue = row.GetJsonDoubleAbs("addValue");
        _rewardGem = row.GetJsonDoubleAbs("rewardGem");
        _name = row.GetJsonString("name") ?? "";
    }

    /// <summary>Exact, case-sensitive; any other string is <see cref="QuestType.None"/>.</summary>
    public static QuestType ConvertType(string? type) => type switch
    {
        "goalLine" => QuestType.GoalLine,
        "buyPart" => QuestType.BuyPart,
        "mergePart" => QuestType.MergePart,
        "acquirePart" => QuestType.AcquirePart,
        "upgrade" => QuestType.Upgrade,
        "buySpdDouble" => QuestType.BuySpdDouble,
        "buyGoldDouble" => QuestType.BuyGoldDouble,
        "acquireCar" => QuestType.AcquireCar,
        _ => QuestType.None,
    };
}

/// <summary>A shop offer (table "shop"). Offers with a cool-down come first in the table.</summary>
public class Shop : Data
{
    public bool _useCooltime;
    public int _coolTime;
    public int _reward;
    public string _formula = "";
    public string _iconName = "";
    public string _desc = "";
    public string _name = "";
    public string _type = "";
    public string _buyIconName = "";
    public MoneyType _rewardType;
    /// <summary>Parts a gem offer gives (member "count", 1 when absent), so a box can hold several.</summary>
    public int _count = 1;
    public Dictionary<int, List<int>> _seperateItemTbl = new();

    public override void Load(IReadOnlyDictionary<string, object?> row)
    {
        base.Load(row);
        _useCooltime = row.ReqBool("useCooltime");
        _coolTime = row.ReqInt("cooltime");
        _reward = row.ReqInt("reward");
        _formula = row.ReqString("formula") ?? "";
        _iconName = row.ReqString("iconName") ?? "";
        _desc = row.ReqString("desc") ?? "";
        _name = row.ReqString("name") ?? "";
        _type = row.ReqString("type") ?? "";
        _buyIconName = row.ReqString("buyIconName") ?? "";
        _rewardType = CarUpgrade.ConvertMoneyType(row.GetJsonString("rewardType"));
        _count = row.ContainsKey("count") ? Math.Max(1, row.GetJsonInt("count")) : 1;
    }

    /// <summary>A rewarded-advertisement offer.</summary>
    public bool IsAds => _type == "ads";
}

/// <summary>A tutorial step (table "tutorial"); steps chain through "nextId".</summary>
public class Tutorial : Data
{
    public int _blockType;
    public string _capt = "";
    public string _nextId = "";
    public int _activePage;

    public override void Load(IReadOnlyDictionary<string, object?> row)
    {
        base.Load(row);
        _blockType = row.GetJsonInt("blockType");
        _capt = row.GetJsonString("capt") ?? "";
        _nextId = row.GetJsonString("nextId") ?? "";
        _activePage = row.GetJsonInt("activePage");
    }
}

/// <summary>A sound (table "sound"); the row id is the sound id ("get_gold", "generate", ...).</summary>
public class Sound : Data
{
    public bool _loop;
    public string _path = "";
    public SoundType _type;
    public double _volume;
    public float _delay;

    public override void Load(IReadOnlyDictionary<string, object?> row)
    {
        base.Load(row);
        _loop = row.ReqBool("loop");
        _path = row.ReqString("path") ?? "";
        _type = ConvertSoundType(row.ReqString("type"));
        _volume = row.ReqDouble("volume");
        _delay = row.GetJsonFloatAbs("delay");
    }

    /// <summary>"bgm", "effect", "ui"; anything else is <see cref="SoundType.None"/>.</summary>
    public static SoundType ConvertSoundType(string? typeStr) => typeStr switch
    {
        "bgm" => SoundType.Bgm,
        "effect" => SoundType.Effect,
        "ui" => SoundType.Ui,
        _ => SoundType.None,
    };
}

/// <summary>A named effect template (table "effect").</summary>
public class Effect : Data
{
    public string _pfPath = "";
    public string _name = "";

    public override void Load(IReadOnlyDictionary<string, object?> row)
    {
        base.Load(row);
        _pfPath = row.ReqString("pfPath") ?? "";
        _name = row.ReqString("name") ?? "";
    }
}

/// <summary>An effect paired with a sound (table "fx").</summary>
public class Fx : Data
{
    public string _effect = "";
    public string _sound = "";

    public override void Load(IReadOnlyDictionary<string, object?> row)
    {
        base.Load(row);
        _effect = row.ReqString("effect") ?? "";
        _sound = row.ReqString("sound") ?? "";
    }
}
