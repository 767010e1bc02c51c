/*
 * Tests how numbers, lists, colours and languages are turned to and from text, how JSON values are
 * read by kind, and how a dictionary is rebuilt from its arrays. Most tests call static helpers
 * with fixed input. The notation test builds hosts over one shared store, and the JSON tests
 * listen to the log, since a value of the wrong kind is reported there and not thrown.
 */
using PitMerge.Game.Core;
using PitMerge.Game.Core.Persistence;
using PitMerge.Game.Ui.Framework;

namespace PitMerge.Game.Tests.Core;

public class FormattingTests
{
    /// <summary>
    /// Three digits are shown and the rest is cut, not rounded: 999999 is 999K. A whole coefficient
    /// has no decimals (1K), others keep them (1.50K). 1.15 lies just below its decimal value in
    /// binary, so a plain cut would turn 1150 into 1.14K. Each step of 1000 takes the next suffix,
    /// and after T the letters begin: 1e15 is a, 1e93 is aa. Infinities read as 0.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(5, "5")]
    [InlineData(5.25, "5.25")]
    [InlineData(999.9, "999")]
    [InlineData(1000, "1K")]
    [InlineData(1234, "1.23K")]
    [InlineData(1150, "1.15K")]
    [InlineData(1500, "1.50K")]
    [InlineData(12345, "12.3K")]
    [InlineData(123456, "123K")]
    [InlineData(999999, "999K")]
    [InlineData(1000000, "1M")]
    [InlineData(2.5e9, "2.50B")]
    [InlineData(1e12, "1T")]
    [InlineData(1e15, "1a")]
    [InlineData(1e93, "1aa")]
    [InlineData(0.5, "500Kᵗʰ")]
    [InlineData(-1234, "-1.23K")]
    [InlineData(double.PositiveInfinity, "0")]
    [InlineData(double.NegativeInfinity, "0")]
    public void BigNumberText_of_a_value(double value, string expected) =>
        Assert.Equal(expected, CommonUtil.BigNumberText(value));

    /// <summary>
    /// The pair stands for coefficient * 1000^magnitude, so 1500 at 1 is carried up to 1.50M.
    /// Magnitude 5 is a, 30 is z, 31 is aa and 57 is ba. A coefficient of 0.5 at magnitude 0 reads
    /// as 0, unlike the single value 0.5 above.
    /// </summary>
    [Theory]
    [InlineData(0.5, 0, "0")]
    [InlineData(0, 3, "0")]
    [InlineData(1, 0, "1")]
    [InlineData(1, 30, "1z")]
    [InlineData(1, 31, "1aa")]
    [InlineData(1, 32, "1ab")]
    [InlineData(1, 56, "1az")]
    [InlineData(1, 57, "1ba")]
    [InlineData(1500, 1, "1.50M")]
    [InlineData(2, -1, "2Kᵗʰ")]
    public void BigNumberText_of_a_pair(double coefficient, int magnitude, string expected) =>
        Assert.Equal(expected, CommonUtil.BigNumberText(coefficient, magnitude));

    /// <summary>
    /// Below 1000 both notations agree, except under 1, where 0.5 becomes 5e-1. Scientific text is
    /// cut in the same way: 9.999e20 is 9.99e20. The extremes check the range: 1e300 is 1000^100,
    /// whose letters are cr, and the smallest positive double still gets digits. NaN reads as 0.
    /// </summary>
    [Theory]
    [InlineData(0, "0", "0")]
    [InlineData(999, "999", "999")]
    [InlineData(115, "115", "115")]
    [InlineData(5.25, "5.25", "5.25")]
    [InlineData(1000, "1K", "1e3")]
    [InlineData(1.5e6, "1.50M", "1.50e6")]
    [InlineData(123456, "123K", "1.23e5")]
    [InlineData(1.23e15, "1.23a", "1.23e15")]
    [InlineData(9.999e20, "999b", "9.99e20")]
    [InlineData(1e300, "1cr", "1e300")]
    [InlineData(double.MaxValue, "179ct", "1.79e308")]
    [InlineData(0.5, "500Kᵗʰ", "5e-1")]
    [InlineData(5e-324, "4.94czᵗʰ", "4.94e-324")]
    [InlineData(-1234, "-1.23K", "-1.23e3")]
    [InlineData(-1.23e15, "-1.23a", "-1.23e15")]
    [InlineData(double.NaN, "0", "0")]
    [InlineData(double.PositiveInfinity, "0", "0")]
    [InlineData(double.NegativeInfinity, "0", "0")]
    public void Amounts_in_either_notation(double value, string letters, string scientific)
    {
        Assert.Equal(letters, CommonUtil.BigNumberText(value, NumberNotation.Letters));
        Assert.Equal(scientific, CommonUtil.BigNumberText(value, NumberNotation.Scientific));
    }

