using PitMerge.Game.Core;
namespace PitMerge.Game.State;

/// <summary>The receiving end of quest notifications; <see cref="QuestInfo"/> is the one observer.</summary>
public class QuestObserver
{
    public virtual void OnNotify(int condition, long count) { }
}

/// <summary>A state object that reports player actions to its one quest observer.</summary>
public class QuestSubject
{
    protected QuestObserver? _observer;

    public QuestObserver? observer => _observer;

    /// <summary>Sets the observer, replacing any earlier one.</summary>
    public void AddObserver(QuestObserver observer) => _observer = observer;

    /// <summary>Clears the observer, whatever is passed.</summary>
    public void RemoveObserver(QuestObserver? observer) => _observer = null;

    public void Notify(int condition, long count) => _observer?.OnNotify(condition, count);

    public void Notify(QuestType condition, long count) => Notify((int)condition, count);
}
