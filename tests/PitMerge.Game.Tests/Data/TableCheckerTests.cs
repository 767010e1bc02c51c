using System.Text.Json.Nodes;
using PitMerge.Game.Data;

namespace PitMerge.Game.Tests.Data;

public class TableCheckerTests : IDisposable
{
    static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");
    readonly TempFolder _temp = new("pitmerge-tables-");
    string Dir => _temp.Path;

    public TableCheckerTests()
    {
        Directory.CreateDirectory(Path.Combine(Dir, "Json"));
        foreach (var file in Directory.GetFiles(Path.Combine(Content, "Json"), "*.json"))
            File.Copy(file, Path.Combine(Dir, "Json", Path.GetFileName(file)));
        if (!File.Exists(Path.Combine(Dir, "Json", "sound.json")))
            File.WriteAllText(Path.Combine(Dir, "Json", "sound.json"), """
                {"sound":{"generate":{"index":0,"loop":false,"path":"a","type":"effect","volume":1.0},
                "get_gold":{"index":1,"loop":false,"path":"b","type":"effect","volume":1.0},
                "new-record":{"index":2,"loop":false,"path":"c","type":"ui","volume":1.0},
                "lose":{"index":3,"loop":false,"path":"d","type":"ui","volume":1.0}}}
                """);
    }

    public void Dispose() => _temp.Dispose();

    (int code, string text) RunOn(string dir)
    {
        var w = new StringWriter();
        int code = TableChecker.Run(dir, w);
        return (code, w.ToString());
    }

    [Fact]
    public void The_game_content_has_no_problems()
    {
        // The sound table comes from the audio work; until it is in content/ the copy uses a stand-in.
        var (code, text) = RunOn(File.Exists(Path.Combine(Content, "Json", "sound.json")) ? Content : Dir);
        Assert.True(code == 0, text);
    }

    void Edit(string table, Action<JsonObject> change)
    {
        string path = Path.Combine(Dir, "Json", table + ".json");
        var doc = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        change(doc[table]!.AsObject());
        File.WriteAllText(path, doc.ToJsonString());
    }

    public static TheoryData<string, string, string, string> Breaks => new()
    {
        { "car-part", "part_03", "merged", "nope" },
        { "level", "4", "buyPartId", "nope" },
        { "grand-prix", "gp_1", "myCar", "nope" },
        { "grand-prix", "gp_2", "nextGp", "nope" },
        { "grand-prix", "gp_1", "cars", "rival_1_1, rival_1_2" },
        { "tutorial", "tuto_2", "nextId", "nope" },
        { "car", "car_compact", "gp", "nope" },
        { "boost", "boost_02", "merged", "nope" },
        { "money", "money_2", "nextMoney", "" },
        { "quest", "quest_buy_part", "name", "no_such_caption" },
    };

    [Theory]
    [MemberData(nameof(Breaks))]
    public void A_broken_reference_is_reported_with_file_row_and_member(string table, string row, string member, string value)
    {
        Edit(table, t => t[row]![member] = value);
        var (code, text) = RunOn(Dir);
        Assert.Equal(1, code);
        Assert.Contains($"Json/{table}.json, row \"{row}\", member \"{member}\"", text);
    }