    [Fact]
    public void The_players_notation_is_read_from_the_store_and_kept_there()
    {
        // One store under three hosts stands for three launches of the game.
        var store = new MemoryPreferenceStore();
        var host = new Host(new HostOptions { Prefs = store });
        Assert.Equal("1.50M", CommonUtil.BigNumberText(1.5e6));               // letters unless chosen
        // Setting the notation also writes it to the store, which is where the next host finds it.
        GameContext.Of(host).Notation = NumberNotation.Scientific;
        Assert.Equal("1.50e6", CommonUtil.BigNumberText(1.5e6));
        Assert.Equal("1.50e6", CommonUtil.BigNumberText(1500, 1));             // the pair form too
        // BigNumberText is given no host and follows the one made last, so creating it is enough.
        new Host(new HostOptions { Prefs = store });                            // the next run
        Assert.Equal("1.50e6", CommonUtil.BigNumberText(1.5e6));
        store.SetInt(SaveMgr.kNotation, 77);                                    // a value no build wrote
        new Host(new HostOptions { Prefs = store });
        // An unknown number falls back to letters and does not throw.
        Assert.Equal("1.50M", CommonUtil.BigNumberText(1.5e6));
    }

    [Fact]
    public void Comma_lists_of_integers_and_strings()
    {
        Assert.Empty(CommonUtil.ConvertStrToList<int>(null));
        Assert.Empty(CommonUtil.ConvertStrToList<string>(""));
        // Integers are trimmed one by one, while for strings only the ends of the whole text are:
        // " b" keeps its blank in the next line.
        Assert.Equal(new[] { 30, 60, 7 }, CommonUtil.ConvertStrToList<int>("  30, 60 ,7 "));
        Assert.Equal(new[] { "a", " b", " c" }, CommonUtil.ConvertStrToList<string>(" a, b, c "));
        Assert.Equal(new[] { "a", "b" }, CommonUtil.ConvertStrToList<string>("a,b"));
        // One bad item fails the whole list; it is not skipped.
        Assert.Throws<FormatException>(() => CommonUtil.ConvertStrToList<int>("1,x"));
    }

    [Fact]
    public void Colours_from_hex()
    {
        Assert.Equal(Color.White, CommonUtil.ConvertHexToColor(null));
        Assert.Equal(Color.White, CommonUtil.ConvertHexToColor(""));
        // The digits are red, green, blue, alpha: 33 is 51 of 255, and the last pair makes alpha
        // 0. All eight are needed, so six digits throw, while null or empty text gives white.
        Assert.Equal(new Color(1, 0, 51 / 255f, 0), CommonUtil.ConvertHexToColor("FF003300"));
        Assert.Throws<FormatException>(() => CommonUtil.ConvertHexToColor("FF0033"));
        Assert.Throws<FormatException>(() => CommonUtil.ConvertHexToColor("GG003300"));
    }

    [Theory]
    [InlineData("ko", LangType.Kr)]
    [InlineData("en", LangType.En)]
    [InlineData("ja", LangType.En)]
    [InlineData("", LangType.En)]
    public void System_language_maps_to_game_language(string iso, LangType expected) =>
        Assert.Equal(expected, ContentsUtil.GetSystemLangType(iso));

    [Fact]
    public void Language_strings()
    {
        Assert.Equal("kr", ContentsUtil.GetLangString(LangType.Kr));
        foreach (var l in new[] { LangType.En, LangType.Jp, LangType.Cn, LangType.Tw }) Assert.Equal("en", ContentsUtil.GetLangString(l));
        Assert.Equal(LangType.Kr, ContentsUtil.GetLangType("kr"));
        // The game's own code is kr; the system's ko is known only to GetSystemLangType and falls
        // back to English here.
        Assert.Equal(LangType.En, ContentsUtil.GetLangType("ko"));
    }
}

public class JsonGetterTests : IDisposable
{
    readonly List<string> _lines = new();
    /// <summary>
    /// Kept in a field so that Dispose can hand RemoveSink the same delegate that was added. The
    /// log is static, so a sink left in it would go on collecting lines from later tests.
    /// </summary>
    readonly Action<LogLevel, string> _sink;

