using System.Numerics;
using PitMerge.Game.Core;
using PitMerge.Game.Race;
using PitMerge.Game.State;
using PitMerge.Game.Ui.Framework;

namespace PitMerge.Game.Tests;

/// <summary>Sounds that land in a list.</summary>
sealed class ListSound(List<string> played) : ISoundPlayer
{
    public void PlaySound(string id) => played.Add(id);
}

/// <summary>The player state's dialogs, answered by the test (by default: closed at once).</summary>
sealed class FakeStatePopups : IStatePopups
{
    public Action<Res.Level, Vector3, Vector3, VoidCallback?> LevelUp = (_, _, _, cb) => cb?.Invoke();
    public Action<string, VoidCallback> Tutorial = (_, cb) => cb();
    public void ShowLevelUp(Res.Level level, Vector3 goldPos, Vector3 gemPos, VoidCallback? onFinished) => LevelUp(level, goldPos, gemPos, onFinished);
    public void ShowTutorial(string tutorialId, VoidCallback onFinished) => Tutorial(tutorialId, onFinished);
}

/// <summary>A race field of a given size and track length that counts stat refreshes.</summary>
sealed class FakeRaceField : IRaceField
{
    public int CarCount { get; set; }
    public float TrackLength { get; set; }
    public int Refreshes;
    public void RefreshCarStat() => Refreshes++;
}

/// <summary>Interstitials answered by the test (by default: closed at once).</summary>
sealed class FakeInterstitials : IInterstitialAds
{
    public Action<VoidCallback> Show = cb => cb();
    public void ShowInterstitial(VoidCallback onClosed) => Show(onClosed);
}

/// <summary>Captions made from their ids.</summary>
sealed class FakeCaptions(Func<string, string> caption) : ICaptions
{
    public string Get(string captId) => caption(captId);
}

/// <summary>
/// The race scene's screen without a UI: the manager enters the game scene, the UI starts at
/// once, labels go to the test and the result dialog waits until the test closes it.
/// </summary>
sealed class FakeRaceScreen : IRaceScreen
{
    public Func<string, string, Color, Transform, object?> OnShowLabel = (_, _, _, _) => null;
    public Action<object, string, Color> OnSetLabel = (_, _, _) => { };
    public Action<Entity?, Action> OnStartUi = (_, started) => started();

    /// <summary>The result dialog asked for and not yet closed (win, close action).</summary>
    public (bool win, Action close)? PendingResult { get; private set; }

    public void Enter(GameScene scene, Entity? gameUi) => GameMgr.Instance?.EnterGameUi();
    public void StartUi(Entity? gameUi, Action started) => OnStartUi(gameUi, started);
    public void ShowRankResult(bool win, Action closed) => PendingResult = (win, closed);
    public object? ShowLabel(string effect, string text, Color color, Transform follow) => OnShowLabel(effect, text, color, follow);
    public void SetLabel(object label, string text, Color color) => OnSetLabel(label, text, color);

    /// <summary>Closes the pending result dialog as its OK button would.</summary>
    public bool ClosePendingResult()
    {
        if (PendingResult is not { } p) return false;
        PendingResult = null;
        p.close();
        return true;
    }
}
