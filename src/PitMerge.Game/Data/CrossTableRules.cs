/*
 * Checks the loaded tables against each other and reports what does not fit through
 * LoadedTables.Add, naming table, row, member and reason. A caller runs the methods listed in All
 * on one LoadedTables; a rule returns nothing and goes on after a finding, so one pass can tell
 * several mistakes. The rules keep no state between calls, and none needs another to have run
 * first, though some lean on what another one reports: a next id that names no row, for example,
 * is left out of the chain rules. The grand prix, money and tutorial chains share one loop search,
 * ChainsEnd.
 */
using System.Globalization;
using PitMerge.Game.Core;

namespace PitMerge.Game.Data;

/// <summary>
/// What the tables must say of each other for the game to run: ids that resolve, rows numbered as
/// the game steps through them, chains that end. Each rule looks at the tables that loaded and
/// leaves a table that did not to its loader's report.
/// </summary>
static class CrossTableRules
{
    /// <summary>Caption ids that the screens and popups look up by name.</summary>
    static readonly string[] CodeCaptionIds =
    {
        "ok", "cancel", "close", "confirm_exit", "connecting", "connecting_by_delay_server", "welcome_back",
        "victory", "defeat", "desc_victory", "desc_defeat", "desc_title", "pause", "language", "lang_0", "lang_1",
        "gold_loot_sec", "part_merge_count", "ads_watched",
        "ui_notation_scientific", "ui_mute_background", "ui_earnings_hour", "ui_earnings_day", "ui_earnings_none",
    };

    /// <summary>Sound ids that the game plays by name.</summary>
    static readonly string[] CodeSoundIds = { "generate", "get_gold", "new-record", "lose" };

    /// <summary>The first tutorial step, which a new player is shown.</summary>
    const string FirstTutorialStep = "tuto_1";

    /// <summary>
    /// Nothing else in this class calls the rules, so a new one takes effect only once it is listed
    /// here. The order decides only the order of the reports when the list is run from front to
    /// back.
    /// </summary>
    public static readonly Action<LoadedTables>[] All =
    [
        CaptionsInBothLanguages, CodeCaptionsExist, RowCaptionsExist,
        PartsNumberedInOrder, PartsMergeUpward, TopPartIsMax, FirstPartIsABoost,
        LevelsNumbered, LevelBuyPartsResolve, PartForEveryLevel,
        CarsBelongToAGrandPrix, GrandPrixCarsResolve, GrandPrixNextResolves, GrandPrixChainEnds,
        BoostsMergeIntoBoosts,
        MoneyStepsResolve, MoneyChainEnds, MoneyRangesRunUpward,
        TutorialStarts, TutorialStepsResolve, TutorialChainEnds,
        QuestIndicesUnique, CooldownOffersFirst,
        SettingIdsResolve, GoldBuffDelayIsARange, CodeSoundsExist,
    ];

    /// <summary>
    /// Compares the key sets both ways and reports an id against the table that lacks it: "pause"
    /// found only in English is a finding on the Korean table.
    /// </summary>
    static void CaptionsInBothLanguages(LoadedTables t)
    {
        // Both tables are needed; with one of them absent there is nothing to compare the ids
        // with.
        if (t.CaptionEn is not { } en || t.CaptionKr is not { } kr) return;
        foreach (var id in en._captionTable.Keys)
            if (!kr._captionTable.ContainsKey(id)) t.Add(TableNames.CaptionKr, id, null, $"missing: the id exists in {TableNames.CaptionEn}");
        foreach (var id in kr._captionTable.Keys)
            if (!en._captionTable.ContainsKey(id)) t.Add(TableNames.CaptionEn, id, null, $"missing: the id exists in {TableNames.CaptionKr}");
    }

    static void CodeCaptionsExist(LoadedTables t)
    {
        // An id absent from both languages is noticed here and not by CaptionsInBothLanguages,
        // which sees only differences. Each language has its own null test, so one is still
        // checked when the other did not load.
        foreach (var id in CodeCaptionIds)
        {
            if (t.CaptionEn != null && !t.CaptionEn._captionTable.ContainsKey(id)) t.Add(TableNames.CaptionEn, id, null, "the game uses this caption id");
            if (t.CaptionKr != null && !t.CaptionKr._captionTable.ContainsKey(id)) t.Add(TableNames.CaptionKr, id, null, "the game uses this caption id");
        }
    }

