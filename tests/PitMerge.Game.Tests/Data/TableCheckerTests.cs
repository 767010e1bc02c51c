/*
 * Runs TableChecker over the game's design tables, whole and deliberately broken, and compares its
 * exit code and printed lines with what is expected. The constructor copies the JSON tables into a
 * temporary folder, a test changes that copy through SetMember, Edit or plain text replacement,
 * and RunOn then checks it. TheOneProblem insists on a single problem at the place that Where
 * spells out, so a change that sets off a second report fails too. The last test compares the
 * checker's member lists with the members the loaders really ask for, which keeps the two in step.
 */
using System.Text.Json.Nodes;
using PitMerge.Game.Core;
using PitMerge.Game.Data;

namespace PitMerge.Game.Tests.Data;

/// <summary>
/// The check of the design tables: each case breaks the game's own tables in one place (a copy of
/// them) and names the one line the check must print, or, for what the game defines as valid, none.
/// </summary>
public class TableCheckerTests : IDisposable
{
    /// <summary>
    /// The tables lie beside the test binaries. Tests read from here but edit only the copy under
    /// Dir.
    /// </summary>
    static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");
    readonly TempFolder _temp = new("pitmerge-tables-");
    string Dir => _temp.Path;

    public TableCheckerTests()
    {
        Directory.CreateDirectory(Path.Combine(Dir, "Json"));
        // Takes only the .json files directly in the folder. As xUnit builds a new instance per
        // case, each case starts from an unbroken copy.
        foreach (var file in Directory.GetFiles(Path.Combine(Content, "Json"), "*.json"))
            File.Copy(file, Path.Combine(Dir, "Json", Path.GetFileName(file)));
    }

    public void Dispose() => _temp.Dispose();

    (int code, string text) RunOn(string dir, TemplateRegistry? templates = null)
    {
        // The checker writes to this writer, so its report comes back as text next to the exit
        // code: 0 for a pass, 1 for problems.
        var w = new StringWriter();
        int code = TableChecker.Run(dir, w, templates);
        return (code, w.ToString());
    }

    static TemplateRegistry WorldTemplates()
    {
        var templates = new Host().Templates;
        // The full name is needed because this method is itself called WorldTemplates and would
        // hide the class.
        PitMerge.Game.WorldTemplates.RegisterAll(templates);
        return templates;
    }

    [Fact]
    public void The_game_content_has_no_problems()
    {
        // The only run over the untouched content, with templates given so that resource paths are
        // checked as well. On failure the report itself is the assert message.
        var (code, text) = RunOn(Content, WorldTemplates());
        Assert.True(code == 0, text);
    }

    /// <summary>Sets a member of a row (or of the settings, row null) to a JSON value; a null value removes the member.</summary>
    void SetMember(string table, string? row, string member, string? json)
    {
        Edit(table, t =>
        {
            // An empty member name replaces the whole row. Caption tables need this, since their
            // rows are plain strings with no members to set; row and json must both be given here.
            if (member.Length == 0) { t[row!] = JsonNode.Parse(json!); return; }
            var target = row == null ? t : t[row]!.AsObject();
            // A C# null removes the member, whereas the text "null" would be parsed and stored as
            // a JSON null.
            if (json == null) target.Remove(member);
            else target[member] = JsonNode.Parse(json);
        });
    }

    void Edit(string table, Action<JsonObject> change)
    {
        string path = Path.Combine(Dir, "Json", table + ".json");
        // A parsed number keeps its source text, so a value such as 1e400, which no double can
        // hold, still reaches the file as written.
        var doc = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        // The file holds one object whose member has the table's own name, and the change gets
        // that inner object.
        change(doc[table]!.AsObject());
        // ToJsonString writes without spaces or line breaks; the text replacements of BrokenTexts
        // depend on this compact form.
        File.WriteAllText(path, doc.ToJsonString());
    }

    /// <summary>The one problem line of the check, which must start with <paramref name="where"/>.</summary>
    string TheOneProblem(string where, TemplateRegistry? templates = null)
    {
        var (code, text) = RunOn(Dir, templates);
        // The exit code comes first, so a check that wrongly passes shows its whole output instead
        // of a missing line.
        Assert.True(code == 1, "the check passed:\n" + text);
        Assert.True(text.Contains("tables: 1 problem(s)"), "one problem is expected:\n" + text);
        // The colon makes the place exact: a line about row "ok" does not match if it goes on to
        // name a member.
        var line = Assert.Single(text.Split('\n'), l => l.StartsWith(where + ":", StringComparison.Ordinal));
        // One case stores a name of 10,000,000 characters; the line has to give its length rather
        // than repeat it.
        Assert.True(line.Length < 300, "the line quotes the value short: " + line[..Math.Min(line.Length, 300)]);
        return line;
    }

