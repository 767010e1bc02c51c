using PitMerge.Engine;

namespace PitMerge.Game.Data;

/// <summary>
/// The kind and range of every member of the design tables that the game can run with. The
/// loaders read leniently (a member of the wrong kind reads as 0 or ""), so these rules are what
/// keeps a typo, a string where a number belongs or an impossible price out of a running game.
/// An absent member is checked as the value the loader reads for it (0, "" or false).
/// </summary>
static class TableRules
{
    /// <summary>Longer than any caption or id the game shows: a string past it is a broken table.</summary>
    public const int MaxText = 1000;

    enum Kind { Int, Number, Text, Bool }

    /// <summary>
    /// One member: its kind; for numbers the allowed range (a lower bound either included or not);
    /// for text the allowed words (null: any) and whether it names a resource path (a template).
    /// </summary>
    sealed record Rule(string Member, Kind Kind, double Min = double.MinValue, double Max = double.MaxValue,
        bool MinExcluded = false, string[]? Words = null, bool IsPath = false, bool Optional = false);

    static Rule Int(string m, double min = 0, double max = 1_000_000, bool optional = false) => new(m, Kind.Int, min, max, Optional: optional);
    static Rule Num(string m, double min = 0, double max = double.MaxValue) => new(m, Kind.Number, min, max);
    /// <summary>A number that must be above <paramref name="min"/>: a price, a reward, a step, a length of time that divides.</summary>
    static Rule Above(string m, double min = 0, double max = double.MaxValue) => new(m, Kind.Number, min, max, MinExcluded: true);
    static Rule Text(string m, params string[] words) => new(m, Kind.Text, Words: words.Length > 0 ? words : null);
    static Rule Path(string m) => new(m, Kind.Text, IsPath: true);
    static Rule Bool(string m) => new(m, Kind.Bool);

    // Stats feed the physics as single-precision numbers: far below where they would overflow.
    const double MaxStat = 1_000_000, MaxGold = 1e15;

    static readonly IReadOnlyDictionary<string, Rule[]> RowTables = new Dictionary<string, Rule[]>
    {
        ["boost"] = [Int("index"), Int("lv", 1), Int("exp"), Text("merged"), Text("iconName")],
        ["car-part"] =
        [
            Int("index"), Text("type", "motor", "battery", "tire", "card"), Int("lv", 1), Num("exp"),
            Num("speed", 0, MaxStat), Num("corner", 0, MaxStat), Num("accel", 0, MaxStat), Num("prize", 0, MaxGold),
            Text("merged"), Text("name"), Text("iconName"), Bool("maxLv"),
        ],
        ["car-upgrade"] =
        [
            Int("index"), Text("costType", "gold", "gem"), Int("statType", 0, 3), Above("initCost"), Num("addCost"),
            Num("initValue", -MaxStat, MaxStat), Num("addValue", -MaxStat, MaxStat), Num("maxLv", 1, 1_000_000),
            Text("type"), Text("name"), Text("desc"), Text("iconName"), Text("valueType"),
            Text("valueFormula", "add", "multiplier"), Text("costFormula", "linear", "logic"),
        ],
        ["car"] =
        [
            Int("index"), Above("speed", 0, MaxStat), Num("corner", 0, MaxStat), Num("accel", 0, MaxStat), Num("prize", 0, MaxGold),
            Text("gp"), Path("pfPath"), Text("iconName"), Text("color"),
        ],
        // Effects are built by the world and by the screens, whose templates the checker does not see.
        ["effect"] = [Int("index"), Text("pfPath"), Text("name")],
        ["fx"] = [Int("index"), Text("effect"), Text("sound")],
        ["grand-prix"] =
        [
            Int("index"), Int("lapCnt", 1, 100), Int("cam", 0, 100), Text("myCar"), Text("name"), Text("iconName"),
            Text("rank"), Text("nextGp"), Path("pfPath"), Text("cars"),
        ],
        ["level"] =
        [
            Int("index"), Num("minExp"), Num("maxExp"), Num("rewardGold", 0, MaxGold), Num("rewardGem", 0, MaxGold),
            Bool("rewardSlot"), Text("buyPartId"), Above("buyMultiplier", 0, 1_000_000),
        ],
        ["money"] = [Int("index"), Num("min"), Above("max"), Num("addMoney"), Text("nextMoney")],
        ["quest"] = [Int("index"), Text("type"), Above("initValue"), Above("addValue"), Above("rewardGem", 0, MaxGold), Text("name")],
        ["shop"] =
        [
            Int("index"), Bool("useCooltime"), Int("cooltime", 0, 10_000_000), Int("reward", 1, double.MaxValue), Text("formula"),
            Text("iconName"), Text("desc"), Text("name"), Text("type"), Text("buyIconName"), Text("rewardType", "gold", "gem"),
            Int("count", 1, 100, optional: true),
        ],
        ["sound"] = [Int("index"), Bool("loop"), Text("path"), Text("type", "bgm", "effect", "ui"), Num("volume", 0, 1), Num("delay", 0, 60)],
        ["tutorial"] = [Int("index"), Int("blockType"), Text("capt"), Text("nextId"), Int("activePage", 0, 100)],
    };

