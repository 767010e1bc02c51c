using PitMerge.Game.Core;

namespace PitMerge.Game.Data;

/// <summary>
/// The members of the design tables as the game reads them: each member's kind and range, whether
/// a row may leave it out, and what the document itself must not hold (a name written twice, a
/// misspelt member). The loaders read leniently (a member of the wrong kind reads as 0 or ""), so
/// these rules are what keeps a typo, a string where a number belongs or an impossible price out
/// of a running game. A member may be left out only where the game gives its absence a meaning
/// (an absent "costType" costs gold) or reads it for nothing.
/// </summary>
static class TableRules
{
    /// <summary>Longer than any caption or id the game shows: a string past it is a broken table.</summary>
    public const int MaxText = 1000;

    enum Kind { Int, Number, Text, Bool }

    /// <summary>
    /// One member: its kind; for numbers the allowed range (a lower bound either included or not);
    /// for text whether it names a resource path (a template); whether a row may leave it out.
    /// </summary>
    sealed record Rule(string Member, Kind Kind, double Min = double.MinValue, double Max = double.MaxValue,
        bool MinExcluded = false, bool IsPath = false, bool MayBeAbsent = false)
    {
        /// <summary>The same rule for a member that a row may leave out.</summary>
        public Rule Omissible() => this with { MayBeAbsent = true };
    }

    static Rule Int(string m, double min = 0, double max = 1_000_000) => new(m, Kind.Int, min, max);
    static Rule Num(string m, double min = 0, double max = double.MaxValue) => new(m, Kind.Number, min, max);
    /// <summary>A number that must be above <paramref name="min"/>: a price, a reward, a step, a length of time that divides.</summary>
    static Rule Above(string m, double min = 0, double max = double.MaxValue) => new(m, Kind.Number, min, max, MinExcluded: true);
    static Rule Text(string m) => new(m, Kind.Text);
    static Rule Path(string m) => new(m, Kind.Text, IsPath: true);
    static Rule Bool(string m) => new(m, Kind.Bool);

    // Stats feed the physics as single-precision numbers: far below where they would overflow.
    const double MaxStat = 1_000_000, MaxGold = 1e15;

    // The type words map every other string, and none, to a default ("wheel" is a motor, "GoalLine"
    // a quest that nothing counts, no "costType" costs gold): any string is a valid one.
    static readonly IReadOnlyDictionary<string, Rule[]> RowTables = new Dictionary<string, Rule[]>
    {
        [TableNames.Boost] = [Int("index"), Int("lv", 1), Int("exp"), Text("merged"), Text("iconName")],
        [TableNames.CarPart] =
        [
            Int("index"), Text("type").Omissible(), Int("lv", 1), Num("exp"),
            Num("speed", 0, MaxStat), Num("corner", 0, MaxStat), Num("accel", 0, MaxStat), Num("prize", 0, MaxGold),
            Text("merged"), Text("name").Omissible(), Text("iconName"), Bool("maxLv"),
        ],
        [TableNames.CarUpgrade] =
        [
            Int("index"), Text("costType").Omissible(), Int("statType", 0, 3).Omissible(), Above("initCost"), Num("addCost"),
            Num("initValue", -MaxStat, MaxStat), Num("addValue", -MaxStat, MaxStat), Num("maxLv", 1, 1_000_000),
            Text("type"), Text("name"), Text("desc"), Text("iconName"), Text("valueType").Omissible(),
            Text("valueFormula").Omissible(), Text("costFormula").Omissible(),
        ],
        [TableNames.Car] =
        [
            Int("index"), Above("speed", 0, MaxStat), Num("corner", 0, MaxStat), Num("accel", 0, MaxStat), Num("prize", 0, MaxGold),
            Text("gp"), Path("pfPath"), Text("iconName"), Text("color").Omissible(),
        ],
        // Effects are built by the world and by the screens, whose templates the checker does not see.
        [TableNames.Effect] = [Int("index"), Text("pfPath"), Text("name")],
        [TableNames.Fx] = [Int("index"), Text("effect"), Text("sound")],
        [TableNames.GrandPrix] =
        [
            Int("index"), Int("lapCnt", 1, 100), Int("cam", 0, 100), Text("myCar"), Text("name"), Text("iconName"),
            Text("rank"), Text("nextGp"), Path("pfPath"), Text("cars"),
        ],
        [TableNames.Level] =
        [
            Int("index"), Num("minExp").Omissible(), Num("maxExp"), Num("rewardGold", 0, MaxGold), Num("rewardGem", 0, MaxGold),
            Bool("rewardSlot"), Text("buyPartId"), Above("buyMultiplier", 0, 1_000_000),
        ],
        [TableNames.Money] = [Int("index"), Num("min").Omissible(), Above("max"), Num("addMoney"), Text("nextMoney")],
        [TableNames.Quest] =
        [
            Int("index"), Text("type").Omissible(), Above("initValue"), Above("addValue"), Above("rewardGem", 0, MaxGold), Text("name"),
        ],
        [TableNames.Shop] =
        [
            Int("index"), Bool("useCooltime"), Int("cooltime", 0, 10_000_000), Int("reward", 1, double.MaxValue), Text("formula"),
            Text("iconName"), Text("desc"), Text("name"), Text("type"), Text("buyIconName"), Text("rewardType").Omissible(),
            Int("count", 1, 100).Omissible(),
        ],
        [TableNames.Sound] =
        [
            Int("index"), Bool("loop"), Text("path"), Text("type"), Num("volume", 0, 1), Num("delay", 0, 60).Omissible(),
        ],
        [TableNames.Tutorial] = [Int("index"), Int("blockType").Omissible(), Text("capt"), Text("nextId"), Int("activePage", 0, 100)],
    };

