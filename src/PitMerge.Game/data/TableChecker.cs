/*
 * Run collects problems from Check, drops repeats, prints the rest and returns 0 or 1. Check works
 * in three stages: it builds the loaders inside a temporary TableSource scope, applies TableRules,
 * then compares ids between the tables that loaded. A loader that fails leaves null, and
 * comparisons that need its table are skipped, so one broken table does not cause a flood of
 * follow-on reports. The stages append to one shared list, and their order matters because the
 * first report for a place is the one that gets printed.
 */
using PitMerge.Engine;
using PitMerge.Game.Core;

namespace PitMerge.Game.Data;

/// <summary>
/// Loads every design table of a content folder, checks every member's kind and range
/// (<see cref="TableRules"/>) and the ids that tables name in each other. Prints one line per
/// problem (file, row, member, reason) and returns non-zero when there is one.
/// </summary>
public static class TableChecker
{
    /// <summary>Caption ids that the screens and popups look up by name.</summary>
    public static readonly string[] kCodeCaptionIds =
    {
        "ok", "cancel", "close", "confirm_exit", "connecting", "connecting_by_delay_server", "welcome_back",
        "victory", "defeat", "desc_victory", "desc_defeat", "desc_title", "pause", "language", "lang_0", "lang_1",
        "gold_loot_sec", "part_merge_count", "ads_watched",
        "ui_notation_scientific", "ui_mute_background", "ui_earnings_hour", "ui_earnings_day", "ui_earnings_none",
    };

    /// <summary>Sound ids that the game plays by name.</summary>
    public static readonly string[] kCodeSoundIds = { "generate", "get_gold", "new-record", "lose" };

    sealed record Problem(string File, string? Row, string? Member, string Reason)
    {
        /// <summary>
        /// Null parts are left out, so a missing quest type reads: Json/quest.json, row "q", member
        /// "type": does not name a quest type.
        /// </summary>
        public override string ToString() =>
            File + (Row != null ? $", row \"{Row}\"" : "") + (Member != null ? $", member \"{Member}\"" : "") + ": " + Reason;
    }

    /// <param name="templates">The templates the game registers; with them, every resource path a table names must be one.</param>
    public static int Run(string contentDir, TextWriter output, TemplateRegistry? templates = null)
    {
        var problems = new List<Problem>();
        Check(contentDir, problems, templates);
        // A member that fails its loader and its rule is told once.
        var told = new HashSet<(string, string?, string?)>();
        // Add returns false for a key already seen, so the earliest report of a place survives.
        // The reason is not part of the key: two different faults of one member show as one line,
        // and the second appears only once the first is cured.
        problems.RemoveAll(p => !told.Add((p.File, p.Row, p.Member)));
        foreach (var p in problems) output.WriteLine(p);
        output.WriteLine(problems.Count == 0 ? "tables: no problems" : $"tables: {problems.Count} problem(s)");
        return problems.Count == 0 ? 0 : 1;
    }

    static string FileOf(string table) => "Json/" + table + ".json";

    /// <summary>
    /// Turns a table failure into a problem and a null result. The table named by the exception
    /// wins over the argument, which is only the fallback. Exceptions of other types pass through
    /// and end the check.
    /// </summary>
    static T? Load<T>(Func<T> make, string table, List<Problem> problems) where T : class
    {
        try { return make(); }
        catch (TableLoadException e)
        {
            problems.Add(new Problem(FileOf(e.Table ?? table), e.Row, e.Member, e.Reason));
            return null;
        }
    }

