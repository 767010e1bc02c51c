using PitMerge.Game.Core.Persistence;
using PitMerge.Game.State.Records;
namespace PitMerge.Game.State;

/// <summary>The preferences record: sound and effect switches and the tutorials already shown.</summary>
public sealed class EtcInfo
{
    public const string kFirstTutorial = "tuto_1";

    EtcData _data = new();
    GameInfo? _owner;

    public EtcData data => _data;

    /// <summary>True while the first tutorial's popup is open. Not saved.</summary>
    public bool IsOpendTutorial { get; set; }

    public bool SoundOff { get => _data._soundOff; set => _data._soundOff = value; }
    public bool EffectOff { get => _data._effectOff; set => _data._effectOff = value; }

    public void FirstSetting(GameInfo owner)
    {
        _owner = owner;
        LoadDataFromLocal();
    }

    public void SetOwner(GameInfo owner) => _owner = owner;

    public void LoadDataFromLocal() => _data = SaveMgr.LoadClassData<EtcData>(SaveMgr.kEtc) ?? new EtcData();

    public void SaveDataToLocal() => SaveMgr.SaveClassData(SaveMgr.kEtc, _data);

    public string TranslateSaveData() => PrefsSerializer.Encode(_data);

    public void SyncClouadData(string cloudData) => _data = StateRecords.DecodeOr(cloudData, _data);

    /// <summary>Whether the tutorial was shown; false for no id (and then no list is made).</summary>
    public bool ExistTutorial(string? tutorialId)
    {
        if (string.IsNullOrEmpty(tutorialId)) return false;
        _data._playedTutorialList ??= new();
        return _data._playedTutorialList.Contains(tutorialId);
    }

    public void AddTutorial(string tutorialId)
    {
        _data._playedTutorialList ??= new();
        _data._playedTutorialList.Add(tutorialId);
    }

    /// <summary>
    /// Shows the first tutorial to a player who has never merged and never seen it, and saves at
    /// once that it was shown.
    /// </summary>
    public void CheckAndShowTutorial()
    {
        if ((_owner?.accountInfo.TotalMergeCount() ?? 0) > 0 || ExistTutorial(kFirstTutorial)) return;
        AddTutorial(kFirstTutorial);
        IsOpendTutorial = true;
        StateCalls.ShowTutorial(kFirstTutorial, () => IsOpendTutorial = false);
        SaveDataToLocal();
    }

    /// <summary>Settings' "Replay tutorial": the same steps from the first, whatever was done before.</summary>
    public void ShowTutorialAgain()
    {
        if (IsOpendTutorial) return;
        IsOpendTutorial = true;
        StateCalls.ShowTutorial(kFirstTutorial, () => IsOpendTutorial = false);
    }
}