    static readonly Rule[] Setting =
    [
        Num("initGold", 0, MaxGold), Above("buyGold", 0, MaxGold), Int("initSlot", 1, 64), Above("spdAdjust", 0, 100),
        Int("autoInsertPartCount", 0, 1000), Above("rewardSpeedSec", 0, 86_400), Num("reqSpeedGem", 0, MaxGold),
        Int("adsPartWaitSec", 0, 86_400), Int("adsGoldBuffSec", 0, 86_400), Int("maxBoosterGage", 1), Num("insertBoostSec", 0, 3600),
        Above("boostTime", 0, 3600), Text("initGrandPrix"), Text("initMoney"), Text("adsGoldBuffRandom"), Int("adsCount"),
        Bool("forcedEng"), Bool("testMode"), Bool("protoType"),
    ];

    /// <summary>The string maps: every value a string of reasonable length.</summary>
    static readonly string[] TextMaps = ["caption-en", "caption-kr", "image-en", "image-kr"];

    /// <summary>
    /// Checks every member of every table against its rule and calls <paramref name="add"/> with
    /// table, row (null for the setting table), member and reason for each problem. A table that
    /// cannot be read at all is left to its loader's report. With <paramref name="templates"/>,
    /// a resource path must name one of its templates.
    /// </summary>
    public static void Check(Action<string, string?, string?, string> add, TemplateRegistry? templates)
    {
        foreach (var (table, rules) in RowTables)
        {
            if (Document(table) is not JsonMap rows) continue;
            foreach (var (id, value) in rows)
                if (value is JsonMap row) CheckRow(table, id, row, rules, add, templates);
        }
        if (Document("setting") is JsonMap setting) CheckRow("setting", null, setting, Setting, add, templates);
        foreach (var table in TextMaps)
        {
            if (Document(table) is not JsonMap map) continue;
            foreach (var (id, value) in map)
                if (value is string s && s.Length > MaxText) add(table, id, null, TooLong(s));
        }
    }

    static object? Document(string table)
    {
        try { return ResLoader.GetResDict(table); }
        catch (TableLoadException) { return null; }
    }

    static void CheckRow(string table, string? id, JsonMap row, Rule[] rules, Action<string, string?, string?, string> add, TemplateRegistry? templates)
    {
        if (id != null && id.Length > MaxText) add(table, id[..40] + "...", null, "the row id is " + TooLong(id));
        foreach (var rule in rules)
        {
            bool present = row.TryGetValue(rule.Member, out var value);
            if (!present && rule.Optional) continue;
            var problem = Problem(rule, present, value, templates);
            if (problem != null) add(table, id, rule.Member, problem);
        }
    }

    static string? Problem(Rule rule, bool present, object? value, TemplateRegistry? templates)
    {
        // Formatted only for a problem: the check runs over every member at each start.
        string Shown() => present ? $"is {ShownValue(value)} ({JsonValueReader.KindName(value)})" : "is missing";
        switch (rule.Kind)
        {
            case Kind.Bool:
                return value is bool ? null : $"{Shown()} where true or false is required";
            case Kind.Text:
                if (value is not (string or null)) return $"{Shown()} where a string is required";
                string text = (string?)value ?? "";
                if (text.Length > MaxText) return TooLong(text);
                if (rule.Words != null && Array.IndexOf(rule.Words, text) < 0)
                    return $"{Shown()} where one of {string.Join(", ", rule.Words.Select(w => "\"" + w + "\""))} is required";
                if (rule.IsPath && templates != null && !templates.Contains(text))
                    return $"\"{text}\" is not a resource the game can build (no such template)";
                return null;
            case Kind.Int:
                if (present && value is not int) return $"{Shown()} where a whole number is required";
                return Range(rule, present ? (int)value! : 0, Shown);
            default:
                double d;
                switch (value)
                {
                    case int i: d = i; break;
                    case long l: d = l; break;
                    case double x: d = x; break;
                    case null when !present: d = 0; break;
                    default: return $"{Shown()} where a number is required";
                }
                if (!double.IsFinite(d)) return $"{Shown()} where a finite number is required";
                return Range(rule, d, Shown);
        }
    }

    static string? Range(Rule rule, double value, Func<string> shown)
    {
        bool low = rule.MinExcluded ? value <= rule.Min : value < rule.Min;
        if (!low && value <= rule.Max) return null;
        string min = Number(rule.Min), max = Number(rule.Max);
        string wanted = rule.Max == double.MaxValue
            ? (rule.MinExcluded ? $"above {min}" : $"at least {min}")
            : (rule.MinExcluded ? $"above {min} and at most {max}" : $"from {min} to {max}");
        return $"{shown()}; it must be {wanted}";
    }

    static string Number(double d) => d.ToString(Math.Abs(d) >= 1e7 ? "0.###E+0" : "0.###", System.Globalization.CultureInfo.InvariantCulture);

    static string ShownValue(object? value) => value is string s && s.Length > 40 ? "\"" + s[..40] + "...\"" : JsonValueReader.ValueText(value);

    static string TooLong(string s) => $"{s.Length} characters long; at most {MaxText} are allowed";
}
