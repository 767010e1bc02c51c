namespace PitMerge.App;

/// <summary>
/// The host's store while the real one is still opening: the start never reads or writes it before
/// then, and this makes sure of it (a read here would silently see an empty store).
/// </summary>
sealed class StoreNotOpenYet : IPreferenceStore
{
    static InvalidOperationException TooEarly() => new("the preference store was used before it was open");
    public int GetInt(string key, int defaultValue = 0) => throw TooEarly();
    public float GetFloat(string key, float defaultValue = 0f) => throw TooEarly();
    public string GetString(string key, string defaultValue = "") => throw TooEarly();
    public bool HasKey(string key) => throw TooEarly();
    public IReadOnlyList<string> KeysStartingWith(string prefix) => throw TooEarly();
    public void DeleteAll() => throw TooEarly();
    public void Batch(Action<IPreferenceWriter> writes) => throw TooEarly();
    public void SetInt(string key, int value) => throw TooEarly();
    public void SetFloat(string key, float value) => throw TooEarly();
    public void SetString(string key, string value) => throw TooEarly();
    public void DeleteKey(string key) => throw TooEarly();
    public void RenameKey(string key, string newKey) => throw TooEarly();
}