    static void Check(string dir, List<Problem> problems, TemplateRegistry? templates)
    {
        var lang = LangType.En;
        if (!Host.HasCurrent) _ = new Host(); // the tables are read through a run, even from the command line
        // The lambda captures the variable, not its value, so assigning lang below changes the
        // language that loaders built afterwards see. Disposing the scope puts the run's earlier
        // source back, even when an exception leaves this method.
        using var scope = TableSource.UseFolder(dir, () => lang);
        void Add(string table, string? row, string? member, string reason) => problems.Add(new Problem(FileOf(table), row, member, reason));

        var setting = Load(() => new SettingLoader(), "setting", problems);
        var captEn = Load(() => new CaptionLoader(), "caption-en", problems);
        var imgEn = Load(() => new ImageLoader(), "image-en", problems);
        // Must be set before the Korean loaders are built, since the caption and image loaders
        // take no language argument. It goes back to English before the remaining tables.
        lang = LangType.Kr;
        var captKr = Load(() => new CaptionLoader(), "caption-kr", problems);
        var imgKr = Load(() => new ImageLoader(), "image-kr", problems);
        lang = LangType.En;
        var cars = Load(() => new CarLoader(), "car", problems);
        var parts = Load(() => new CarPartLoader(), "car-part", problems);
        var upgrades = Load(() => new CarUpgradeLoader(), "car-upgrade", problems);
        var levels = Load(() => new LevelLoader(), "level", problems);
        var money = Load(() => new MoneyLoader(), "money", problems);
        var boosts = Load(() => new BoostLoader(), "boost", problems);
        var gps = Load(() => new GrandPrixLoader(), "grand-prix", problems);
        var quests = Load(() => new QuestLoader(), "quest", problems);
        var shop = Load(() => new ShopLoader(), "shop", problems);
        var tutorial = Load(() => new TutorialLoader(), "tutorial", problems);
        var sounds = Load(() => new SoundLoader(), "sound", problems);
        // No later step compares against these two tables, so only their load failures matter and
        // the results are dropped.
        Load(() => new EffectLoader(), "effect", problems);
        Load(() => new FxLoader(), "fx", problems);
        _ = imgEn; _ = imgKr;
        // Runs after the loaders, so when both reject a member the loader's reason is the one Run
        // keeps. It has to stay inside the folder scope, as it reads the tables again.
        TableRules.Check(Add, templates);

        // Captions: the same ids in both languages, and every id that is used exists.
        if (captEn != null && captKr != null)
        {
            // Two passes are needed, because each finds only ids missing from the other language.
            // Both tables must have loaded, or every id of the surviving one would be reported.
            foreach (var id in captEn._captionTable.Keys)
                if (!captKr._captionTable.ContainsKey(id)) Add("caption-kr", id, null, "missing: the id exists in caption-en");
            foreach (var id in captKr._captionTable.Keys)
                if (!captEn._captionTable.ContainsKey(id)) Add("caption-en", id, null, "missing: the id exists in caption-kr");
        }
        // Checks one caption reference against each language that loaded. An id absent from both
        // adds two problems for the same row and member, of which Run prints the caption-en one.
        void Capt(string table, string row, string member, string? captId)
        {
            if (string.IsNullOrEmpty(captId)) { Add(table, row, member, "the caption id is empty"); return; }
            if (captEn != null && !captEn._captionTable.ContainsKey(captId)) Add(table, row, member, $"caption \"{captId}\" is not in caption-en");
            if (captKr != null && !captKr._captionTable.ContainsKey(captId)) Add(table, row, member, $"caption \"{captId}\" is not in caption-kr");
        }
        // Catches ids missing from both languages, which the comparison above cannot notice. An id
        // missing from one only is added twice here and there, and Run merges the two.
        foreach (var id in kCodeCaptionIds)
        {
            if (captEn != null && !captEn._captionTable.ContainsKey(id)) Add("caption-en", id, null, "the game uses this caption id");
            if (captKr != null && !captKr._captionTable.ContainsKey(id)) Add("caption-kr", id, null, "the game uses this caption id");
        }

        if (parts != null)
        {
            // The lowest integer lets the first row pass the level comparison.
            int prevLv = int.MinValue;
            for (int i = 0; i < parts._ids.Count; i++)
            {
                var p = parts.GetData(parts._ids[i])!;
                if (p._resIdx != i) Add("car-part", p._id, "index", $"is {p._resIdx}; rows must be numbered 0, 1, 2, ... in order (expected {i})");
                if (p._lv < prevLv) Add("car-part", p._id, "lv", $"level {p._lv} is below the level {prevLv} of the row before");
                // Updated even after a failure, so each row is measured against its direct
                // neighbour: levels 1, 3, 2, 2 give one report, for the third row.
                prevLv = p._lv;
                // A merge result must have a strictly higher level, which rules out a part merging
                // into itself and merge chains that loop. An empty result is accepted only on a
                // maxLv part.
                if (p._merged.Length > 0)
                {
                    var m = parts.GetData(p._merged);
                    if (m == null) Add("car-part", p._id, "merged", $"\"{p._merged}\" is not a car-part id");
                    else if (m._lv <= p._lv) Add("car-part", p._id, "merged", $"\"{p._merged}\" is not of a higher level");
                }
                else if (!p._maxLv) Add("car-part", p._id, "merged", "is empty, but the part is not maxLv");
            }
            // The empty case comes first because indexing the last id of an empty list would
            // throw.
            if (parts._ids.Count == 0) Add("car-part", null, null, "the table has no rows");
            else if (!parts.GetData(parts._ids[^1])!._maxLv) Add("car-part", parts._ids[^1], "maxLv", "the top row must be maxLv");
            var first = parts.GetData(0);
            if (first != null && boosts != null && boosts.GetData(first._id) == null)
                Add("boost", first._id, null, "the race's automatic item is car-part row 0; the boost table needs a row with its id");
        }

        if (levels != null)
        {
            for (int i = 0; i < levels._ids.Count; i++)
            {
                string id = levels._ids[i];
                // Ids must count up from 1 without gaps, so row 0 is "1" and row 9 is "10". The
                // invariant culture keeps the expected text the same on every machine.
                if (id != (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture))
                    Add("level", id, null, $"row {i + 1} must have the id \"{i + 1}\"");
                var lv = levels.GetData(id)!;
                if (parts != null)
                {
                    var buy = parts.GetData(lv._buyPartId);
                    if (buy == null) Add("level", id, "buyPartId", $"\"{lv._buyPartId}\" is not a car-part id");
                    else if (buy._resIdx + 2 >= parts._ids.Count) Add("level", id, "buyPartId", "needs two more car-part rows above it for the lucky upgrades");
                }
            }
            // A gem or advertisement part is the car-part row numbered with the player's level.
            int maxLevel = levels._ids.Count;
            // A positive maxExp on the last row means that level can still be completed, so the
            // player gets one past the table. With 30 rows and such a last row, maxLevel is 31,
            // and since car-part numbering starts at 0 that takes 32 rows.
            if (maxLevel > 0 && levels.GetData(levels._ids[^1])!._maxExp > 0) maxLevel++;
            if (parts != null && parts.GetData(maxLevel) == null)
                Add("car-part", null, null, $"the player can reach level {maxLevel}, so the table needs a row numbered {maxLevel}");
        }

        if (cars != null)
            foreach (var c in cars.All)
                if (gps != null && gps.GetData(c._gp) == null) Add("car", c._id, "gp", $"\"{c._gp}\" is not a grand-prix id");

        if (gps != null)
            foreach (var g in gps.All)
            {
                if (cars != null && cars.GetData(g._myCar) == null) Add("grand-prix", g._id, "myCar", $"\"{g._myCar}\" is not a car id");
                // An empty nextGp is allowed and ends the sequence, whereas myCar must name a car.
                if (g._nextGp.Length > 0 && gps.GetData(g._nextGp) == null) Add("grand-prix", g._id, "nextGp", $"\"{g._nextGp}\" is not a grand-prix id");
                if (g._cars.Count == 0) Add("grand-prix", g._id, "cars", "a grand prix needs at least one rival");
                foreach (var r in g._cars)
                    if (cars != null && cars.GetData(r) == null) Add("grand-prix", g._id, "cars", $"\"{r}\" is not a car id (write the ids without blanks)");
            }

        if (boosts != null)
            foreach (var b in boosts.All)
                if (b._merged.Length > 0 && boosts.GetData(b._merged) == null) Add("boost", b._id, "merged", $"\"{b._merged}\" is not a boost id");

        if (money != null)
            foreach (var m in money.All)
                if (money.GetData(m._nextMoney) == null) Add("money", m._id, "nextMoney", $"\"{m._nextMoney}\" is not a money id (the last step names itself)");

        if (tutorial != null)
        {
            if (tutorial.GetData("tuto_1") == null) Add("tutorial", "tuto_1", null, "the first tutorial step is missing");
            foreach (var t in tutorial.All)
            {
                if (t._nextId.Length > 0 && tutorial.GetData(t._nextId) == null) Add("tutorial", t._id, "nextId", $"\"{t._nextId}\" is not a tutorial id");
                Capt("tutorial", t._id, "capt", t._capt);
            }
        }

        if (quests != null)
        {
            // Maps each index to the first quest that used it. If a, b and c share index 4, b and
            // c are both reported against a.
            var seen = new Dictionary<int, string>();
            foreach (var q in quests.All)
            {
                if (seen.TryGetValue(q._resIdx, out var other)) Add("quest", q._id, "index", $"{q._resIdx} is also the index of \"{other}\"; progress is saved under it");
                else seen[q._resIdx] = q._id;
                if (q._type == QuestType.None) Add("quest", q._id, "type", "does not name a quest type");
                Capt("quest", q._id, "name", q._name);
            }
        }

        if (shop != null)
        {
            // Never reset once set, so for the cool-down flags true, false, true the third offer
            // is reported. The check relies on the order in which the table lists its rows.
            bool sawPlain = false;
            foreach (var s in shop.All)
            {
                if (!s._useCooltime) sawPlain = true;
                else if (sawPlain) Add("shop", s._id, "useCooltime", "offers with a cool-down must come before all offers without one");
                Capt("shop", s._id, "name", s._name);
                Capt("shop", s._id, "desc", s._desc);
            }
        }

        if (upgrades != null)
            foreach (var u in upgrades.All)
            {
                // Applies to this one type only. TableRules limits statType to 0 to 3 for all rows
                // and runs earlier, so its wording is what Run prints for a value such as 5.
                if (u._type == "incTotalStat" && (u._statType < 0 || u._statType > 3)) Add("car-upgrade", u._id, "statType", $"{u._statType} is not a stat");
                Capt("car-upgrade", u._id, "name", u._name);
                Capt("car-upgrade", u._id, "desc", u._desc);
            }

        if (setting != null)
        {
            if (gps != null && gps.GetData(setting._initGrandPrix) == null) Add("setting", null, "initGrandPrix", $"\"{setting._initGrandPrix}\" is not a grand-prix id");
            if (money != null && money.GetData(setting._initMoney) == null) Add("setting", null, "initMoney", $"\"{setting._initMoney}\" is not a money id");
            // The count is tested first, which keeps the two index reads in range. The pair 2,5
            // passes; 5,5 fails because the bounds must differ.
            if (setting._adsGoldBuffRandom.Count != 2 || setting._adsGoldBuffRandom[0] >= setting._adsGoldBuffRandom[1])
                Add("setting", null, "adsGoldBuffRandom", "needs two integers a,b with a < b");
        }

        // These ids appear in code rather than in another table, so no cross-table comparison
        // would reveal that one is missing.
        if (sounds != null)
            foreach (var id in kCodeSoundIds)
                if (sounds.GetData(id) == null) Add("sound", id, null, "the game plays this sound id");
    }
}
