namespace PitMerge.Game.State.Records;

/// <summary>The account record (saved under "accountData"). Fields are saved in this order.</summary>
[Serializable]
public partial class AccountData
{
    /// <summary>Local wall-clock time the player last left the game; <see cref="DateTime.MinValue"/> when unset.</summary>
    public DateTime _afkTime = DateTime.MinValue;
    public long _totalPlaySec;
    public long _totalAdsCount;
    public long _totalMgCount;
    public bool _connected;
    public bool _guided;

    public AccountData() { }
}
