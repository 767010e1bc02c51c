namespace PitMerge.Game.State.Records;

/// <summary>The quest record (saved under "quest"): one entry per quest.</summary>
[Serializable]
public partial class QuestsData
{
    public List<QuestData> _list = new();

    public QuestsData() { }
}

/// <summary>The progress of one quest.</summary>
[Serializable]
public partial class QuestData
{
    public int _id;
    public double _count;
    public double _condition;

    public QuestData() { }
}
