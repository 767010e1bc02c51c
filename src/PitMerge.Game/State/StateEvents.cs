using System.Collections;
using PitMerge.Game.Core;

namespace PitMerge.Game.State;

/// <summary>
/// Where the player state sends its game events: the application manager's queue when there is
/// one. A test (or a tool) can catch them instead for the current host with <see cref="Capture"/>.
/// </summary>
public static class StateEvents
{
    /// <summary>Sends every state event of the current host to <paramref name="sink"/> (null: back to the manager).</summary>
    public static void Capture(Action<EventMsg>? sink)
    {
        GameContext.Current.EventSink = sink;
    }

    public static void Push(EventMsg msg)
    {
        if (!Host.HasCurrent) return;
        var run = GameContext.Current;
        if (run.EventSink is { } sink) sink(msg);
        else if (run.HasManager) run.PushEvent(msg);
    }

    public static void Push(GameEventType type)
    {
        if (Host.HasCurrent) Push(GameContext.Current.PlainEvent(type));
    }

    /// <summary><see cref="GameEventType.PlayMergeEffect"/> over slot <paramref name="slotIdx"/>.</summary>
    public static void PushMergeEffect(int slotIdx) =>
        Push(new EventMsg(GameEventType.PlayMergeEffect, new Hashtable { ["index"] = slotIdx }));
}
