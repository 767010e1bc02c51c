using PitMerge.Game.Core;
using PitMerge.Game.Race;
using PitMerge.Game.State;

namespace PitMerge.Game.Tests.Race;

/// <summary>
/// The whole game booted the way the app boots it (every registration, the pre-game scene, the
/// login page's move to the garage) on a headless host with the silent audio backend, so faults of
/// the start-up order show.
/// </summary>
sealed class BootedGame : IDisposable
{
    public readonly Host Host;
    public readonly SilentAudioBackend Audio = new();

    public BootedGame(int seed = 5, Action<GameInfo>? beforeStart = null)
    {
        Host = new Host(new HostOptions { RethrowExceptions = true, Seed = seed });
        AudioSystem.Install(Host, Audio);
        GameBoot.Register(Host);
        beforeStart?.Invoke(GameMgrUtil.info);
        GameBoot.Start(Host);
        RunUntil(() => Host.Scenes.ActiveScene?.Name == ConstHelper.kGameScene && GameScene.Current is { _initDone: true }, 5f);
    }

    public GameScene Scene => GameScene.Current!;
    public GameInfo Info => GameMgrUtil.info;
    public IEnumerable<CarCtrl> Cars => Scene._cars.Where(c => c != null)!;

    /// <summary>Leaves the garage for the grand-prix race, as the race button does.</summary>
    public void EnterRace()
    {
        var before = Scene;
        Info.SetGamePageType(GamePageType.Stage);
        GameMgr.Instance!.MoveScene(ConstHelper.kGameScene);
        RunUntil(() => GameScene.Current is { _initDone: true } s && s != before, 5f);
    }

    public void Run(float seconds) => Host.RunFor(seconds);

    public void RunUntil(Func<bool> done, float maxSeconds)
    {
        for (float t = 0; t < maxSeconds && !done(); t += 1f / 60f) Host.Frame(1f / 60f);
        Assert.True(done(), "the game did not get there in time");
    }

    public void Dispose() { }
}
