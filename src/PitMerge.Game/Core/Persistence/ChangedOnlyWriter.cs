namespace PitMerge.Game.Core.Persistence;

/// <summary>
/// Passes on only the writes that change what the store holds, so that saving every record on a
/// steady cadence costs a write only for the records that moved. Reads see the store as it was
/// before the batch, so a key written once in the batch is passed on every later time as well.
/// </summary>
sealed class ChangedOnlyWriter(IPreferenceStore store, IPreferenceWriter inner) : IPreferenceWriter
{
    readonly HashSet<string> _written = new(StringComparer.Ordinal);

    // Each read's default differs from the value being written, so a key that is absent or holds
    // another kind never compares equal.
    public void SetInt(string key, int value)
    {
        if (!_written.Contains(key) && store.GetInt(key, ~value) == value) return;
        Pass(key).SetInt(key, value);
    }

    public void SetFloat(string key, float value)
    {
        if (!_written.Contains(key) && store.GetFloat(key, float.NaN).Equals(value) && store.HasKey(key)) return;
        Pass(key).SetFloat(key, value);
    }

    public void SetString(string key, string value)
    {
        if (Holds(key, value)) return;
        Pass(key).SetString(key, value);
    }

    // The default of a text read: a string of its own, told apart from any stored text by reference.
    static readonly string Absent = new('\u0001', 1);

    /// <summary>True when the store already holds exactly <paramref name="text"/> under the key, so a write of it would be dropped.</summary>
    public bool Holds(string key, ReadOnlySpan<char> text)
    {
        if (_written.Contains(key)) return false;
        var stored = store.GetString(key, Absent);
        return !ReferenceEquals(stored, Absent) && stored.AsSpan().SequenceEqual(text);
    }

    public void DeleteKey(string key)
    {
        if (!_written.Contains(key) && !store.HasKey(key)) return;
        Pass(key).DeleteKey(key);
    }

    public void RenameKey(string key, string newKey)
    {
        if (!_written.Contains(key) && !store.HasKey(key)) return;
        Pass(newKey);
        Pass(key).RenameKey(key, newKey);
    }

    IPreferenceWriter Pass(string key)
    {
        _written.Add(key);
        return inner;
    }
}
