using PitMerge.Engine;

namespace PitMerge.Game;

/// <summary>Everything the game registers with the engine before its first scene, and the first scene itself.</summary>
public static partial class GameBoot
{
    public static void Register(Host host)
    {
        PitMerge.Game.Templates.WorldTemplates.RegisterAll(host.Templates);
        // The clips under "Sounds/": car templates take theirs while they are built.
        PitMerge.Game.Templates.Sounds.SoundRecipes.EnsureRegistered(AudioSystem.Of(host).Clips);
        PreGameScene.Register(host);
        GameSceneSetup.Register(host);
        ConnectState();
        ConnectUi(host);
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
        GameSceneSetup.ConnectState();
    }

    /// <summary>Loads the start-up scene; from there the game leads on by itself.</summary>
    public static void Start(Host host) => host.Scenes.LoadScene(ConstHelper.kPregameScene);
}
