
/*
 * Wraps an in-memory preference store and forwards to it, except that a string write made inside a
 * batch throws when its key equals FailOn. The check sits in the nested writer, so a direct
 * SetString on the store goes through even for that key.
 */
namespace PitMerge.Game.Tests.State;

/// <summary>A store whose batch writes fail at one key.</summary>
sealed class FailingStore(MemoryPreferenceStore inner) : IPreferenceStore
{
    /// <summary>
    /// Read again at every batched string write, so it can be set or cleared at any time. While it
    /// is null, a real key does not match it.
    /// </summary>
    public string? FailOn;
    public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0) => inner.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
    public bool HasKey(string key) => inner.HasKey(key);
    public IReadOnlyList<string> KeysStartingWith(string prefix) => inner.KeysStartingWith(prefix);
    public void DeleteAll() => inner.DeleteAll();
    public void SetInt(string key, int value) => inner.SetInt(key, value);
    public void SetFloat(string key, float value) => inner.SetFloat(key, value);
    public void SetString(string key, string value) => inner.SetString(key, value);
    public void DeleteKey(string key) => inner.DeleteKey(key);
    public void RenameKey(string key, string newKey) => inner.RenameKey(key, newKey);
    /// <summary>
    /// An exception from the wrapped writer leaves through inner.Batch, so the inner store settles
    /// what becomes of the writes made before it.
    /// </summary>
    public void Batch(Action<IPreferenceWriter> writes) => inner.Batch(w => writes(new Writer(w, this)));

    sealed class Writer(IPreferenceWriter w, FailingStore s) : IPreferenceWriter
    {
        public void SetInt(string key, int value) => w.SetInt(key, value);
        public void SetFloat(string key, float value) => w.SetFloat(key, value);
        public void SetString(string key, string value)
        {
            // Thrown before the inner writer sees the value.
            if (key == s.FailOn) throw new IOException("disk full");
            w.SetString(key, value);
        }
        public void DeleteKey(string key) => w.DeleteKey(key);
        public void RenameKey(string key, string newKey) => w.RenameKey(key, newKey);
    }
}
