using System.Numerics;
using PitMerge.Game.Core;

namespace PitMerge.Game.State;

/// <summary>Plays a sound of the sound table by id.</summary>
public interface ISoundPlayer
{
    void PlaySound(string id);
}

/// <summary>The dialogs the player state opens; each calls back once it has closed.</summary>
public interface IStatePopups
{
    /// <summary>The level-up dialog for the new level's row; it grants the reward before <paramref name="onFinished"/>.</summary>
    void ShowLevelUp(Res.Level level, Vector3 goldPos, Vector3 gemPos, VoidCallback? onFinished);

    /// <summary>The tutorial description dialog at <paramref name="tutorialId"/>.</summary>
    void ShowTutorial(string tutorialId, VoidCallback onFinished);
}

/// <summary>The loaded race scene as the player state and the screens read it.</summary>
public interface IRaceField
{
    /// <summary>The number of cars in the race (the scene's field size).</summary>
    int CarCount { get; }

    /// <summary>The length of the scene's track path (0 without a track).</summary>
    float TrackLength { get; }

    /// <summary>Recomputes the cars' stats after an equip or an upgrade.</summary>
    void RefreshCarStat();
}

/// <summary>The interstitial advertisement of the race-leave gate.</summary>
public interface IInterstitialAds
{
    /// <summary>Shows one when it can; <paramref name="onClosed"/> runs whatever the outcome.</summary>
    void ShowInterstitial(VoidCallback onClosed);
}

/// <summary>The player state's calls through the run's doors, and what happens while a door is not connected.</summary>
static class StateCalls
{
    static GameContext Run => GameContext.Current;

    public static void PlaySound(string id) => Run.Sound?.PlaySound(id);

    public static void ShowLevelUp(Res.Level level, Vector3 goldPos, Vector3 gemPos, VoidCallback? onFinished)
    {
        if (Run.StatePopups is { } popups) popups.ShowLevelUp(level, goldPos, gemPos, onFinished);
        else onFinished?.Invoke();
    }

    public static void ShowTutorial(string tutorialId, VoidCallback onFinished)
    {
        if (Run.StatePopups is { } popups) popups.ShowTutorial(tutorialId, onFinished);
        else onFinished();
    }

    public static void RefreshCarStat() => Run.RaceField?.RefreshCarStat();

    public static int RaceCarCount() => Run.RaceField?.CarCount ?? 0;

    public static float TrackLength() => Run.RaceField?.TrackLength ?? 0f;

    public static void ShowInterstitial(VoidCallback onClosed)
    {
        if (Run.Interstitials is { } ads) ads.ShowInterstitial(onClosed);
        else onClosed();
    }
}
