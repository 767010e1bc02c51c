namespace PitMerge.Engine.Storage;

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

    /// <summary>Every key that begins with <paramref name="prefix"/> (ordinal), in ordinal order.</summary>
    IReadOnlyList<string> KeysStartingWith(string prefix);

    /// <summary>
    /// Runs <paramref name="writes"/> and commits every write it made as one transaction. When the
    /// action throws, none of its writes take effect and the exception propagates.
    /// </summary>
    void Batch(Action<IPreferenceWriter> writes);

    /// <summary>
    /// Why the last write did not reach the file, or null once one did (and before any was tried).
    /// A store that cannot fail (in memory) never has one.
    /// </summary>
    PreferenceStoreException? WriteFailure => null;

    /// <summary>
    /// True when writes return before they reach the file (a writer thread carries them): a write
    /// then never throws for the file, and <see cref="WriteFailure"/> tells how the file is doing.
    /// </summary>
    bool WritesLater => false;

    /// <summary>Waits until every write made so far has reached the file or failed; true when all are on it.</summary>
    bool Flush() => WriteFailure == null;
}

/// <summary>What went wrong with the store's file: each has its own advice for the player.</summary>
public enum StoreFailure
{
    Other,
    /// <summary>No space left: the saved progress is intact, freeing space lets saving resume.</summary>
    DiskFull,
    /// <summary>The file or its folder cannot be written (permissions, a read-only mount).</summary>
    ReadOnly,
    /// <summary>Another program holds the file's lock.</summary>
    Locked,
    /// <summary>The file is not a readable database: only then is moving it aside the advice.</summary>
    Damaged,
    /// <summary>The file or its folder cannot be opened at all.</summary>
    CannotOpen,
    /// <summary>The operating system reported a read or write error.</summary>
    DiskError,
}

/// <summary>The store's file cannot be opened, read or written.</summary>
public sealed class PreferenceStoreException : Exception
{
    public string? FilePath { get; }
    public StoreFailure Kind { get; }

    public PreferenceStoreException(string message, string? filePath = null, Exception? inner = null, StoreFailure kind = StoreFailure.Other)
        : base(message, inner) { FilePath = filePath; Kind = kind; }
}
