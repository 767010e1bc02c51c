using System.Numerics;
using PitMerge.Engine;
using PitMerge.Engine.Rendering;

namespace PitMerge.Game;

/// <summary>Registers the scene "GameScene": camera, light and the scene controller with its countdown and AI settings.</summary>
public static class GameSceneSetup
{
    public static void Register(Host host)
    {
        host.Scenes.Register(ConstHelper.kGameScene, _ => Build());
    }

    /// <summary>Points the player state's race calls at the loaded race scene: stat refreshes and the field size.</summary>
    public static void ConnectState()
    {
        StateSeams.RefreshCarStat = () => GameMgrUtil.scene?.RefreshCarStat();
        StateSeams.RaceCarCount = () => GameMgrUtil.scene?._howManyCarsInRace ?? 0;
    }

    /// <summary>Builds the scene's own entities (the controller builds the track and the cars).</summary>
    public static GameScene Build()
    {
        var camera = new Entity("Main Camera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>();
        camera.Transform.SetPositionAndRotation(new Vector3(0f, 60f, -60f), MathUtil.Euler(45f, 0f, 0f));
        var light = new Entity("Directional Light");
        light.AddComponent<Light>();
        light.Transform.Rotation = MathUtil.Euler(50f, -30f, 0f);

        var e = new Entity("GameScene");
        var settings = e.AddComponent<AiDifficultySettings>();
        settings.difficulties.Add(RaceTuning.Difficulty());
        var countdown = e.AddComponent<CountDown>();
        var scene = e.AddComponent<GameScene>();
        scene._countdown = countdown;
        var gold = new Entity("GoldBuffAnchor");
        gold.Transform.SetParent(e.Transform, false);
        scene._goldBuffTf = gold.Transform;
        return scene;
    }
}
