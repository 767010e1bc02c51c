/*
 * Feeds small JSON strings to the table loaders and checks the rows, lookups and errors that come
 * out. A loader reads its table inside its constructor, so the documents have to be in the
 * TableFixture before the loader is created, and a broken table shows up as a TableLoadException
 * from that constructor. The fixture takes over the table source until it is disposed, hence the
 * using declarations. Its Files can be changed halfway through a test, because the next loader
 * reads them afresh. CaptionTests does the same for texts and images chosen by language, and ends
 * with a reader that works on real files.
 */
using PitMerge.Game.Core;
using PitMerge.Game.Data;
using PitMerge.Game.State.Records;

namespace PitMerge.Game.Tests.Data;

public class TableLoadingTests
{
    /// <summary>
    /// Goes between other members of a car-part row, so it has no comma at either end. The maxLv in
    /// it is required: a row without it fails the table.
    /// </summary>
    const string Part = """ "type":"motor","lv":1,"maxLv":false """;

    [Fact]
    public void Rows_keep_document_order_and_ignore_unread_members()
    {
        // The ids are deliberately not in alphabetical order: a loader that sorted them would give
        // alpha, mid, zeta and fail the check on _ids.
        using var f = new TableFixture().Table("car-part",
            "{\"zeta\":{\"index\":0," + Part + ",\"comment\":\"ignored\"},\"alpha\":{\"index\":1," + Part + "},\"mid\":{\"index\":2," + Part + "}}");
        var loader = new CarPartLoader();
        Assert.Equal(new[] { "zeta", "alpha", "mid" }, loader._ids);
        Assert.Equal("alpha", loader.GetData(1)!._id);
        // An unknown id and an index that no row carries both give null, not an exception.
        Assert.Null(loader.GetData("nope"));
        Assert.Null(loader.GetData(9));
    }

    [Fact]
    public void Lookup_by_index_takes_the_first_row_in_the_document()
    {
        // Both rows carry index 4, which is allowed. Row b wins because it is written first,
        // although a sorts before it.
        using var f = new TableFixture().Table("boost", """{"b":{"index":4},"a":{"index":4}}""");
        Assert.Equal("b", new BoostLoader().GetData(4)!._id);
    }

