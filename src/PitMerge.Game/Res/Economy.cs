/*
 * Turns rows of the car, car-part, car-upgrade, level, money and boost tables into typed records.
 * Each Load calls base.Load first, which reads the row's index and, for cars and parts, the four
 * stats of Status, then copies the remaining members by name. Text members that come back null are
 * stored as empty strings. Load does not set the row id. CarUpgrade also computes from its loaded
 * fields, giving the value and price of an upgrade level.
 */
using PitMerge.Game.Core;
using PitMerge.Game.Data;
using PitMerge.Game.State.Records;

namespace PitMerge.Game.Res;

/// <summary>A car model (table "car").</summary>
public class Car : Status
{
    public string _gp = "";
    public string _pfPath = "";
    public string _iconName = "";
    public Color _color = Color.White;

    public override void Load(IReadOnlyDictionary<string, object?> row)
    {
        base.Load(row);
        _gp = row.GetJsonString("gp") ?? "";
        _pfPath = row.GetJsonString("pfPath") ?? "";
        _iconName = row.GetJsonString("iconName") ?? "";
        // A colour that cannot be parsed surfaces as a load error naming the member, with the
        // FormatException kept as its cause; other exception types pass through unchanged.
        try { _color = CommonUtil.ConvertHexToColor(row.GetJsonString("color")); }
        catch (FormatException e) { throw new TableLoadException(null, null, "color", e.Message, e); }
    }
}

/// <summary>A car part (table "car-part").</summary>
public class CarPart : Status
{
    public PartType _type;
    public int _lv;
    public double _exp;
    public string _merged = "";
    public string _name = "";
    public string _iconName = "";
    /// <summary>
    /// A flag, unlike the number of the same name in CarUpgrade.
    /// </summary>
    public bool _maxLv;

    public override void Load(IReadOnlyDictionary<string, object?> row)
    {
        base.Load(row);
        // The match is exact and case-sensitive, so a missing or unknown type loads as a motor
        // without an error.
        _type = ConvertType(row.GetJsonString("type"));
        _lv = row.GetJsonInt("lv");
        _exp = row.GetJsonDoubleAbs("exp");
        _merged = row.GetJsonString("merged") ?? "";
        _name = row.GetJsonString("name") ?? "";
        _iconName = row.GetJsonString("iconName") ?? "";
        _maxLv = row.ReqBool("maxLv");
    }

    /// <summary>"motor", "battery", "tire", "card"; anything else is a motor.</summary>
    public static PartType ConvertType(string? type) => type switch
    {
        "battery" => PartType.Battery,
        "tire" => PartType.Tire,
        "card" => PartType.Card,
        _ => PartType.Motor,
    };
}

/// <summary>An upgrade bought level by level (table "car-upgrade").</summary>
public class CarUpgrade : Data
{
    public MoneyType _costType;
    /// <summary>
    /// Kept as the raw number; statType casts it without a range check, and Status.GetStat answers
    /// 0 for a number outside its four stats.
    /// </summary>
    public int _statType;
    /// <summary>
    /// Price at level 0 under both formulas, since 1 to the power 2.5 is 1 and the linear term is
    /// 0.
    /// </summary>
    public double _initCost;
    /// <summary>
    /// Counts only in the linear price: with _initCost 100 and _addCost 50, CostAt(3) is 250.
    /// </summary>
    public double _addCost;
    public double _initValue;
    /// <summary>
    /// Gain per level: with _initValue 10 and _addValue 2, ValueAt(3) is 16.
    /// </summary>
    public double _addValue;
    /// <summary>
    /// ValueAt and CostAt do not clamp to this, so a caller has to bound the level itself.
    /// </summary>
    public double _maxLv;
    public string _type = "";
    public string _name = "";
    public string _desc = "";
    public string _iconName = "";
    public string _valueType = "";
    public string _valueFormula = "";
    /// <summary>
    /// Exactly "logic" selects the power law, where _initCost 100 gives 3200 at level 3 (4 to the
    /// power 2.5 is 32); any other text, empty included, selects the linear price.
    /// </summary>
    public string _costFormula = "";