    public JsonGetterTests()
    {
        _sink = (_, m) => _lines.Add(m);
        Log.AddSink(_sink);
    }

    public void Dispose() => Log.RemoveSink(_sink);

    static JsonMap Obj(string json) => (JsonMap)JsonValueReader.Parse(json)!;

    [Fact]
    public void Values_of_the_right_kind()
    {
        var o = Obj("""{"i":3,"d":3.0,"big":5000000000,"s":"x","n":null,"f":2.5}""");
        Assert.Equal(3, o.GetJsonInt("i"));
        Assert.Equal(3.0, o.GetJsonDoubleAbs("i"));
        Assert.Equal(5e9, o.GetJsonDoubleAbs("big"));
        Assert.Equal(2.5f, o.GetJsonFloatAbs("f"));
        Assert.Equal(3f, o.GetJsonFloatAbs("i"));
        Assert.Equal("x", o.GetJsonString("s"));
        // A JSON null comes back as null but a missing key as an empty string, and neither is
        // logged.
        Assert.Null(o.GetJsonString("n"));
        Assert.Equal("", o.GetJsonString("missing"));
        Assert.Equal(0, o.GetJsonInt("missing"));
        Assert.Empty(_lines);
    }

    /// <summary>
    /// The kind counts, not the value: 3.0 is no int although it is whole. A long is accepted by
    /// the double getter in the test above but refused by the float one.
    /// </summary>
    [Theory]
    [InlineData("""{"k":3.0}""", "int", "!! Invalid Cast value:3.0 type:double")]
    [InlineData("""{"k":"7"}""", "int", "!! Invalid Cast value:7 type:string")]
    [InlineData("""{"k":5000000000}""", "int", "!! Invalid Cast value:5000000000 type:long")]
    [InlineData("""{"k":5000000000}""", "float", "!! Invalid Cast value:5000000000 type:long")]
    [InlineData("""{"k":true}""", "double", "!! Invalid Cast value:true type:bool")]
    [InlineData("""{"k":null}""", "int", "!! Invalid Cast value:null type:null")]
    [InlineData("""{"k":12}""", "string", "!! Invalid Cast value:12 type:int")]
    public void Wrong_kinds_log_and_read_as_zero(string json, string getter, string line)
    {
        var o = Obj(json);
        // The string arm shares no common type with the numbers, so each result is boxed as its
        // own type.
        object result = getter switch
        {
            "int" => o.GetJsonInt("k"),
            "double" => o.GetJsonDoubleAbs("k"),
            "float" => o.GetJsonFloatAbs("k"),
            _ => o.GetJsonString("k")!,
        };
        Assert.Contains(result, new object[] { 0, 0.0, 0f, "" });
        // Exactly one line is logged for each wrong read.
        Assert.Equal(new[] { line }, _lines);
    }

    [Fact]
    public void Reader_keeps_order_and_number_kinds()
    {
        var o = Obj("""{"z":1,"a":2147483648,"m":1e2,"b":-0.0,"l":[1,"x"],"o":{"q":false}}""");
        Assert.Equal(new[] { "z", "a", "m", "b", "l", "o" }, o.Keys);
        Assert.IsType<int>(o["z"]);
        // 2147483648 is one more than an int can hold, so it is read as a long; an exponent or a
        // decimal point makes a double, even for 1e2.
        Assert.IsType<long>(o["a"]);
        Assert.IsType<double>(o["m"]);
        Assert.IsType<double>(o["b"]);
        Assert.Equal(new object?[] { 1, "x" }, (List<object?>)o["l"]!);
        Assert.Equal(false, ((JsonMap)o["o"]!)["q"]);
    }
}

public class SerializableDictionaryTests
{
    [Fact]
    public void Rebuilds_from_arrays_and_refills_them()
    {
        // The second a overwrites the first, so 3 wins over 1, and c has no value left and gets 0.
        var d = new SerializableDictionary<string, int> { _keys = new() { "a", "b", "a", "c" }, _values = new() { 1, 2, 3 } };
        d.OnAfterDeserialize();
        Assert.Equal(3, d["a"]);
        Assert.Equal(0, d["c"]);
        // The arrays are let go once the dictionary is filled; OnBeforeSerialize makes them anew
        // from its current entries, so the removed b is missing.
        Assert.Null(d._keys);
        d.Remove("b");
        d.OnBeforeSerialize();
        Assert.Equal(new[] { "a", "c" }, d._keys);
        Assert.Equal(new[] { 3, 0 }, d._values);
    }
}
