using System.Numerics;
using PitMerge.Engine.Rendering;
using PitMerge.Game.Core;
using PitMerge.Game.Ui.Framework;

namespace PitMerge.Game.Race;

/// <summary>
/// Registers the scene "GameScene": camera, light, the effect pool and the scene controller with
/// its countdown and AI settings.
/// </summary>
public static class GameSceneSetup
{
    /// <summary>The pooled effects of the scene, with the copies made up front: one booster and speed trail per car of the largest field.</summary>
    static readonly (string name, int buffered)[] PooledEffects =
    [
        ("Powerup", 4), ("GoldBuff", 1), ("SpeedBuff", 10), ("Booster", 10), ("Cloud", 4),
    ];

    public static void Register(Host host)
    {
        host.Scenes.Register(ConstHelper.kGameScene, _ => Build());
    }

    static void CreatePool()
    {
        var templates = Host.Current.Templates;
        var present = PooledEffects.Where(p => templates.Contains(p.name)).ToArray();
        foreach (var missing in PooledEffects.Except(present)) Log.Error($"GameScene: no template for the pooled effect '{missing.name}'.");
        ObjectPool.Create(
            present.Select(p => templates.Get(p.name)).ToArray(),
            canGrows: present.Select(_ => true).ToArray(),
            amountToBuffer: present.Select(p => p.buffered).ToArray());
    }

    /// <summary>Builds the scene's own entities (the controller builds the track and the cars).</summary>
    public static GameScene Build()
    {
        var camera = new Entity("Main Camera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>();
        // The ears of the cars' positional sounds ride with the camera.
        camera.AddComponent<AudioListener>();
        // The 3D view keeps the portrait 9:16 of the UI, with bars on wider or taller windows.
        var fit = camera.AddComponent<CameraResolution>();
        fit.widthAspect = 9f;
        fit.heightAspect = 16f;
        camera.Transform.SetPositionAndRotation(new Vector3(0f, 60f, -60f), MathUtil.Euler(45f, 0f, 0f));
        var light = new Entity("Directional Light");
        light.AddComponent<Light>();
        light.Transform.Rotation = MathUtil.Euler(50f, -30f, 0f);

        CreatePool();

        var e = new Entity("GameScene");
        var settings = e.AddComponent<AiDifficultySettings>();
        settings.difficulties.Add(RaceTuning.Difficulty());
        var countdown = e.AddComponent<CountDown>();
        var scene = e.AddComponent<GameScene>();
        scene._countdown = countdown;
        // The gold-buff ring's anchor comes with the track ("GoldBuff_Anchor"), found when the scene wakes.
        return scene;
    }
}
