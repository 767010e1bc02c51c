using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace PitMerge.Game.Core;

/// <summary>
/// A parsed JSON object: a string-keyed map that enumerates its members in document order.
/// Values are int, long, double, string, bool, null, <see cref="List{T}"/> of values or another JsonMap.
/// </summary>
public sealed class JsonMap : IReadOnlyDictionary<string, object?>
{
    readonly List<KeyValuePair<string, object?>> _items = new();
    readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);
    List<string>? _repeated;

    public int Count => _items.Count;

    /// <summary>
    /// Names that were set more than once, once each, in the order of their first repeat. The game
    /// reads the last value of such a member; the table check tells the author.
    /// </summary>
    public IReadOnlyList<string> RepeatedKeys => (IReadOnlyList<string>?)_repeated ?? [];

    /// <summary>Sets a member. A repeated name keeps its first position and takes the last value.</summary>
    public void Set(string key, object? value)
    {
        if (_index.TryGetValue(key, out int i))
        {
            _items[i] = new(key, value);
            _repeated ??= new();
            if (!_repeated.Contains(key)) _repeated.Add(key);
        }
        else
        {
            _index[key] = _items.Count;
            _items.Add(new(key, value));
        }
    }

    public object? this[string key] => _items[_index[key]].Value;

    public IEnumerable<string> Keys => _items.Select(p => p.Key);
    public IEnumerable<object?> Values => _items.Select(p => p.Value);

    public bool ContainsKey(string key) => _index.ContainsKey(key);

    public bool TryGetValue(string key, [MaybeNullWhen(false)] out object? value)
    {
        if (_index.TryGetValue(key, out int i)) { value = _items[i].Value; return true; }
        value = null;
        return false;
    }

    public List<KeyValuePair<string, object?>>.Enumerator GetEnumerator() => _items.GetEnumerator();
    IEnumerator<KeyValuePair<string, object?>> IEnumerable<KeyValuePair<string, object?>>.GetEnumerator() => _items.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => _items.GetEnumerator();
}
