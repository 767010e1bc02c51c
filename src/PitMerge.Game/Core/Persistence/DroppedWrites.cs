namespace PitMerge.Game.Core.Persistence;

/// <summary>Where the saves go while they are held (the store's progress is being replaced): nowhere.</summary>
sealed class DroppedWrites : IPreferenceWriter
{
    public static readonly DroppedWrites Instance = new();
    public void SetInt(string key, int value) { }
    public void SetFloat(string key, float value) { }
    public void SetString(string key, string value) { }
    public void DeleteKey(string key) { }
    public void RenameKey(string key, string newKey) { }
}
