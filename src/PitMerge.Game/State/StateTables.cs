using System.Globalization;
using PitMerge.Game.Data;

namespace PitMerge.Game.State;

/// <summary>Short access to the design tables the state rules read.</summary>
internal static class StateTables
{
    static readonly string[] LevelKeys = Enumerable.Range(0, 128).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    static ResourceMgr Mgr => ResourceMgr.Instance ?? throw new InvalidOperationException("ResourceMgr could not be created");

    public static SettingLoader Setting => Mgr.settingLoader;
    public static CarLoader Car => Mgr.carLoader;
    public static CarPartLoader CarPart => Mgr.carPartLoader;
    public static CarUpgradeLoader CarUpgrade => Mgr.carUpgradeLoader;
    public static LevelLoader LevelTable => Mgr.levelLoader;
    public static MoneyLoader Money => Mgr.moneyLoader;
    public static BoostLoader Boost => Mgr.boostLoader;
    public static GrandPrixLoader GrandPrix => Mgr.grandPrixLoader;
    public static QuestLoader Quest => Mgr.questLoader;
    public static ShopLoader Shop => Mgr.shopLoader;

    /// <summary>The row id of a level: its number in decimal.</summary>
    public static string LevelKey(int level) =>
        level >= 0 && level < LevelKeys.Length ? LevelKeys[level] : level.ToString(CultureInfo.InvariantCulture);

    /// <summary>The Level row of <paramref name="level"/>, or null.</summary>
    public static Res.Level? Level(int level) => LevelTable.GetData(LevelKey(level));

    /// <summary>
    /// The Level row of <paramref name="level"/>, or the last row when the level lies beyond the
    /// table (a level row can be missing only if the table shrank; the rules then use the top level).
    /// </summary>
    public static Res.Level? LevelOrLast(int level)
    {
        var row = Level(level);
        if (row != null) return row;
        var ids = LevelTable._ids;
        return ids.Count > 0 ? LevelTable.GetData(ids[^1]) : null;
    }
}