    /// <summary>
    /// Builds the place as the checker prints it: "car-part", "part_01", "lv" gives
    /// Json/car-part.json, row "part_01", member "lv". A null row or an empty member drops its
    /// piece.
    /// </summary>
    static string Where(string table, string? row, string member) =>
        $"Json/{table}.json" + (row != null ? $", row \"{row}\"" : "") + (member.Length > 0 ? $", member \"{member}\"" : "");

    /// <summary>
    /// A member the game cannot run with: table, row (null for the settings), member, its new value as
    /// JSON (null: the member is left out), and a piece of the reason.
    /// </summary>
    public static TheoryData<string, string?, string, string?, string> BrokenMembers => new()
    {
        // Kinds.
        { "car-part", "part_01", "speed", "\"fast\"", "is \"fast\" (string) where a number is required" },
        { "car-part", "part_01", "lv", "1.5", "where a whole number is required" },
        { "car-part", "part_01", "lv", "1e400", "is Infinity (double) where a whole number is required" },
        { "car-part", "part_03", "maxLv", "0", "where true or false is required" },
        { "level", "1", "maxExp", "\"x\"", "where a number is required" },
        { "grand-prix", "gp_1", "lapCnt", "\"three\"", "where a whole number is required" },
        { "setting", null, "testAosBanner", "5", "where a string is required" },
        // Ranges.
        { "level", "3", "buyMultiplier", "0.0", "it must be above 0" },
        { "grand-prix", "gp_2", "lapCnt", "0", "it must be from 1 to 100" },
        { "car", "car_compact", "speed", "-3", "it must be above 0" },
        { "setting", null, "initGold", "-1e9", "it must be from 0 to" },
        { "setting", null, "initSlot", "10000000", "it must be from 1 to 64" },
        { "setting", null, "spdAdjust", "0.0", "it must be above 0" },
        { "setting", null, "maxBoosterGage", "0", "it must be from 1 to" },
        { "car-upgrade", "stat_speed_gold", "initCost", "-5", "it must be above 0" },
        { "car-upgrade", "stat_speed_gold", "maxLv", "1e40", "it must be from 1 to" },
        { "car-upgrade", "stat_speed_gold", "statType", "7", "it must be from 0 to 3" },
        { "shop", "shop_ads_gold", "reward", "0", "it must be at least 1" },
        { "quest", "quest_buy_part", "rewardGem", "-1", "it must be above 0" },
        { "quest", "quest_buy_part", "addValue", "0", "it must be above 0" },
        { "sound", "generate", "volume", "3.0", "it must be from 0 to 1" },
        { "money", "money_2", "min", "5000", "is 5000, above the step's max 1000" },
        { "car-part", "part_01", "name", "\"" + new string('x', 10_000_000) + "\"", "10000000 characters long" },
        { "caption-en", "ok", "", "\"" + new string('y', 5000) + "\"", "5000 characters long" },
        // Members left out that the game needs.
        { "car", "car_compact", "prize", null, "is missing" },
        { "grand-prix", "gp_2", "nextGp", null, "is missing (write \"\" for none)" },
        { "level", "2", "maxExp", null, "is missing" },
        { "setting", null, "adsCount", null, "is missing" },
        // Ids that do not resolve.
        { "car-part", "part_03", "merged", "\"nope\"", "is not a car-part id" },
        { "level", "4", "buyPartId", "\"nope\"", "is not a car-part id" },
        { "grand-prix", "gp_1", "myCar", "\"nope\"", "is not a car id" },
        { "grand-prix", "gp_2", "nextGp", "\"nope\"", "is not a grand-prix id" },
        { "grand-prix", "gp_1", "cars", "\"rival_1_1, rival_1_2\"", "\" rival_1_2\" is not a car id" },
        { "tutorial", "tuto_2", "nextId", "\"nope\"", "is not a tutorial id" },
        { "car", "car_compact", "gp", "\"nope\"", "is not a grand-prix id" },
        { "boost", "boost_02", "merged", "\"nope\"", "is not a boost id" },
        { "money", "money_2", "nextMoney", "\"\"", "is not a money id" },
        { "quest", "quest_buy_part", "name", "\"no_such_caption\"", "is not in caption-en" },
        { "setting", null, "initGrandPrix", "\"gp_99\"", "is not a grand-prix id" },
        // Chains that never end (the championship that names itself ends its chain).
        { "grand-prix", "gp_3", "nextGp", "\"gp_1\"", "\"gp_1\" closes a loop (gp_1 -> gp_2 -> gp_3 -> gp_1)" },
        { "money", "money_9", "nextMoney", "\"money_8\"", "\"money_8\" closes a loop (money_8 -> money_9 -> money_8)" },
        { "tutorial", "tuto_5", "nextId", "\"tuto_5\"", "closes a loop (tuto_5 -> tuto_5)" },
        // A loader's own failure: the shop's cool-down must be an integer.
        { "shop", "shop_ads_gem", "cooltime", "30.5", "where an integer is required" },
    };

