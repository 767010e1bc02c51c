/*
 * Keeps each preference as an object whose runtime type is its kind, so setting a key again can
 * change its kind. Direct writes change the dictionary at once, while Batch records them in a
 * Pending list and replays it after the callback returns.
 */
namespace PitMerge.Engine.Storage;

/// <summary>A preference store held in memory (tests, and a fallback when no data folder is usable).</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public int Count => _values.Count;

    /// <summary>
    /// Kinds are not converted: after SetFloat("x", 3f), GetInt("x", 7) returns 7.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public bool HasKey(string key) => _values.ContainsKey(key);
    public IReadOnlyList<string> KeysStartingWith(string prefix)
    {
        Check(prefix);
        var keys = _values.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).ToList();
        keys.Sort(StringComparer.Ordinal);
        return keys;
    }

    public void SetInt(string key, int value) => _values[Check(key)] = value;
    public void SetFloat(string key, float value) => _values[Check(key)] = value;
    public void SetString(string key, string value) => _values[Check(key)] = value ?? throw new ArgumentNullException(nameof(value));
    public void DeleteKey(string key) => _values.Remove(key);
    public void RenameKey(string key, string newKey)
    {
        // Checked before the removal, so a null newKey throws while the value still sits under its
        // old key.
        Check(newKey);
        if (_values.Remove(Check(key), out var value)) _values[newKey] = value;
    }
    public void DeleteAll() => _values.Clear();

    public void Batch(Action<IPreferenceWriter> writes)
    {
        var pending = new Pending();
        // If this throws, nothing recorded is applied. Reads of the store inside the callback do
        // not see the recorded writes.
        writes(pending);
        foreach (var (key, value) in pending.Ops)
        {
            if (value is Rename r) RenameKey(key, r.NewKey);
            else if (value is null) _values.Remove(key);
            else _values[key] = value;
        }
    }

    static string Check(string key) => key ?? throw new ArgumentNullException(nameof(key));

    sealed class Pending : IPreferenceWriter
    {
        /// <summary>
        /// Kept in call order: setting a to 1 and then renaming a to b leaves 1 under b. A null
        /// Value means delete, which is unambiguous because SetString rejects null.
        /// </summary>
        public readonly List<(string Key, object? Value)> Ops = new();
        public void SetInt(string key, int value) => Ops.Add((Check(key), value));
        public void SetFloat(string key, float value) => Ops.Add((Check(key), value));
        public void SetString(string key, string value) => Ops.Add((Check(key), value ?? throw new ArgumentNullException(nameof(value))));
        public void DeleteKey(string key) => Ops.Add((Check(key), null));
        public void RenameKey(string key, string newKey) => Ops.Add((Check(key), new Rename(Check(newKey))));
    }

    /// <summary>
    /// A type of its own, so the replay cannot take a new key name for a string value.
    /// </summary>
    sealed record Rename(string NewKey);
}
