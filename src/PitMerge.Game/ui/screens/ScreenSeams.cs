using PitMerge.Engine;

namespace PitMerge.Game;

/// <summary>
/// What the screens reach outside their own folder and the state: the rewarded advertisement
/// (the manager's ads controller) and the race scene's per-frame UI timer and track length.
/// </summary>
public static class ScreenSeams
{
    static readonly object VideoKey = new();

    /// <summary>Shows a rewarded advertisement and reports whether it was watched to the end (tests set their own).</summary>
    public static Action<BoolCallback> ShowVideo
    {
        get => Host.HasCurrent && Host.Current.Globals.TryGetValue(VideoKey, out var v) && v is Action<BoolCallback> a ? a : ManagerVideo;
        set { if (Host.HasCurrent) Host.Current.Globals[VideoKey] = value; }
    }

    static void ManagerVideo(BoolCallback cb) => GameMgr.Instance!.adsCtrl.ShowVideo(cb);

    /// <summary>Adds or removes a handler of the race scene's UI timer (every frame while the game clock plays).</summary>
    public static void AttachUiTimer(Action<float> handler, bool attach)
    {
        var scene = GameScene.Current;
        if (scene == null) return;
        scene.onUpdateTimeForUi.Remove(handler);
        if (attach) scene.onUpdateTimeForUi.Add(handler);
    }

    /// <summary>The length of the scene's track path (0 without a track).</summary>
    public static float TrackLength() => GameScene.Current?._track?.Length ?? 0f;
}