    public override void Load(IReadOnlyDictionary<string, object?> row)
    {
        base.Load(row);
        // Shop.Load converts its reward type with the same method, so a change to the mapping
        // affects shop offers too.
        _costType = ConvertMoneyType(row.GetJsonString("costType"));
        _statType = row.GetJsonInt("statType");
        _initCost = row.GetJsonDoubleAbs("initCost");
        _addCost = row.GetJsonDoubleAbs("addCost");
        _initValue = row.GetJsonDoubleAbs("initValue");
        _addValue = row.GetJsonDoubleAbs("addValue");
        _maxLv = row.GetJsonDoubleAbs("maxLv");
        _type = row.GetJsonString("type") ?? "";
        _name = row.GetJsonString("name") ?? "";
        _desc = row.GetJsonString("desc") ?? "";
        _iconName = row.GetJsonString("iconName") ?? "";
        _valueType = row.GetJsonString("valueType") ?? "";
        _valueFormula = row.GetJsonString("valueFormula") ?? "";
        _costFormula = row.GetJsonString("costFormula") ?? "";
    }

    /// <summary>The stat an "incTotalStat" upgrade raises.</summary>
    public StatType statType => (StatType)_statType;

    /// <summary>Value at upgrade level <paramref name="level"/>.</summary>
    public double ValueAt(double level) => _initValue + level * _addValue;

    /// <summary>Price of the level after <paramref name="level"/>: power law for "logic", else linear.</summary>
    public double CostAt(double level) =>
        _costFormula == "logic" ? _initCost * Math.Pow(level + 1, 2.5) : _initCost + level * _addCost;

    /// <summary>"gem" is <see cref="MoneyType.Gem"/>; anything else, or none, is gold.</summary>
    public static MoneyType ConvertMoneyType(string? type) => type == "gem" ? MoneyType.Gem : MoneyType.Gold;
}

/// <summary>A player level (table "level", row id = the level number).</summary>
public class Level : Data
{
    public double _minExp;
    public double _maxExp;
    public double _rewardGold;
    public double _rewardGem;
    public bool _rewardSlot;
    public string _buyPartId = "";
    public double _buyMultiplier;

    /// <summary>
    /// The level number is not among the members read here; it is the inherited _id.
    /// </summary>
    public override void Load(IReadOnlyDictionary<string, object?> row)
    {
        base.Load(row);
        _minExp = row.GetJsonDoubleAbs("minExp");
        _maxExp = row.GetJsonDoubleAbs("maxExp");
        _rewardGold = row.GetJsonDoubleAbs("rewardGold");
        _rewardGem = row.GetJsonDoubleAbs("rewardGem");
        _rewardSlot = row.ReqBool("rewardSlot");
        _buyPartId = row.GetJsonString("buyPartId") ?? "";
        _buyMultiplier = row.GetJsonDoubleAbs("buyMultiplier");
    }
}

/// <summary>A step of the rising part price (table "money").</summary>
public class Money : Data
{
    public double _min;
    public double _max;
    public double _addMoney;
    /// <summary>
    /// Empty when the row names no further step.
    /// </summary>
    public string _nextMoney = "";

    public override void Load(IReadOnlyDictionary<string, object?> row)
    {
        base.Load(row);
        _min = row.GetJsonDoubleAbs("min");
        _max = row.GetJsonDoubleAbs("max");
        _addMoney = row.GetJsonDoubleAbs("addMoney");
        _nextMoney = row.GetJsonString("nextMoney") ?? "";
    }
}

/// <summary>A race boost item (table "boost").</summary>
public class Boost : Data
{
    public int _lv;
    /// <summary>
    /// A whole number here, while CarPart holds its _exp as a double.
    /// </summary>
    public int _exp;
    public string _merged = "";
    public string _iconName = "";

    public override void Load(IReadOnlyDictionary<string, object?> row)
    {
        // The base is Data rather than Status, so a boost carries no speed, corner, accel or
        // prize.
        base.Load(row);
        _lv = row.GetJsonInt("lv");
        _exp = row.GetJsonInt("exp");
        _merged = row.GetJsonString("merged") ?? "";
        _iconName = row.GetJsonString("iconName") ?? "";
    }
}
