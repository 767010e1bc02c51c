using PitMerge.Game.Templates;
using PitMerge.Game.Core;
using PitMerge.Game.Race;
using PitMerge.Game.State;

namespace PitMerge.Game.Tests.Race;

/// <summary>
/// A headless host with the game's world templates and game scene registered, the real tables,
/// the real player state (the first <c>grandPrix</c> grand prix unlocked) and real physics.
/// </summary>
sealed class RaceWorld : IDisposable
{
    public readonly Host Host;
    public readonly FakeRaceScreen Links = new();
    public GameScene Scene => GameScene.Current!;
    public GameInfo Info => GameMgrUtil.info;

    public RaceWorld(GamePageType page, int grandPrix, int seed = 7)
    {
        Host = new Host(new HostOptions { RethrowExceptions = true, Seed = seed });
        WorldTemplates.RegisterAll(Host.Templates);
        GameSceneSetup.Register(Host);
        RaceContext.Of(Host).RaceScreen = Links;
        for (int i = 1; i < grandPrix; i++) Info.invenInfo.UpgradeGp();
        Info.SetGamePageType(page);
    }

    public RaceWorld Load()
    {
        Host.Scenes.LoadScene(ConstHelper.kGameScene);
        Host.Frame(1f / 60f);
        return this;
    }

    public void Run(float seconds) => Host.RunFor(seconds);

    public IEnumerable<CarCtrl> Cars => Scene._cars.Where(c => c != null)!;

    public void Dispose() { }
}
