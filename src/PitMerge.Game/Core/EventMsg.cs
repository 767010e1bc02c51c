using System.Collections;

namespace PitMerge.Game.Core;

public delegate void EventHandleDelegate(EventMsg eventMsg);

/// <summary>One queued game event and its optional payload.</summary>
public sealed class EventMsg
{
    public GameEventType _evtType;
    public long _receverIndex;
    public long _senderIndex;
    public Hashtable? _params;

    public EventMsg(GameEventType evtType, long senderIndex = 0, long receiverIndex = 0)
    {
        _evtType = evtType;
        _receverIndex = receiverIndex;
    }

    public EventMsg(GameEventType evtType, Hashtable? @params, long senderIndex = 0, long receiverIndex = 0)
    {
        _evtType = evtType;
        _params = @params;
        _receverIndex = receiverIndex;
    }

    /// <summary>A payload value of the expected type, or the fallback when absent or of another type.</summary>
    public T Param<T>(string key, T fallback = default!)
        => _params != null && _params[key] is T v ? v : fallback;

    public override string ToString() => $"EventMsg({_evtType})";
}