    /// <summary>The members that hold caption ids: each names a caption of both languages.</summary>
    static void RowCaptionsExist(LoadedTables t)
    {
        if (t.Tutorial != null) foreach (var r in t.Tutorial.All) Caption(t, TableNames.Tutorial, r._id, "capt", r._capt);
        if (t.Quests != null) foreach (var r in t.Quests.All) Caption(t, TableNames.Quest, r._id, "name", r._name);
        if (t.Shop != null)
            foreach (var r in t.Shop.All)
            {
                Caption(t, TableNames.Shop, r._id, "name", r._name);
                Caption(t, TableNames.Shop, r._id, "desc", r._desc);
            }
        if (t.Upgrades != null)
            foreach (var r in t.Upgrades.All)
            {
                Caption(t, TableNames.CarUpgrade, r._id, "name", r._name);
                Caption(t, TableNames.CarUpgrade, r._id, "desc", r._desc);
            }
    }

    /// <summary>
    /// Shared by the row rules. An id unknown to both languages gives two findings on the same row
    /// and member, one per language.
    /// </summary>
    static void Caption(LoadedTables t, string table, string row, string member, string? captId)
    {
        // Returning here keeps an empty id to one finding instead of looking it up in each
        // language as well. It is reported even if neither caption table loaded.
        if (string.IsNullOrEmpty(captId)) { t.Add(table, row, member, "the caption id is empty"); return; }
        if (t.CaptionEn != null && !t.CaptionEn._captionTable.ContainsKey(captId)) t.Add(table, row, member, $"caption \"{captId}\" is not in {TableNames.CaptionEn}");
        if (t.CaptionKr != null && !t.CaptionKr._captionTable.ContainsKey(captId)) t.Add(table, row, member, $"caption \"{captId}\" is not in {TableNames.CaptionKr}");
    }

    /// <summary>The game steps through parts by number: 0, 1, 2, ... in table order, levels never falling.</summary>
    static void PartsNumberedInOrder(LoadedTables t)
    {
        if (t.Parts is not { } parts) return;
        // The lowest int lets the first row pass the level test whatever its level is.
        int prevLv = int.MinValue;
        for (int i = 0; i < parts._ids.Count; i++)
        {
            var p = parts.GetData(parts._ids[i])!;
            // Compares with the row's place, not with the row before, so one wrong number does not
            // spread: indices 0, 1, 3, 3 give a finding only for the third row (expected 2).
            if (p._resIdx != i) t.Add(TableNames.CarPart, p._id, "index", $"is {p._resIdx}; rows must be numbered 0, 1, 2, ... in order (expected {i})");
            if (p._lv < prevLv) t.Add(TableNames.CarPart, p._id, "lv", $"level {p._lv} is below the level {prevLv} of the row before");
            // Moves on even after a finding, so each row is measured against its direct neighbour:
            // levels 1, 5, 3, 4 report only the 3. Equal levels pass.
            prevLv = p._lv;
        }
    }

    /// <summary>
    /// A merge must lead to a strictly higher level. Parts that pass this cannot merge in a circle,
    /// which is why they need no ChainsEnd rule.
    /// </summary>
    static void PartsMergeUpward(LoadedTables t)
    {
        if (t.Parts is not { } parts) return;
        foreach (var p in parts.All)
        {
            if (p._merged.Length == 0)
            {
                // Only a maxLv part may leave the merge result empty; the continue keeps the empty
                // id from being looked up below.
                if (!p._maxLv) t.Add(TableNames.CarPart, p._id, "merged", "is empty, but the part is not maxLv");
                continue;
            }
            var m = parts.GetData(p._merged);
            if (m == null) t.Add(TableNames.CarPart, p._id, "merged", $"\"{p._merged}\" is not a {TableNames.CarPart} id");
            else if (m._lv <= p._lv) t.Add(TableNames.CarPart, p._id, "merged", $"\"{p._merged}\" is not of a higher level");
        }
    }

    static void TopPartIsMax(LoadedTables t)
    {
        if (t.Parts is not { } parts) return;
        // The empty table has to be caught first, since taking the last id of an empty list would
        // throw.
        if (parts._ids.Count == 0) t.Add(TableNames.CarPart, null, null, "the table has no rows");
        else if (!parts.GetData(parts._ids[^1])!._maxLv) t.Add(TableNames.CarPart, parts._ids[^1], "maxLv", "the top row must be maxLv");
    }

