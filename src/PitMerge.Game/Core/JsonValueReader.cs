using System.Globalization;
using System.Text;
using System.Text.Json;

namespace PitMerge.Game.Core;

/// <summary>
/// Turns JSON text into plain values: objects become <see cref="JsonMap"/> (document order kept),
/// arrays <c>List&lt;object?&gt;</c>, strings, booleans and null as they are. A number written without
/// fraction and exponent is an int when it fits 32 bits, else a long; any other number is a double
/// (so 3.0 is a double, never an integer).
/// </summary>
public static class JsonValueReader
{
    const int MaxDepth = 64;

    /// <summary>Parses one JSON value. Throws <see cref="JsonException"/> on malformed text.</summary>
    public static object? Parse(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = MaxDepth });
        if (!reader.Read()) throw new JsonException("the text holds no JSON value");
        object? value = ReadValue(ref reader);
        if (reader.Read()) throw new JsonException("unexpected text after the JSON value");
        return value;
    }

    static object? ReadValue(ref Utf8JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                var map = new JsonMap();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    string name = reader.GetString()!;
                    reader.Read();
                    map.Set(name, ReadValue(ref reader));
                }
                return map;
            }
            case JsonTokenType.StartArray:
            {
                var list = new List<object?>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    list.Add(ReadValue(ref reader));
                return list;
            }
            case JsonTokenType.String: return reader.GetString();
            case JsonTokenType.True: return true;
            case JsonTokenType.False: return false;
            case JsonTokenType.Null: return null;
            case JsonTokenType.Number: return ReadNumber(ref reader);
            default: throw new JsonException($"unexpected token {reader.TokenType}");
        }
    }

    static object ReadNumber(ref Utf8JsonReader reader)
    {
        ReadOnlySpan<byte> raw = reader.ValueSpan;
        bool integral = raw.IndexOfAny((byte)'.', (byte)'e', (byte)'E') < 0;
        if (integral)
        {
            if (reader.TryGetInt32(out int i)) return i;
            if (reader.TryGetInt64(out long l)) return l;
        }
        return reader.GetDouble();
    }

    /// <summary>Short kind name of a parsed value, for messages.</summary>
    public static string KindName(object? value) => value switch
    {
        null => "null",
        int => "int",
        long => "long",
        double => "double",
        string => "string",
        bool => "bool",
        JsonMap => "object",
        List<object?> => "array",
        _ => value.GetType().Name,
    };

    /// <summary>The value as written in a message: numbers invariant (3.0 keeps its ".0"), strings quoted.</summary>
    public static string ValueText(object? value) => value switch
    {
        null => "null",
        double d when double.IsFinite(d) && d == Math.Floor(d) && Math.Abs(d) < 1e15 => d.ToString("0.0", CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        string s => "\"" + s + "\"",
        JsonMap => "{...}",
        List<object?> => "[...]",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
