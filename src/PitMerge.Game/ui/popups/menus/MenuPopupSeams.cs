using PitMerge.Engine;

namespace PitMerge.Game;

/// <summary>What the dialogs read from the race scene, behind a replaceable function.</summary>
public static class MenuPopupSeams
{
    static readonly object TrackKey = new();

    /// <summary>The length of the current track's path (0 without a race scene or a track).</summary>
    public static Func<double> TrackLength
    {
        get => Host.HasCurrent && Host.Current.Globals.TryGetValue(TrackKey, out var v) && v is Func<double> f ? f : DefaultTrackLength;
        set { if (Host.HasCurrent) Host.Current.Globals[TrackKey] = value; }
    }

    static double DefaultTrackLength() => GameScene.Current?._track?.Length ?? 0;
}