    static void FirstPartIsABoost(LoadedTables t)
    {
        // Looks the part up by number, not by id. If there is no row 0 this rule stays silent;
        // TopPartIsMax reports an empty table and PartsNumberedInOrder a wrong first number.
        if (t.Parts?.GetData(0) is not { } first || t.Boosts is not { } boosts) return;
        if (boosts.GetData(first._id) == null)
            t.Add(TableNames.Boost, first._id, null, $"the race's automatic item is {TableNames.CarPart} row 0; the boost table needs a row with its id");
    }

    /// <summary>The game finds a level's row by the level written as a number: "1", "2", ...</summary>
    static void LevelsNumbered(LoadedTables t)
    {
        if (t.Levels is not { } levels) return;
        for (int i = 0; i < levels._ids.Count; i++)
        {
            // The ids are compared as text, so the third row must be exactly "3"; "03" is
            // reported.
            string expected = (i + 1).ToString(CultureInfo.InvariantCulture);
            if (levels._ids[i] != expected) t.Add(TableNames.Level, levels._ids[i], null, $"row {i + 1} must have the id \"{expected}\"");
        }
    }

    static void LevelBuyPartsResolve(LoadedTables t)
    {
        if (t.Levels is not { } levels || t.Parts is not { } parts) return;
        foreach (var lv in levels.All)
        {
            var buy = parts.GetData(lv._buyPartId);
            if (buy == null) t.Add(TableNames.Level, lv._id, "buyPartId", $"\"{lv._buyPartId}\" is not a {TableNames.CarPart} id");
            else if (buy._resIdx + 2 >= parts._ids.Count) t.Add(TableNames.Level, lv._id, "buyPartId", $"needs two more {TableNames.CarPart} rows above it for the lucky upgrades");
        }
    }

    /// <summary>A gem or advertisement part is the car-part row numbered with the player's level.</summary>
    static void PartForEveryLevel(LoadedTables t)
    {
        if (t.Levels is not { } levels || t.Parts is not { } parts) return;
        int maxLevel = levels._ids.Count;
        // A last level row that still has a _maxExp above 0 can be completed, which takes the
        // player one level past the table: 30 rows then mean level 31, otherwise 30. The count
        // test protects the [^1] on an empty table.
        if (maxLevel > 0 && levels.GetData(levels._ids[^1])!._maxExp > 0) maxLevel++;
        // Only the highest level is looked up, because PartsNumberedInOrder already covers gaps
        // below it. Numbering starts at 0, so reaching level 30 takes 31 part rows.
        if (parts.GetData(maxLevel) == null)
            t.Add(TableNames.CarPart, null, "index", $"the player can reach level {maxLevel}, so the table needs a row numbered {maxLevel}");
    }

    static void CarsBelongToAGrandPrix(LoadedTables t)
    {
        if (t.Cars is not { } cars || t.GrandPrix is not { } gps) return;
        foreach (var c in cars.All)
            if (gps.GetData(c._gp) == null) t.Add(TableNames.Car, c._id, "gp", $"\"{c._gp}\" is not a {TableNames.GrandPrix} id");
    }

    static void GrandPrixCarsResolve(LoadedTables t)
    {
        if (t.GrandPrix is not { } gps) return;
        foreach (var g in gps.All)
        {
            // The car table is tested per lookup and not at the top, so that a missing rival list
            // is still reported when the cars did not load.
            if (t.Cars != null && t.Cars.GetData(g._myCar) == null) t.Add(TableNames.GrandPrix, g._id, "myCar", $"\"{g._myCar}\" is not a {TableNames.Car} id");
            if (g._cars.Count == 0) t.Add(TableNames.GrandPrix, g._id, "cars", "a grand prix needs at least one rival");
            foreach (var r in g._cars)
                if (t.Cars != null && t.Cars.GetData(r) == null) t.Add(TableNames.GrandPrix, g._id, "cars", $"\"{r}\" is not a {TableNames.Car} id (write the ids without blanks)");
        }
    }

    static void GrandPrixNextResolves(LoadedTables t)
    {
        if (t.GrandPrix is not { } gps) return;
        // An empty nextGp marks the last grand prix and is accepted here; whether the chain gets
        // there is for GrandPrixChainEnds.
        foreach (var g in gps.All)
            if (g._nextGp.Length > 0 && gps.GetData(g._nextGp) == null) t.Add(TableNames.GrandPrix, g._id, "nextGp", $"\"{g._nextGp}\" is not a {TableNames.GrandPrix} id");
    }

