using PitMerge.Engine;
using PitMerge.Game;

namespace PitMerge.Game.Tests.Race;

/// <summary>A headless host with the game scene registered, the tables loaded and real physics.</summary>
sealed class RaceWorld : IDisposable
{
    public readonly Host Host;
    public RaceLinks Links => RaceLinks.Current;
    public GameScene Scene => GameScene.Current!;

    public RaceWorld(GamePageType page, params string[] gps)
    {
        Host = new Host(new HostOptions { RethrowExceptions = true, Seed = 7 });
        ProvingGround.RegisterFallbacks(Host);
        GameSceneSetup.Register(Host);
        Links.SetOwnGps(gps);
        Links.SetPageType(page);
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