    /// <summary>
    /// Numbers and flags are read strictly: 3.0 is refused for an integer index and 1 is refused
    /// for a boolean. The last two cases name no member, because there the row or the whole table
    /// has the wrong shape.
    /// </summary>
    [Theory]
    [InlineData("""{"p":{"index":3.0,"type":"motor","maxLv":false}}""", "row \"p\"", "member \"index\"", "3.0")]
    [InlineData("""{"p":{"index":0,"type":"motor"}}""", "row \"p\"", "member \"maxLv\"", "missing")]
    [InlineData("""{"p":{"index":0,"maxLv":1}}""", "row \"p\"", "member \"maxLv\"", "true or false")]
    [InlineData("""{"p":5}""", "row \"p\"", "", "not an object")]
    [InlineData("""[1,2]""", "", "", "not an object")]
    public void A_broken_row_fails_the_table_with_a_clear_message(string member, string row, string field, string reason)
    {
        using var f = new TableFixture().Table("car-part", member);
        var e = Assert.Throws<TableLoadException>(() => new CarPartLoader());
        Assert.Contains("table \"car-part\"", e.Message);
        Assert.Contains(row, e.Message);
        Assert.Contains(field, e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Missing_resource_bad_json_and_missing_member_fail()
    {
        // Nothing is registered yet, so the source returns null for the path. The later steps
        // write to Files directly, since Table() would wrap the text in a well-formed document.
        using var f = new TableFixture();
        Assert.Contains("does not exist", Assert.Throws<TableLoadException>(() => new CarLoader()).Message);
        f.Files["Json/car"] = "{ not json";
        Assert.Contains("not valid JSON", Assert.Throws<TableLoadException>(() => new CarLoader()).Message);
        f.Files["Json/car"] = "[]";
        Assert.Contains("not an object", Assert.Throws<TableLoadException>(() => new CarLoader()).Message);
        // Valid JSON with an object at the top is still not enough: the table's own name must be a
        // member of it, and "cars" is not "car".
        f.Files["Json/car"] = """{"cars":{}}""";
        Assert.Contains("no member \"car\"", Assert.Throws<TableLoadException>(() => new CarLoader()).Message);
    }

    [Fact]
    public void Accessor_loads_once_and_retries_after_a_failure()
    {
        // The index 3.0 makes the first load fail. The accessor must not remember that failure, or
        // the corrected table below would not be picked up.
        using var f = new TableFixture().Table("car-part", """{"p":{"index":3.0,"maxLv":true}}""");
        var mgr = new ResourceMgr();
        Assert.Throws<TableLoadException>(() => mgr.carPartLoader);
        f.Table("car-part", """{"p":{"index":3,"maxLv":true}}""");
        var first = mgr.carPartLoader;
        Assert.Same(first, mgr.carPartLoader);
        // Three accesses but two reads: the failed load, the successful one, and then the kept
        // loader with no read.
        Assert.Equal(2, f.Reads["Json/car-part"]);
        Assert.Equal(3, mgr.GetLoaderCount());
    }

    [Fact]
    public void Type_strings_that_map_to_nothing()
    {
        // Type strings that a loader does not know, or that are left out, fall back to a fixed
        // value instead of failing the table: "wheel" becomes Motor, "music" becomes None, and a
        // reward of "ruby" becomes Gold. A misspelt type in the data therefore loads without an
        // error.
        using var f = new TableFixture()
            .Table("car-part", """{"p":{"index":0,"type":"wheel","maxLv":true}}""")
            .Table("quest", """{"q":{"index":7,"type":"GoalLine"},"r":{"index":2,"type":"mergePart"}}""")
            .Table("car-upgrade", """{"u":{"index":0,"type":"incTotalStat"},"g":{"index":1,"costType":"gem"}}""")
            .Table("sound", """{"s":{"index":0,"loop":false,"path":"x","type":"music","volume":1.0}}""")
            .Table("shop", """{"s":{"index":0,"useCooltime":false,"cooltime":0,"reward":1,"formula":"","iconName":"","desc":"","name":"","type":"gem","buyIconName":"","rewardType":"ruby"}}""");
        Assert.Equal(PartType.Motor, new CarPartLoader().GetData("p")!._type);
        var quests = new QuestLoader();
        Assert.Equal(QuestType.None, quests.GetData("q")!._type);
        // _indices keeps document order too; sorted, it would be 2, 7.
        Assert.Equal(new[] { 7, 2 }, quests._indices);
        var up = new CarUpgradeLoader();
        Assert.Equal(MoneyType.Gold, up.GetData("u")!._costType);
        Assert.Equal(StatType.Speed, up.GetData("u")!.statType);
        Assert.Equal(MoneyType.Gem, up.GetData("g")!._costType);
        Assert.Equal(SoundType.None, new SoundLoader().GetData("s")!._type);
        Assert.Equal(MoneyType.Gold, new ShopLoader().GetData("s")!._rewardType);
    }

    [Fact]
    public void Upgrade_costs_follow_their_formula()
    {
        using var f = new TableFixture().Table("car-upgrade",
            """{"logic":{"index":0,"initCost":10,"costFormula":"logic"},"lin":{"index":1,"initCost":10,"addCost":5}}""");
        var up = new CarUpgradeLoader();
        // With the "logic" formula the cost is initCost * (level + 1)^2.5: level 0 gives 10 * 1,
        // level 1 gives 10 * 2^2.5 (about 56.57), and level 3 gives 10 * 4^2.5 = 10 * 32 = 320.
        // The power is a floating-point result, so it is compared to six decimals.
        Assert.Equal(10, up.GetData("logic")!.CostAt(0));
        Assert.Equal(10 * Math.Pow(2, 2.5), up.GetData("logic")!.CostAt(1), 6);
        Assert.Equal(320, up.GetData("logic")!.CostAt(3), 6);
        // Without a costFormula the cost is linear, initCost + addCost * level: 10 + 5 * 1 = 15
        // and 10 + 5 * 4 = 30.
        Assert.Equal(15, up.GetData("lin")!.CostAt(1));
        Assert.Equal(30, up.GetData("lin")!.CostAt(4));
    }

    /// <summary>
    /// The reverse of the index rule: volume has to be written with a fraction, so 1 is refused
    /// although it equals 1.0, and the message says how to write it.
    /// </summary>
    [Theory]
    [InlineData("1.0", true)]
    [InlineData("1", false)]
    public void Sound_volume_must_have_a_fraction(string volume, bool loads)
    {
        using var f = new TableFixture().Table("sound", "{\"s\":{\"index\":0,\"loop\":true,\"path\":\"a\",\"type\":\"bgm\",\"volume\":" + volume + "}}");
        if (loads) Assert.Equal(SoundType.Bgm, new SoundLoader().GetData("s")!._type);
        else Assert.Contains("write it as 1.0", Assert.Throws<TableLoadException>(() => new SoundLoader()).Message);
    }

    [Fact]
    public void Shop_cooltime_must_be_an_integer()
    {
        using var f = new TableFixture().Table("shop",
            """{"s":{"index":0,"useCooltime":true,"cooltime":30.0,"reward":1,"formula":"add","iconName":"","desc":"","name":"","type":"ads","buyIconName":""}}""");
        // The exception carries table, row and member as separate values, so the place of the
        // error can be checked without searching the message.
        var e = Assert.Throws<TableLoadException>(() => new ShopLoader());
        Assert.Equal(("shop", "s", "cooltime"), (e.Table, e.Row, e.Member));
    }

    [Fact]
    public void Grand_prix_rivals_split_at_bare_commas()
    {
        // The list is cut at the comma alone and not trimmed, so the space after the comma in row
        // b stays part of the second name. An empty list gives no names at all, where a plain
        // string.Split would give one empty name.
        using var f = new TableFixture().Table("grand-prix", """{"a":{"index":0,"cars":"r1,r2,r3"},"b":{"index":1,"cars":"r1, r2"},"c":{"index":2,"cars":""}}""");
        var gp = new GrandPrixLoader();
        Assert.Equal(new[] { "r1", "r2", "r3" }, gp.GetData("a")!._cars);
        Assert.Equal(new[] { "r1", " r2" }, gp.GetData("b")!._cars);
        Assert.Empty(gp.GetData("c")!._cars);
        Assert.Equal("", gp.GetData("a")!._nextGp);
    }

    [Fact]
    public void Car_colour_reads_and_a_short_colour_fails()
    {
        using var f = new TableFixture().Table("car", """{"c":{"index":0,"color":"FF000080"},"w":{"index":1}}""");
        var cars = new CarLoader();
        // Eight hex digits are read as red, green, blue, alpha: FF, 00, 00 and 80, where hex 80 is
        // 128 and gives an alpha of 128/255. A row without a colour gets white, but one with only
        // four digits fails.
        Assert.Equal(new PitMerge.Engine.Core.Color(1, 0, 0, 128 / 255f), cars.GetData("c")!._color);
        Assert.Equal(PitMerge.Engine.Core.Color.White, cars.GetData("w")!._color);
        f.Table("car", """{"c":{"index":0,"color":"FF00"}}""");
        var e = Assert.Throws<TableLoadException>(() => new CarLoader());
        Assert.Equal(("car", "c", "color"), (e.Table, e.Row, e.Member));
    }

    /// <summary>
    /// The setting table has no rows; its members sit directly in the table object. The braces are
    /// left out here so that a test can append members of its own.
    /// </summary>
    const string Settings = """
        "initGold":100.0,"buyGold":10.0,"initSlot":8,"spdAdjust":0.5,"autoInsertPartCount":3,
        "forcedEng":false,"testMode":true,"protoType":false
        """;

    [Theory]
    [InlineData("\"30,60\"", new[] { 30, 60 })]
    [InlineData("\"\"", new int[0])]
    public void Settings_read_their_members(string random, int[] expected)
    {
        using var f = new TableFixture().Table("setting", "{" + Settings + ",\"adsGoldBuffRandom\":" + random + ",\"boostTime\":4}");
        var s = new SettingLoader();
        Assert.Equal(expected, s._adsGoldBuffRandom);
        Assert.Equal(0.5, s._spdAdjust);
        // boostTime is written as a plain 4 and still loads as a float, whereas initGold must have
        // a fraction, as the next test shows.
        Assert.Equal(4f, s._boostTime);
        Assert.Equal("", s._initGrandPrix);
    }

    [Fact]
    public void Settings_with_an_integer_gold_fail()
    {
        // "100.0" occurs only in initGold (buyGold is 10.0), so the replacement breaks exactly one
        // member.
        using var f = new TableFixture().Table("setting", "{" + Settings.Replace("100.0", "100") + "}");
        var e = Assert.Throws<TableLoadException>(() => new SettingLoader());
        Assert.Equal(("setting", "initGold"), (e.Table, e.Member));
    }
}

public class CaptionTests
{
    /// <summary>
    /// "only_en" is missing from the Korean table, to show what happens to a key that only one
    /// language has. The caller owns the returned fixture and must dispose it.
    /// </summary>
    static TableFixture Captions() => new TableFixture()
        .Table("caption-en", """{"hello":"Hello","only_en":"x"}""")
        .Table("caption-kr", """{"hello":"안녕"}""");

    [Fact]
    public void Captions_follow_the_language()
    {
        using var f = Captions();
        var capt = new CaptionLoader();
        Assert.Equal("Hello", capt.GetCaption("hello"));
        Assert.Equal("", capt.GetCaption("missing"));
        f.Lang = LangType.Kr;
        // The table is chosen from the language at load time, so the loader is told to load again
        // after each change.
        capt.LoadAllData();
        Assert.Equal("caption-kr", capt.GetCaptionName());
        Assert.Equal("안녕", capt.GetCaption("hello"));
        // Empty text means that the reload replaced the English captions and that a key missing in
        // Korean does not fall back to English.
        Assert.Equal("", capt.GetCaption("only_en"));
        // These three languages have no table in the fixture and are served the English captions.
        foreach (var other in new[] { LangType.Jp, LangType.Cn, LangType.Tw })
        {
            f.Lang = other;
            capt.LoadAllData();
            Assert.Equal("Hello", capt.GetCaption("hello"));
        }
    }

    [Fact]
    public void A_caption_that_is_a_number_fails_the_table()
    {
        using var f = new TableFixture().Table("caption-en", """{"a":"A","n":12}""");
        var e = Assert.Throws<TableLoadException>(() => new CaptionLoader());
        // Captions are plain key and text pairs, so Row holds the caption's key, and Table
        // includes the language suffix.
        Assert.Equal(("caption-en", "n"), (e.Table, e.Row));
    }

    [Fact]
    public void Images_follow_the_language()
    {
        using var f = new TableFixture().Table("image-en", """{"logo":"a"}""").Table("image-kr", """{"logo":"b"}""");
        f.Lang = LangType.Kr;
        var img = new ImageLoader();
        Assert.Equal("b", img.GetPath("logo"));
        Assert.Equal("", img.GetPath("x"));
    }

    [Fact]
    public void The_fonts_get_the_text_of_both_caption_tables_and_a_broken_one_costs_only_its_own()
    {
        // CaptionCharacters reads a folder on disk, not the table source, so this test needs real
        // files.
        using var dir = new TempFolder("pitmerge-captions-");
        Directory.CreateDirectory(Path.Combine(dir.Path, "Json"));
        File.WriteAllText(Path.Combine(dir.Path, "Json", "caption-en.json"), """{"caption-en":{"ok":"OK","hi":"Hello"}}""");
        File.WriteAllText(Path.Combine(dir.Path, "Json", "caption-kr.json"), """{"caption-kr":{"ok":"확인"}}""");
        string text = CaptionCharacters.Of(dir.Path);
        foreach (var part in new[] { "OK", "Hello", "확인" }) Assert.Contains(part, text);
        Assert.DoesNotContain("caption", text);

        File.WriteAllText(Path.Combine(dir.Path, "Json", "caption-kr.json"), "{ broken");
        // The exact match shows that the texts are joined in document order with nothing between
        // them, and that the unreadable Korean table adds nothing and throws nothing.
        Assert.Equal("OKHello", CaptionCharacters.Of(dir.Path));
    }
}
