using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace PitMerge.Game.Core;

/// <summary>
/// A map authored in scene data as two parallel arrays. <see cref="OnAfterDeserialize"/> rebuilds the
/// map from the arrays (a repeated key keeps its last value, a key without a value gets the default)
/// and drops them; <see cref="OnBeforeSerialize"/> refills them from the map in enumeration order.
/// </summary>
public class SerializableDictionary<TKey, TValue> : IDictionary<TKey, TValue>, IReadOnlyDictionary<TKey, TValue>
    where TKey : notnull
{
    public List<TKey>? _keys = new();
    public List<TValue>? _values = new();
    readonly Dictionary<TKey, TValue> _map = new();

    public void OnAfterDeserialize()
    {
        _map.Clear();
        if (_keys != null)
            for (int i = 0; i < _keys.Count; i++)
                _map[_keys[i]] = _values != null && i < _values.Count ? _values[i] : default!;
        _keys = null;
        _values = null;
    }

    public void OnBeforeSerialize()
    {
        _keys = new List<TKey>(_map.Keys);
        _values = new List<TValue>(_map.Values);
    }

    public TValue this[TKey key] { get => _map[key]; set => _map[key] = value; }
    public ICollection<TKey> Keys => _map.Keys;
    public ICollection<TValue> Values => _map.Values;
    IEnumerable<TKey> IReadOnlyDictionary<TKey, TValue>.Keys => _map.Keys;
    IEnumerable<TValue> IReadOnlyDictionary<TKey, TValue>.Values => _map.Values;
    public int Count => _map.Count;
    public bool IsReadOnly => false;
    public void Add(TKey key, TValue value) => _map.Add(key, value);
    public void Add(KeyValuePair<TKey, TValue> item) => _map.Add(item.Key, item.Value);
    public void Clear() => _map.Clear();
    public bool Contains(KeyValuePair<TKey, TValue> item) => ((ICollection<KeyValuePair<TKey, TValue>>)_map).Contains(item);
    public bool ContainsKey(TKey key) => _map.ContainsKey(key);
    public void CopyTo(KeyValuePair<TKey, TValue>[] array, int arrayIndex) => ((ICollection<KeyValuePair<TKey, TValue>>)_map).CopyTo(array, arrayIndex);
    public bool Remove(TKey key) => _map.Remove(key);
    public bool Remove(KeyValuePair<TKey, TValue> item) => ((ICollection<KeyValuePair<TKey, TValue>>)_map).Remove(item);
    public bool TryGetValue(TKey key, [MaybeNullWhen(false)] out TValue value) => _map.TryGetValue(key, out value);
    public IEnumerator<KeyValuePair<TKey, TValue>> GetEnumerator() => _map.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => _map.GetEnumerator();
}
