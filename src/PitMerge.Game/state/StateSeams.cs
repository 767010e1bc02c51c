using System.Numerics;

namespace PitMerge.Game;

/// <summary>
/// The few places where the player state reaches out to screens, sound, the race scene and the
/// ads controller. Each defaults to doing nothing (a callback is still called, so nothing waits
/// forever); the application wires them to the real classes at start-up.
/// </summary>
public static class StateSeams
{
    /// <summary>Shows the level-up popup for the new level's row; the popup grants the reward and calls <c>onFinished</c> when it closes.</summary>
    public delegate void LevelUpPopupSeam(Res.Level level, Vector3 goldPos, Vector3 gemPos, VoidCallback? onFinished);

    /// <summary>Shows the tutorial description popup at <c>tutorialId</c>; calls <c>onFinished</c> when it closes.</summary>
    public delegate void TutorialPopupSeam(string tutorialId, VoidCallback onFinished);

    /// <summary>Shows an interstitial advertisement; calls <c>onClosed</c> whatever the outcome.</summary>
    public delegate void InterstitialSeam(VoidCallback onClosed);

    static readonly LevelUpPopupSeam DefaultLevelUp = (_, _, _, cb) => cb?.Invoke();
    static readonly TutorialPopupSeam DefaultTutorial = (_, cb) => cb();
    static readonly InterstitialSeam DefaultInterstitial = cb => cb();
    static readonly Action<string> DefaultSound = _ => { };
    static readonly Action DefaultRefresh = () => { };
    static readonly Func<int> DefaultCarCount = () => 0;

    /// <summary>Level-up popup (<c>LvUpMoneyPopup</c> with the OK button set).</summary>
    public static LevelUpPopupSeam ShowLevelUpPopup { get; set; } = DefaultLevelUp;

    /// <summary>Tutorial description popup (<c>TutorialDescPopup</c> with the OK button set).</summary>
    public static TutorialPopupSeam ShowTutorialPopup { get; set; } = DefaultTutorial;

    /// <summary>Plays a sound of the sound table by id (the sound manager's play by id).</summary>
    public static Action<string> PlaySound { get; set; } = DefaultSound;

    /// <summary>The race scene recomputes its cars' stats after an equip or an upgrade.</summary>
    public static Action RefreshCarStat { get; set; } = DefaultRefresh;

    /// <summary>The number of cars in the current race (the race scene's field size).</summary>
    public static Func<int> RaceCarCount { get; set; } = DefaultCarCount;

    /// <summary>The ads controller's interstitial, used by the race-leave gate.</summary>
    public static InterstitialSeam ShowInterstitial { get; set; } = DefaultInterstitial;

    /// <summary>Puts every seam back to its default (tests, and a restart of the application).</summary>
    public static void Reset()
    {
        ShowLevelUpPopup = DefaultLevelUp;
        ShowTutorialPopup = DefaultTutorial;
        PlaySound = DefaultSound;
        RefreshCarStat = DefaultRefresh;
        RaceCarCount = DefaultCarCount;
        ShowInterstitial = DefaultInterstitial;
    }
}