    /// <summary>
    /// Each case makes one change that must give one line. Setting the min of money_2 to 5000 puts
    /// it above that row's max of 1000. Pointing gp_3 back to gp_1 closes the loop gp_1, gp_2,
    /// gp_3, gp_1, reported at the member that closes it. In "rival_1_1, rival_1_2" the space after
    /// the comma stays part of the second id, so that id is not found.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenMembers))]
    public void A_member_the_game_cannot_run_with_is_one_line_with_file_row_and_member(string table, string? row, string member, string? json, string reason)
    {
        SetMember(table, row, member, json);
        // The place is built from the same three values that made the change, so the right reason
        // reported at another row or member still fails.
        Assert.Contains(reason, TheOneProblem(Where(table, row, member)));
    }

    /// <summary>
    /// What the file's text must not hold: table, the text to find in the compact file, its
    /// replacement, where the line points (row, member) and a piece of the reason.
    /// </summary>
    public static TheoryData<string, string, string, string?, string, string> BrokenTexts => new()
    {
        { "car-part", "\"speed\":", "\"sped\":", "part_01", "sped", "is not a member the game reads; did you mean \"speed\"?" },
        { "grand-prix", "\"nextGp\":", "\"NextGp\":", "gp_1", "NextGp", "did you mean \"nextGp\"?" },
        { "car-upgrade", "\"costType\":", "\"costTyp\":", "stat_speed_gold", "costTyp", "did you mean \"costType\"?" },
        { "car-part", "\"lv\":1,", "\"lv\":1,\"lv\":1,", "part_01", "lv", "is written twice; the game reads only the last value" },
        { "setting", "\"initGold\":", "\"initSlot\":3,\"initGold\":", null, "initSlot", "is written twice" },
        { "money", "\"money_2\":", "\"money_1\":{\"index\":0,\"min\":0,\"max\":100,\"addMoney\":2,\"nextMoney\":\"money_2\"},\"money_2\":", "money_1", "", "the id is written twice" },
        { "caption-en", "\"ok\":", "\"ok\":\"OK\",\"ok\":", "ok", "", "the id is written twice" },
        { "car", "{\"car\":", "{\"car\":{},\"car\":", null, "car", "the table is written twice in the file" },
    };

    /// <summary>
    /// These faults are made in the raw text because a JsonObject cannot hold the same name twice.
    /// Putting "initSlot":3 in front of initGold, for example, leaves the settings with two
    /// initSlot members, and the line must name that member with no row.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenTexts))]
    public void A_misspelt_or_repeated_name_is_one_line_with_file_row_and_member(string table, string find, string replace, string? row, string member, string reason)
    {
        // Changes nothing, but writes the file back in compact form; without it a search text such
        // as "lv":1, could miss because of spacing.
        Edit(table, _ => { });
        string path = Path.Combine(Dir, "Json", table + ".json");
        string text = File.ReadAllText(path);
        // Only the first match is replaced, so the expected row is the first one in the table that
        // holds the text. Moving rows in the content can therefore break a case.
        int at = text.IndexOf(find, StringComparison.Ordinal);
        // Stops with a clear message if the content no longer holds the text; otherwise the
        // slicing below would get -1.
        Assert.True(at >= 0, $"{find} is not in {table}");
        File.WriteAllText(path, text[..at] + replace + text[(at + find.Length)..]);
        Assert.Contains(reason, TheOneProblem(Where(table, row, member)));
    }

