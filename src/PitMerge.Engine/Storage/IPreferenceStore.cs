namespace PitMerge.Engine;

/// <summary>Writes of a preference batch: everything written through it is committed together.</summary>
public interface IPreferenceWriter
{
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    void DeleteKey(string key);

    /// <summary>
    /// Moves the value under <paramref name="key"/> to <paramref name="newKey"/> exactly as it is
    /// stored, of whatever kind (a value the store cannot read as any kind included); a value
    /// under <paramref name="newKey"/> is replaced. Nothing happens when <paramref name="key"/> is absent.
    /// </summary>
    void RenameKey(string key, string newKey);
}

/// <summary>
/// The key-value store of player preferences and saved records. A key holds one value of one kind
/// (integer, float or string); reading a key as another kind gives the default.
/// </summary>
public interface IPreferenceStore : IPreferenceWriter
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    bool HasKey(string key);
    void DeleteAll();

    /// <summary>
    /// Runs <paramref name="writes"/> and commits every write it made as one transaction. When the
    /// action throws, none of its writes take effect and the exception propagates.
    /// </summary>
    void Batch(Action<IPreferenceWriter> writes);
}

/// <summary>The store's file cannot be opened, read or written.</summary>
public sealed class PreferenceStoreException : Exception
{
    public string? FilePath { get; }

    public PreferenceStoreException(string message, string? filePath = null, Exception? inner = null)
        : base(message, inner) => FilePath = filePath;
}