    [Fact]
    public void Structural_rules_are_reported()
    {
        Edit("car-part", t => t["part_05"]!["index"] = 40);
        Edit("quest", t => t["quest_merge_part"]!["index"] = t["quest_buy_part"]!["index"]!.GetValue<int>());
        Edit("shop", t =>
        {
            var first = t["shop_ads_gold"]!.DeepClone();
            t.Remove("shop_ads_gold");
            t["shop_ads_gold"] = first;
        });
        Edit("boost", t => t.Remove("part_01"));
        Edit("level", t => { var last = t["48"]!.DeepClone(); t.Remove("48"); t["49"] = last; });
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
    public void A_table_that_fails_to_load_is_reported()
    {
        Edit("shop", t => t["shop_ads_gem"]!["cooltime"] = 30.5);
        var (code, text) = RunOn(Dir);
        Assert.Equal(1, code);
        Assert.Contains("Json/shop.json, row \"shop_ads_gem\", member \"cooltime\"", text);
    }

    /// <summary>Row tables with a member of the wrong kind or outside what the game can run with: table, row (null for the setting table), member, value as JSON text, and a piece of the reason.</summary>
    public static TheoryData<string, string?, string, string, string> BrokenMembers => new()
    {
        { "car-part", "part_01", "speed", "\"fast\"", "is \"fast\" (string) where a number is required" },
        { "car-part", "part_01", "lv", "1.5", "where a whole number is required" },
        { "car-part", "part_01", "lv", "1e400", "is Infinity (double) where a whole number is required" },
        { "car-part", "part_02", "type", "\"moter\"", "where one of \"motor\", \"battery\", \"tire\", \"card\" is required" },
        { "car-part", "part_03", "maxLv", "0", "where true or false is required" },
        { "level", "1", "maxExp", "\"x\"", "where a number is required" },
        { "level", "3", "buyMultiplier", "0.0", "it must be above 0" },
        { "grand-prix", "gp_1", "lapCnt", "\"three\"", "where a whole number is required" },
        { "grand-prix", "gp_2", "lapCnt", "0", "it must be from 1 to 100" },
        { "grand-prix", "gp_1", "pfPath", "\"Prefabs/Track/Track_Nowhere\"", "no such template" },
        { "car", "car_compact", "pfPath", "\"Prefabs/Car/Nope\"", "no such template" },
        { "car", "car_compact", "speed", "-3", "it must be above 0" },
        { "setting", null, "initGold", "-1e9", "it must be from 0 to" },
        { "setting", null, "initSlot", "10000000", "it must be from 1 to 64" },
        { "setting", null, "spdAdjust", "0.0", "it must be above 0" },
        { "setting", null, "maxBoosterGage", "0", "it must be from 1 to" },
        { "car-upgrade", "stat_speed_gold", "initCost", "-5", "it must be above 0" },
        { "car-upgrade", "stat_speed_gold", "maxLv", "1e40", "it must be from 1 to" },
        { "shop", "shop_ads_gold", "reward", "0", "it must be at least 1" },
        { "quest", "quest_buy_part", "rewardGem", "-1", "it must be above 0" },
        { "quest", "quest_buy_part", "addValue", "0", "it must be above 0" },
        { "sound", "generate", "volume", "3.0", "it must be from 0 to 1" },
        { "car-part", "part_01", "name", "\"" + new string('x', 10_000_000) + "\"", "10000000 characters long" },
        { "caption-en", "ok", "", "\"" + new string('y', 5000) + "\"", "5000 characters long" },
    };

    [Theory]
    [MemberData(nameof(BrokenMembers))]
    public void A_member_of_the_wrong_kind_or_out_of_range_is_reported_with_file_row_and_member(string table, string? row, string member, string json, string reason)
    {
        string path = Path.Combine(Dir, "Json", table + ".json");
        var doc = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        var node = doc[table]!.AsObject();
        if (member.Length == 0) node[row!] = JsonNode.Parse(json);
        else (row == null ? node : node[row]!.AsObject())[member] = JsonNode.Parse(json);
        File.WriteAllText(path, doc.ToJsonString());

        var templates = new PitMerge.Engine.Core.Host().Templates;
        PitMerge.Game.WorldTemplates.RegisterAll(templates);
        var w = new StringWriter();
        Assert.Equal(1, TableChecker.Run(Dir, w, templates));
        string where = $"Json/{table}.json" + (row != null ? $", row \"{row}\"" : "") + (member.Length > 0 ? $", member \"{member}\"" : "");
        var line = Assert.Single(w.ToString().Split('\n'), l => l.StartsWith(where + ":", StringComparison.Ordinal));
        Assert.Contains(reason, line);
        Assert.True(line.Length < 300, "the line quotes the value short: " + line[..Math.Min(line.Length, 300)]);
        Assert.Contains("tables: 1 problem(s)", w.ToString());
    }
}
