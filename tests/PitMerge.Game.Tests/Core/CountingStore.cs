
/*
 * Passes each call on to a MemoryPreferenceStore and, on the way, counts writes per key and
 * batches, so a test can check how often something was saved. Reads and deletions go through
 * uncounted.
 */
namespace PitMerge.Game.Tests.Core;

/// <summary>A memory store that counts the writes to each key and the transactions.</summary>
sealed class CountingStore : IPreferenceStore
{
    readonly MemoryPreferenceStore _inner = new();
    public readonly Dictionary<string, int> Writes = new();
    public int Batches;
    void Count(string key) => Writes[key] = Writes.GetValueOrDefault(key) + 1;
    public int GetInt(string key, int d = 0) => _inner.GetInt(key, d);
    public float GetFloat(string key, float d = 0f) => _inner.GetFloat(key, d);
    public string GetString(string key, string d = "") => _inner.GetString(key, d);
    public bool HasKey(string key) => _inner.HasKey(key);
    public IReadOnlyList<string> KeysStartingWith(string prefix) => _inner.KeysStartingWith(prefix);
    public void DeleteAll() => _inner.DeleteAll();
    public void SetInt(string key, int value) { Count(key); _inner.SetInt(key, value); }
    public void SetFloat(string key, float value) { Count(key); _inner.SetFloat(key, value); }
    public void SetString(string key, string value) { Count(key); _inner.SetString(key, value); }
    public void DeleteKey(string key) => _inner.DeleteKey(key);
    /// <summary>
    /// Counts as a write to the new key; the old key's count stays as it was.
    /// </summary>
    public void RenameKey(string key, string newKey) { Count(newKey); _inner.RenameKey(key, newKey); }
    /// <summary>
    /// Hands itself out as the writer, so writes inside a batch are counted per key as well. The
    /// batch is counted before its writes run.
    /// </summary>
    public void Batch(Action<IPreferenceWriter> writes) { Batches++; writes(this); }
}