    /// <summary>Winning unlocks the next grand prix, up to the last (no "nextGp") or the championship that names itself.</summary>
    static void GrandPrixChainEnds(LoadedTables t)
    {
        if (t.GrandPrix is { } gps)
            ChainsEnd(t, TableNames.GrandPrix, "nextGp", gps, g => g._nextGp, selfEnds: true,
                "the last grand prix has an empty nextGp or names itself");
    }

    static void BoostsMergeIntoBoosts(LoadedTables t)
    {
        if (t.Boosts is not { } boosts) return;
        // An empty merged id is allowed and means the boost merges no further.
        foreach (var b in boosts.All)
            if (b._merged.Length > 0 && boosts.GetData(b._merged) == null) t.Add(TableNames.Boost, b._id, "merged", $"\"{b._merged}\" is not a {TableNames.Boost} id");
    }

    static void MoneyStepsResolve(LoadedTables t)
    {
        if (t.Money is not { } money) return;
        // No exception is made for an empty nextMoney, unlike the grand prix and tutorial rules:
        // the last step has to name itself. ChainsEnd would take an empty next as a proper end, so
        // this is the rule that reports it.
        foreach (var m in money.All)
            if (money.GetData(m._nextMoney) == null) t.Add(TableNames.Money, m._id, "nextMoney", $"\"{m._nextMoney}\" is not a {TableNames.Money} id (the last step names itself)");
    }

    static void MoneyChainEnds(LoadedTables t)
    {
        if (t.Money is { } money)
            ChainsEnd(t, TableNames.Money, "nextMoney", money, m => m._nextMoney, selfEnds: true, "the last step names itself");
    }

    static void MoneyRangesRunUpward(LoadedTables t)
    {
        if (t.Money is not { } money) return;
        // A step whose min equals its max passes.
        foreach (var m in money.All)
            if (m._min > m._max)
                t.Add(TableNames.Money, m._id, "min", $"is {Number(m._min)}, above the step's max {Number(m._max)}; a step runs from min up to max");
    }

    static void TutorialStarts(LoadedTables t)
    {
        if (t.Tutorial is { } tutorial && tutorial.GetData(FirstTutorialStep) == null)
            t.Add(TableNames.Tutorial, FirstTutorialStep, null, "the first tutorial step is missing");
    }

    static void TutorialStepsResolve(LoadedTables t)
    {
        if (t.Tutorial is not { } tutorial) return;
        foreach (var s in tutorial.All)
            if (s._nextId.Length > 0 && tutorial.GetData(s._nextId) == null) t.Add(TableNames.Tutorial, s._id, "nextId", $"\"{s._nextId}\" is not a {TableNames.Tutorial} id");
    }

    /// <summary>A tutorial that comes back to a step it showed would never end.</summary>
    static void TutorialChainEnds(LoadedTables t)
    {
        // With selfEnds false, a step that names itself counts as a loop of one row.
        if (t.Tutorial is { } tutorial)
            ChainsEnd(t, TableNames.Tutorial, "nextId", tutorial, s => s._nextId, selfEnds: false, "the last step has an empty nextId");
    }

    /// <summary>A quest's progress is saved under its "index".</summary>
    static void QuestIndicesUnique(LoadedTables t)
    {
        if (t.Quests is not { } quests) return;
        var seen = new Dictionary<int, string>();
        foreach (var q in quests.All)
        {
            // The first quest with an index stays the holder and later ones are compared with it:
            // if q1, q2 and q3 share index 4, q2 and q3 are both reported against q1.
            if (seen.TryGetValue(q._resIdx, out var other)) t.Add(TableNames.Quest, q._id, "index", $"{q._resIdx} is also the index of \"{other}\"; progress is saved under it");
            else seen[q._resIdx] = q._id;
        }
    }

    /// <summary>The store keeps one cool-down per offer that has one, looked up by the offer's place in the whole list.</summary>
    static void CooldownOffersFirst(LoadedTables t)
    {
        if (t.Shop is not { } shop) return;
        // Never goes back to false: in the order cool-down, plain, cool-down, cool-down, the third
        // and fourth offers are reported. A plain offer in front pushes a later offer's list place
        // beyond the number of cool-downs kept: plain then cool-down keeps one, at place 0, but
        // looks up place 1.
        bool sawPlain = false;
        foreach (var s in shop.All)
        {
            if (!s._useCooltime) sawPlain = true;
            else if (sawPlain) t.Add(TableNames.Shop, s._id, "useCooltime", "offers with a cool-down must come before all offers without one");
        }
    }