    static readonly Rule[] Setting =
    [
        Num("initGold", 0, MaxGold), Above("buyGold", 0, MaxGold), Int("initSlot", 1, 64), Above("spdAdjust", 0, 100),
        Int("autoInsertPartCount", 0, 1000), Above("rewardSpeedSec", 0, 86_400), Num("reqSpeedGem", 0, MaxGold),
        Int("adsPartWaitSec", 0, 86_400), Int("adsGoldBuffSec", 0, 86_400), Int("maxBoosterGage", 1), Num("insertBoostSec", 0, 3600),
        Above("boostTime", 0, 3600), Text("initGrandPrix"), Text("initMoney"), Text("adsGoldBuffRandom"), Int("adsCount"),
        Bool("forcedEng"), Bool("testMode"), Bool("protoType"),
        // Test advertisement units: only a test build asks for them.
        Text("testAosBanner").Omissible(), Text("testAosInterstitial").Omissible(), Text("testAosVideo").Omissible(),
        Text("testIosBanner").Omissible(), Text("testIosInterstitial").Omissible(), Text("testIosVideo").Omissible(),
        // Seasons: an absent row leaves the pay and the fields as they are.
        Num("seasonPrizeBonus", 0, 100).Omissible(), Num("titlePrizeBonus", 0, 10).Omissible(),
        Num("seasonFieldBonus", 0, 10).Omissible(), Num("maxSeasonFieldBonus", 0, 10).Omissible(),
    ];

    /// <summary>The members a row of <paramref name="table"/> is read for (the settings' for "setting"); empty for a string map.</summary>
    internal static IEnumerable<string> MembersOf(string table) =>
        (table == TableNames.Setting ? Setting : RowTables.GetValueOrDefault(table) ?? []).Select(r => r.Member);

    /// <summary>
    /// Checks every table of <see cref="TableNames.All"/> and calls <paramref name="add"/> with table,
    /// row (null for the setting table), member and reason for each problem. A table that cannot be
    /// read at all is left to its loader's report. With <paramref name="templates"/>, a resource path
    /// must name one of its templates.
    /// </summary>
    public static void Check(Action<string, string?, string?, string> add, TemplateRegistry? templates)
    {
        foreach (var (table, shape) in TableNames.All)
        {
            if (Document(table) is not JsonMap document) continue;
            if (document.RepeatedKeys.Contains(table))
                add(table, null, table, "the table is written twice in the file; the game reads only the last");
            if (!document.TryGetValue(table, out var member) || member is not JsonMap body) continue;
            switch (shape)
            {
                case TableShape.Rows:
                    RepeatedRows(table, body, add);
                    foreach (var (id, value) in body)
                        if (value is JsonMap row) CheckRow(table, id, row, RowTables[table], add, templates);
                    break;
                case TableShape.Settings:
                    CheckRow(table, null, body, Setting, add, templates);
                    break;
                case TableShape.Strings:
                    RepeatedRows(table, body, add);
                    foreach (var (id, value) in body)
                        if (value is string s && s.Length > MaxText) add(table, id, null, TooLong(s));
                    break;
            }
        }
    }

