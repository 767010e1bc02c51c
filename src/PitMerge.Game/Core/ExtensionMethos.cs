namespace PitMerge.Game.Core;

/// <summary>
/// Typed getters over a parsed JSON object. A member of the wrong kind is logged with the line
/// "!! Invalid Cast value:" and read as 0 (or the empty string); an absent member reads as 0 / "".
/// While the table check reads, it reports such a value itself, with its file, row and member.
/// </summary>
public static class ExtensionMethos
{
    public const string kInvalidCastPrefix = "!! Invalid Cast value:";

    /// <summary>A 32-bit JSON integer.</summary>
    public static int GetJsonInt(this IReadOnlyDictionary<string, object?> obj, string key)
    {
        if (!obj.TryGetValue(key, out object? v)) return 0;
        if (v is int i) return i;
        LogInvalidCast(v);
        return 0;
    }

    /// <summary>Any JSON number, widened to a double.</summary>
    public static double GetJsonDoubleAbs(this IReadOnlyDictionary<string, object?> obj, string key)
    {
        if (!obj.TryGetValue(key, out object? v)) return 0;
        switch (v)
        {
            case int i: return i;
            case long l: return l;
            case double d: return d;
        }
        LogInvalidCast(v);
        return 0;
    }

    /// <summary>A 32-bit JSON integer or a number with a fraction, narrowed to a float.</summary>
    public static float GetJsonFloatAbs(this IReadOnlyDictionary<string, object?> obj, string key)
    {
        if (!obj.TryGetValue(key, out object? v)) return 0;
        switch (v)
        {
            case int i: return i;
            case double d: return (float)d;
        }
        LogInvalidCast(v);
        return 0;
    }

    /// <summary>A JSON string; JSON null gives null; absent gives the empty string.</summary>
    public static string? GetJsonString(this IReadOnlyDictionary<string, object?> obj, string key)
    {
        if (!obj.TryGetValue(key, out object? v)) return "";
        if (v is null) return null;
        if (v is string s) return s;
        LogInvalidCast(v);
        return "";
    }

    /// <summary>The log line for a value that cannot be read in the asked kind.</summary>
    public static string InvalidCastLine(object? value)
    {
        string text = value is string s ? s : JsonValueReader.ValueText(value);
        return kInvalidCastPrefix + text + " type:" + JsonValueReader.KindName(value);
    }

    static void LogInvalidCast(object? value)
    {
        if (GameContext.CurrentOrNull?.CheckingTables != true) Log.Warning(InvalidCastLine(value));
    }
}
