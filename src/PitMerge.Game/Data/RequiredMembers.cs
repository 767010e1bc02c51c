/*
 * Reads table members that must be present and of one exact kind, throwing TableLoadException
 * otherwise. Each reader fetches the value through Get, tests its boxed type and has Wrong build
 * the error. That error knows only the member, so the loader that catches it adds the table and
 * row through WithContext.
 */
using PitMerge.Game.Core;

namespace PitMerge.Game.Data;

/// <summary>The required read modes: a member that is absent or of another kind fails the whole table.</summary>
public static class RequiredMembers
{
    public static int ReqInt(this IReadOnlyDictionary<string, object?> row, string key)
    {
        object? v = Get(row, key);
        // The test matches the boxed type without converting, so a long such as 3000000000 falls
        // through to the "does not fit" message.
        if (v is int i) return i;
        throw Wrong(key, v, v is long ? "a 32-bit integer is required (the value does not fit)" : "an integer is required");
    }

    public static double ReqDouble(this IReadOnlyDictionary<string, object?> row, string key)
    {
        object? v = Get(row, key);
        if (v is double d) return d;
        throw Wrong(key, v, v is int or long
            ? "a number with a fraction part is required (write it as 1.0, not 1)"
            : "a number with a fraction part is required");
    }

    public static bool ReqBool(this IReadOnlyDictionary<string, object?> row, string key)
    {
        object? v = Get(row, key);
        if (v is bool b) return b;
        throw Wrong(key, v, "true or false is required");
    }

    public static string? ReqString(this IReadOnlyDictionary<string, object?> row, string key)
    {
        object? v = Get(row, key);
        // A member written as null passes and returns null; only an absent one or another kind
        // throws.
        if (v is null or string) return (string?)v;
        throw Wrong(key, v, "a string is required");
    }

    static object? Get(IReadOnlyDictionary<string, object?> row, string key)
    {
        if (!row.TryGetValue(key, out object? v))
            throw new TableLoadException(null, null, key, "the required member is missing");
        return v;
    }

    static TableLoadException Wrong(string key, object? value, string what) =>
        new(null, null, key, $"is {JsonValueReader.ValueText(value)} ({JsonValueReader.KindName(value)}) where {what}");
}