    /// <summary>What the game defines as valid: a table with any of these passes.</summary>
    public static TheoryData<string, string?, string, string?> ValidByTheGame => new()
    {
        { "car-upgrade", "stat_speed_gold", "costType", null },           // costs gold
        { "car-upgrade", "stat_speed_gold", "statType", null },           // raises the speed
        { "car-upgrade", "stat_speed_gold", "costFormula", "\"steep\"" },  // the linear rule
        { "car-part", "part_02", "type", "\"wheel\"" },                    // a motor
        { "car-part", "part_02", "type", "\"moter\"" },                    // a motor too
        { "quest", "quest_goal_line", "type", "\"GoalLine\"" },            // a quest that nothing counts
        { "shop", "shop_ads_gold", "rewardType", null },                   // pays gold
        { "sound", "generate", "type", "\"music\"" },                      // a sound of no type
        { "sound", "generate", "delay", null },                            // plays at once
        { "car", "car_compact", "color", null },                           // white
        { "car-part", "part_01", "comment", "\"an author's note\"" },      // a column nobody reads
        { "tutorial", "tuto_2", "blockType", null },                       // read for nothing
    };

    /// <summary>
    /// The counterpart of BrokenMembers: leaving out the costType of an upgrade or the color of a
    /// car must pass, while leaving out a car's prize must not. A rule made stricter than the game
    /// shows up here.
    /// </summary>
    [Theory]
    [MemberData(nameof(ValidByTheGame))]
    public void What_the_game_defines_as_valid_passes(string table, string? row, string member, string? json)
    {
        SetMember(table, row, member, json);
        var (code, text) = RunOn(Dir);
        Assert.True(code == 0, text);
    }

    /// <summary>
    /// Several tables are broken at once and checked in a single run, so the test looks for each
    /// line by itself and cannot use TheOneProblem, which allows only one.
    /// </summary>
    [Fact]
    public void Rules_that_need_the_order_of_rows_are_reported()
    {
        Edit("car-part", t => t["part_05"]!["index"] = 40);
        // Gives two quests the same index; the line is expected at quest_merge_part.
        Edit("quest", t => t["quest_merge_part"]!["index"] = t["quest_buy_part"]!["index"]!.GetValue<int>());
        Edit("shop", t =>
        {
            // A JsonObject keeps insertion order, so removing the row and adding it again moves it
            // to the end. The clone has no parent, which a node must not have when it is added.
            var first = t["shop_ads_gold"]!.DeepClone();
            t.Remove("shop_ads_gold");
            t["shop_ads_gold"] = first;
        });
        Edit("boost", t => t.Remove("part_01"));
        // Renames the last level from 48 to 49, which leaves a gap in the numbering; the report is
        // expected at the row after the gap.
        Edit("level", t => { var last = t["48"]!.DeepClone(); t.Remove("48"); t["49"] = last; });
        // The caption still exists in caption-en, so the two languages no longer hold the same
        // ids.
        Edit("caption-kr", t => t.Remove("ok"));
        var (_, text) = RunOn(Dir);
        Assert.Contains("Json/car-part.json, row \"part_05\", member \"index\"", text);
        Assert.Contains("Json/quest.json, row \"quest_merge_part\", member \"index\"", text);
        Assert.Contains("Json/shop.json, row \"shop_ads_gold\", member \"useCooltime\"", text);
        Assert.Contains("Json/boost.json, row \"part_01\"", text);
        Assert.Contains("Json/level.json, row \"49\"", text);
        Assert.Contains("Json/caption-kr.json, row \"ok\"", text);
    }

    [Fact]
    public void A_resource_path_must_name_a_template_the_game_builds()
    {
        SetMember("grand-prix", "gp_1", "pfPath", "\"Prefabs/Track/Track_Nowhere\"");
        // The templates have to be passed here, as they are what the checker compares the path
        // with.
        Assert.Contains("no such template", TheOneProblem(Where("grand-prix", "gp_1", "pfPath"), WorldTemplates()));
    }

    [Fact]
    public void A_folder_without_tables_is_one_line()
    {
        var (code, text) = RunOn(Path.Combine(Dir, "nowhere"));
        Assert.Equal(1, code);
        Assert.Equal($"{Path.Combine(Dir, "nowhere")}: the content folder does not exist", text.Trim());

        // Second stage: the content folder exists but its Json folder does not, which must give a
        // different single line from the missing folder above.
        Directory.Delete(Path.Combine(Dir, "Json"), recursive: true);
        (code, text) = RunOn(Dir);
        Assert.Equal(1, code);
        Assert.Single(text.Trim().Split('\n'));
        Assert.Contains("has no \"Json\" folder", text);
    }