    static void SettingIdsResolve(LoadedTables t)
    {
        // The settings are a single record, so findings carry no row id. Each id is checked only
        // if the table it points into loaded.
        if (t.Setting is not { } setting) return;
        if (t.GrandPrix != null && t.GrandPrix.GetData(setting._initGrandPrix) == null)
            t.Add(TableNames.Setting, null, "initGrandPrix", $"\"{setting._initGrandPrix}\" is not a {TableNames.GrandPrix} id");
        if (t.Money != null && t.Money.GetData(setting._initMoney) == null)
            t.Add(TableNames.Setting, null, "initMoney", $"\"{setting._initMoney}\" is not a {TableNames.Money} id");
    }

    static void GoldBuffDelayIsARange(LoadedTables t)
    {
        if (t.Setting is not { } setting) return;
        var range = setting._adsGoldBuffRandom;
        // The count is tested first so that the two elements are read only when they exist. Equal
        // bounds are reported too.
        if (range.Count != 2 || range[0] >= range[1]) t.Add(TableNames.Setting, null, "adsGoldBuffRandom", "needs two integers a,b with a < b");
    }

    static void CodeSoundsExist(LoadedTables t)
    {
        if (t.Sounds is not { } sounds) return;
        foreach (var id in CodeSoundIds)
            if (sounds.GetData(id) == null) t.Add(TableNames.Sound, id, null, "the game plays this sound id");
    }

    /// <summary>
    /// Follows <paramref name="next"/> from every row: each chain must end, at a row with no next
    /// (or, with <paramref name="selfEnds"/>, at a row that names itself). A loop is told once, at
    /// its row that comes last in the table. A next that names no row is its own rule's to tell.
    /// </summary>
    static void ChainsEnd<T>(LoadedTables t, string table, string member, ResKeyIdxLoader<T> rows, Func<T, string> next, bool selfEnds, string howItEnds)
        where T : Res.Data, new()
    {
        // Table position of each id, used to choose the row on which a loop is reported.
        var place = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < rows._ids.Count; i++) place[rows._ids[i]] = i;
        // onWalk holds the rows of the current walk and done those of finished walks. Meeting the
        // first means a loop; meeting the second means joining a chain already judged, so each row
        // is walked once and a loop is told once.
        var onWalk = new HashSet<string>(StringComparer.Ordinal);
        var done = new HashSet<string>(StringComparer.Ordinal);
        foreach (var start in rows._ids)
        {
            var walk = new List<string>();
            string? id = start;
            // Stops for one of three reasons: id is null (the chain ended), id is done, or Add
            // returns false because this walk has been there before.
            while (id != null && !done.Contains(id) && onWalk.Add(id))
            {
                walk.Add(id);
                string n = next(rows.GetData(id)!);
                // An empty next, an allowed self reference and an id that names no row all end the
                // walk. The last must, because GetData on the following turn is taken to find a
                // row.
                id = n.Length == 0 || (selfEnds && n == id) || rows.GetData(n) == null ? null : n;
            }
            if (id != null && onWalk.Contains(id) && !done.Contains(id))
            {
                // Drops the rows that only lead into the loop. For a -> b -> c -> b the walk is a,
                // b, c and id is b, so the loop is b, c.
                var loop = walk.Skip(walk.IndexOf(id)).ToList();
                // Choosing by table position makes the reported row independent of where the walk
                // entered. In the example it is c, and its next, b, is what closes the loop.
                string last = loop.MaxBy(r => place[r])!;
                string first = next(rows.GetData(last)!);
                var path = new List<string> { first };
                // Follows the loop once round until the path is one longer than the loop, so it
                // starts and ends with the same id: b, c, b.
                for (string r = first; path.Count <= loop.Count;) path.Add(r = next(rows.GetData(r)!));
                // Loops of up to seven rows (eight names) are shown whole. A loop of ten gives
                // eleven names, shown as the first four, dots and the last two, which are the
                // reported row and the id it points to.
                string shown = path.Count <= 8 ? string.Join(" -> ", path) : string.Join(" -> ", path.Take(4)) + " -> ... -> " + string.Join(" -> ", path.TakeLast(2));
                t.Add(table, last, member, $"\"{first}\" closes a loop ({shown}); {howItEnds}");
            }
            // Has to follow the loop test, which passes over rows that are already done.
            foreach (var w in walk) { done.Add(w); onWalk.Remove(w); }
        }
    }

    /// <summary>
    /// At most three decimals and a point in any culture: 1500 gives "1500" and 0.12345 gives
    /// "0.123".
    /// </summary>
    static string Number(double d) => d.ToString("0.###", CultureInfo.InvariantCulture);
}
