namespace PitMerge.Game;

/// <summary>The player state root. (Only the manager's entry points so far; the state work fills it in.)</summary>
public partial class GameInfo
{
    public void FirstSetting() { }
    public void Update() { }
    public void SaveData() { }
    public void OnApplicationPause() { }
    public void OnApplicationFocus() { }
}

public partial class GameInfo
{
    public void SetGamePageType(GamePageType type) { }
}
