using PitMerge.Engine;

namespace PitMerge.Game;

/// <summary>Everything the game registers with the engine before its first scene, and the first scene itself.</summary>
public static partial class GameBoot
{
    public static void Register(Host host)
    {
        PreGameScene.Register(host);
        RegisterGameScene(host);
        ConnectState();
        RegisterScreens(host);
        RegisterPopups(host);
        RegisterServices(host);
    }

    // Each subsystem registers its templates and wiring in a file of its own.
    static partial void RegisterScreens(Host host);
    static partial void RegisterPopups(Host host);
    static partial void RegisterServices(Host host);

    /// <summary>Points the player state's outward calls at the subsystems that answer them.</summary>
    static void ConnectState()
    {
        StateSeams.Reset();
        StateSeams.PlaySound = id => SoundMgr.Instance?.PlaySound(id);
    }

    /// <summary>Loads the start-up scene; from there the game leads on by itself.</summary>
    public static void Start(Host host) => host.Scenes.LoadScene(ConstHelper.kPregameScene);

    static void RegisterGameScene(Host host)
    {
        host.Scenes.Register(ConstHelper.kGameScene, _ =>
        {
            var e = new Entity("GameScene");
            e.AddComponent<GameSceneStandIn>();
        });
    }

    /// <summary>Until the race scene is in, the game scene only tells the manager it is up.</summary>
    sealed class GameSceneStandIn : Behaviour
    {
        protected override void Start() => GameMgr.Instance!.EnterGameUi();
    }
}
