namespace PitMerge.Game.Core;

/// <summary>
/// The game's event queue: senders push and return; the manager dispatches one event per frame to
/// the listeners registered for its type at the moment it is taken.
/// </summary>
public sealed class EventHandler : Behaviour
{
    readonly Dictionary<GameEventType, EventHandleDelegate> _eventHandlerList = new();
    readonly Queue<EventMsg> _eventQueue = new();

    public int QueuedCount => _eventQueue.Count;

    public void RegisterEventListener(GameEventType eventType, EventHandleDelegate handleDelegate)
    {
        _eventHandlerList[eventType] = _eventHandlerList.TryGetValue(eventType, out var existing)
            ? (EventHandleDelegate)Delegate.Combine(existing, handleDelegate)
            : handleDelegate;
    }

    public void UnregisterEventListener(GameEventType eventType, EventHandleDelegate handleDelegate)
    {
        if (!_eventHandlerList.TryGetValue(eventType, out var existing)) return;
        // Delegate.Remove takes away the last matching member, as listeners expect.
        var rest = (EventHandleDelegate?)Delegate.Remove(existing, handleDelegate);
        if (rest == null) _eventHandlerList.Remove(eventType);
        else _eventHandlerList[eventType] = rest;
    }

    public void PushEventMsg(EventMsg eventMsg) => _eventQueue.Enqueue(eventMsg);

    /// <summary>Takes the oldest event and hands it to its listeners; an event nobody listens to is dropped.</summary>
    public void DispatchEventMsg()
    {
        if (_eventQueue.Count == 0) return;
        var msg = _eventQueue.Dequeue();
        // A delegate value is immutable: changes made by a handler apply from the next dispatch.
        if (_eventHandlerList.TryGetValue(msg._evtType, out var listeners)) listeners(msg);
    }

    public void Clear()
    {
        _eventHandlerList.Clear();
        _eventQueue.Clear();
    }

    public bool HasListener(GameEventType eventType) => _eventHandlerList.ContainsKey(eventType);
}