    [Fact]
    public void A_value_of_the_wrong_kind_is_told_by_the_check_alone()
    {
        SetMember("car-upgrade", "stat_speed_gold", "initCost", "\"x\"");
        var logged = new List<string>();
        // A local function works as the sink because two delegates made from it here share method
        // and target and so compare equal, which lets RemoveSink find the one that was added.
        void Sink(LogLevel level, string line) => logged.Add(line);
        Log.AddSink(Sink);
        // Called for its asserts, the returned line is not needed. The finally takes the sink off
        // the static Log even when one of them fails.
        try { TheOneProblem(Where("car-upgrade", "stat_speed_gold", "initCost")); }
        finally { Log.RemoveSink(Sink); }
        // The wrong value must appear in the checker's report only, not a second time as an
        // invalid-cast line in the log.
        Assert.DoesNotContain(logged, l => l.StartsWith(PitMerge.Game.Core.ExtensionMethos.kInvalidCastPrefix, StringComparison.Ordinal));
    }

    /// <summary>A row map that remembers which members its reader asked for.</summary>
    sealed class ReadMembers(IReadOnlyDictionary<string, object?> row) : IReadOnlyDictionary<string, object?>
    {
        public readonly HashSet<string> Asked = new();
        /// <summary>
        /// The key is noted before the lookup, so a member that the row lacks still counts as one
        /// the loader reads.
        /// </summary>
        public object? this[string key] { get { Asked.Add(key); return row[key]; } }
        /// <summary>
        /// Walking the keys, values or pairs records nothing; only asking for a member by name
        /// does.
        /// </summary>
        public IEnumerable<string> Keys => row.Keys;
        public IEnumerable<object?> Values => row.Values;
        public int Count => row.Count;
        public bool ContainsKey(string key) { Asked.Add(key); return row.ContainsKey(key); }
        public bool TryGetValue(string key, [System.Diagnostics.CodeAnalysis.MaybeNullWhen(false)] out object? value) { Asked.Add(key); return row.TryGetValue(key, out value); }
        public IEnumerator<KeyValuePair<string, object?>> GetEnumerator() => row.GetEnumerator();
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    [Fact]
    public void The_rules_name_exactly_the_members_the_game_reads()
    {
        var host = new Host();
        using var tables = TableSource.UseFolder(Content);
        foreach (var (table, shape) in TableNames.All)
        {
            var members = TableRules.MembersOf(table).OrderBy(m => m, StringComparer.Ordinal).ToList();
            // Tables of plain strings have rows without members, so the rules must list none for
            // them.
            if (shape == TableShape.Strings) { Assert.Empty(members); continue; }
            var body = (JsonMap)ResLoader.GetResDict(table)!;
            if (shape == TableShape.Settings)
            {
                // The game's settings hold every member the loader reads.
                Assert.Equal(body.Keys.OrderBy(m => m, StringComparer.Ordinal), members);
                continue;
            }
            // Collected over all rows of the table, because a loader may ask for some members only
            // when another has a certain value.
            var read = new HashSet<string>();
            foreach (var (_, value) in body)
            {
                var row = new ReadMembers((JsonMap)value!);
                var record = Record(table);
                record.Load(row);
                read.UnionWith(row.Asked);
            }
            // Equality works both ways: a member read without a rule fails, and so does a rule for
            // a member that no loader asks for. Both sides are sorted the same way, so order plays
            // no part.
            Assert.Equal(read.OrderBy(m => m, StringComparer.Ordinal), members);
        }
    }

    /// <summary>
    /// Gives a fresh record for each row, so nothing loaded from one row carries over to the next.
    /// A new table with rows in TableNames.All needs an entry here, or the test above stops with
    /// the exception.
    /// </summary>
    static Res.Data Record(string table) => table switch
    {
        TableNames.Car => new Res.Car(), TableNames.CarPart => new Res.CarPart(), TableNames.CarUpgrade => new Res.CarUpgrade(),
        TableNames.Level => new Res.Level(), TableNames.Money => new Res.Money(), TableNames.Boost => new Res.Boost(),
        TableNames.GrandPrix => new Res.GrandPrix(), TableNames.Quest => new Res.Quest(), TableNames.Shop => new Res.Shop(),
        TableNames.Tutorial => new Res.Tutorial(), TableNames.Sound => new Res.Sound(), TableNames.Effect => new Res.Effect(),
        TableNames.Fx => new Res.Fx(),
        _ => throw new ArgumentException(table),
    };
}
