using PitMerge.Game.Core;
using PitMerge.Game.Core.Persistence;
using PitMerge.Game.State.Records;
namespace PitMerge.Game.State;

/// <summary>Quest progress; the quest observer of every state object.</summary>
public sealed class QuestInfo : QuestObserver
{
    QuestsData _questsData = new();
    GameInfo? _owner;

    /// <summary>The state root this object belongs to.</summary>
    public GameInfo? owner => _owner;

    public QuestsData data => _questsData;

    public void FirstSetting(GameInfo owner)
    {
        _owner = owner;
        LoadDataFromLocal();
    }

    /// <summary>Loads the progress and adds an entry for every quest of the table that has none.</summary>
    public void LoadDataFromLocal()
    {
        _questsData = SaveMgr.LoadClassData<QuestsData>(SaveMgr.kQuest) ?? new QuestsData();
        var repairs = new RecordRepairs();
        _questsData.Normalise(repairs);
        repairs.Report("quest progress", SaveMgr.kQuest, _questsData);
        AddMissingQuests();
    }

    void AddMissingQuests()
    {
        foreach (int idx in StateTables.Quest._indices)
            if (_questsData.GetData(idx) == null) _questsData.AddData(new QuestData(idx));
    }

    public void SaveDataToLocal() => SaveMgr.SaveClassData(SaveMgr.kQuest, _questsData);

    public string TranslateSaveData() => PrefsSerializer.Encode(_questsData);

    public void SyncClouadData(string cloudData)
    {
        var synced = StateRecords.DecodeOr(cloudData, _questsData);
        if (synced == _questsData) return;
        _questsData = synced;
        _questsData.Normalise();
        AddMissingQuests();
    }

    public QuestData? GetQuestData(int id) => _questsData.GetData(id);

    public bool IsShowNotification() => _questsData.IsShowNotification();

    /// <summary>Counts the action on the first quest of its type, then tells the badges to refresh.</summary>
    public override void OnNotify(int condition, long count)
    {
        _questsData.Notify((QuestType)condition, count);
        StateEvents.Push(GameEventType.UpdateNotificationUi);
    }

    /// <summary>A claim of quest number <paramref name="id"/>: its target rises by one step.</summary>
    public void ProcReward(int id) => _questsData.ProcReward(id);
}
