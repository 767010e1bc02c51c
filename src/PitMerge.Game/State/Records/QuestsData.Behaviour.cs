using PitMerge.Game.Core;
namespace PitMerge.Game.State.Records;

public partial class QuestsData
{
    /// <summary>The entry of quest number <paramref name="questId"/>, or null.</summary>
    public QuestData? GetData(int questId)
    {
        foreach (var q in _list)
            if (q._id == questId) return q;
        return null;
    }

    /// <summary>Replaces the entry with the same number, or appends.</summary>
    public void AddData(QuestData data)
    {
        for (int i = 0; i < _list.Count; i++)
            if (_list[i]._id == data._id) { _list[i] = data; return; }
        _list.Add(data);
    }

    /// <summary>Counts an action on the first quest of its type; an action no quest has is ignored.</summary>
    public void Notify(QuestType type, long count)
    {
        var table = StateTables.Quest;
        foreach (var q in _list)
        {
            if (table.GetData(q._id)?._type != type) continue;
            q._count += count;
            return;
        }
    }

    /// <summary>True when at least one quest of the table can be claimed (a retired one is never listed to claim).</summary>
    public bool IsShowNotification()
    {
        var table = StateTables.Quest;
        foreach (var q in _list)
            if (q.CanReward() && table.GetData(q._id) != null) return true;
        return false;
    }

    public void ProcReward(int questId) => GetData(questId)?.ProcReward();

    /// <summary>
    /// Makes a loaded record safe to use: one entry per quest number (a repeat dropped), no count
    /// or target below zero. Entries of quests that the table no longer has stay as they are, and
    /// a stored target stays when the table's first target changed: it is the player's progress.
    /// </summary>
    internal void Normalise(RecordRepairs? repairs = null)
    {
        var r = repairs ?? new RecordRepairs();
        _list ??= new();
        _list.RemoveAll(q => q == null);
        var seen = new HashSet<int>();
        _list.RemoveAll(q =>
        {
            string id = q._id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (!seen.Add(q._id)) { r.Note("repeated quests dropped", id); return true; }
            q._count = r.Clamp(q._count, 0, RecordRepairs.kMaxAmount, "quest counts", id);
            q._condition = r.Clamp(q._condition, 0, RecordRepairs.kMaxAmount, "quest targets", id);
            return false;
        });
    }
}

public partial class QuestData
{
    /// <summary>A new entry for quest number <paramref name="id"/>: nothing counted, the first target.</summary>
    public QuestData(int id)
    {
        _id = id;
        _count = 0;
        _condition = StateTables.Quest.GetData(id)?._initValue ?? 0;
    }

    public bool CanReward() => _count >= _condition;

    /// <summary>A claim: the target rises by the quest's step; the count keeps counting.</summary>
    public void ProcReward() => _condition += StateTables.Quest.GetData(_id)?._addValue ?? 0;
}