    static object? Document(string table)
    {
        try { return ResLoader.GetResDocument(table); }
        catch (TableLoadException) { return null; }
    }

    static void RepeatedRows(string table, JsonMap body, Action<string, string?, string?, string> add)
    {
        foreach (var id in body.RepeatedKeys)
            add(table, id, null, "the id is written twice; the game reads only the last of them");
    }

    static void CheckRow(string table, string? id, JsonMap row, Rule[] rules, Action<string, string?, string?, string> add, TemplateRegistry? templates)
    {
        if (id != null && id.Length > MaxText) add(table, id[..40] + "...", null, "the row id is " + TooLong(id));
        foreach (var name in row.RepeatedKeys) add(table, id, name, "is written twice; the game reads only the last value");
        var misspelt = Misspellings(row, rules);
        foreach (var (written, meant) in misspelt)
            add(table, id, written, $"is not a member the game reads; did you mean \"{meant}\"?");
        foreach (var rule in rules)
        {
            bool present = row.TryGetValue(rule.Member, out var value);
            if (!present && (rule.MayBeAbsent || misspelt.ContainsValue(rule.Member))) continue;
            var problem = Problem(rule, present, value, templates);
            if (problem != null) add(table, id, rule.Member, problem);
        }
    }

    /// <summary>
    /// Members the game does not read whose names are close to one it does ("sped" for "speed",
    /// "NextGp" for "nextGp"), with the name meant. Other unread members are an author's notes
    /// (a comment column) and are left alone.
    /// </summary>
    static Dictionary<string, string> Misspellings(JsonMap row, Rule[] rules)
    {
        var found = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var name in row.Keys)
        {
            if (Array.Exists(rules, r => r.Member == name)) continue;
            string? meant = null;
            int best = int.MaxValue;
            foreach (var rule in rules)
            {
                int distance = string.Equals(name, rule.Member, StringComparison.OrdinalIgnoreCase) ? 0 : EditDistance(name, rule.Member);
                int allowed = rule.Member.Length <= 4 ? 1 : 2;
                if (distance <= allowed && distance < best) { best = distance; meant = rule.Member; }
            }
            if (meant != null) found[name] = meant;
        }
        return found;
    }

    /// <summary>Edits (insert, delete, replace, swap of neighbours) that turn one name into the other.</summary>
    static int EditDistance(string a, string b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        for (int i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (int j = 0; j <= b.Length; j++) d[0, j] = j;
        for (int i = 1; i <= a.Length; i++)
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = a[i - 1] == b[j - 1] ? 0 : 1;
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1]) d[i, j] = Math.Min(d[i, j], d[i - 2, j - 2] + 1);
            }
        return d[a.Length, b.Length];
    }

    static string? Problem(Rule rule, bool present, object? value, TemplateRegistry? templates)
    {
        if (!present) return rule.Kind == Kind.Text ? "is missing (write \"\" for none)" : "is missing";
        // Formatted only for a problem: the check runs over every member at each start.
        string Shown() => $"is {ShownValue(value)} ({JsonValueReader.KindName(value)})";
        switch (rule.Kind)
        {
            case Kind.Bool:
                return value is bool ? null : $"{Shown()} where true or false is required";
            case Kind.Text:
                if (value is not (string or null)) return $"{Shown()} where a string is required";
                string text = (string?)value ?? "";
                if (text.Length > MaxText) return TooLong(text);
                if (rule.IsPath && templates != null && !templates.Contains(text))
                    return $"\"{text}\" is not a resource the game can build (no such template)";
                return null;
            case Kind.Int:
                if (value is not int i) return $"{Shown()} where a whole number is required";
                return Range(rule, i, Shown);
            default:
                double d;
                switch (value)
                {
                    case int n: d = n; break;
                    case long l: d = l; break;
                    case double x: d = x; break;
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
