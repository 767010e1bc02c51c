/*
 * Checks two visual effects of the race world, with the lobby scene loaded and frames stepped by
 * hand. The ring test turns the gold buff on in the player state before loading, then looks at
 * where the ring hangs and how it turns. The puff test forces a respawn and follows one "Cloud"
 * entity out of the shared object pool and back. It compares the pool with its own earlier count,
 * so it does not depend on how many clouds the pool holds.
 */
using System.Numerics;
using PitMerge.Engine.Rendering;
using PitMerge.Game.Core;

namespace PitMerge.Game.Tests.Race;

/// <summary>The race world's pooled effects: the gold-buff ring and the respawn puff.</summary>
public sealed class RaceEffectTests
{
    [Fact]
    public void TheGoldBuffRingHangsAtTheTracksAnchorAndTurns()
    {
        using var w = new RaceWorld(GamePageType.Lobby, 1);
        w.Info.storeInfo.SetGoldBuffTime();
        w.Load();
        var ring = w.Scene._goldBuffParticle!;
        var anchor = w.Scene._trackEntity!.Transform.FindDeep("GoldBuff_Anchor")!;
        Assert.True(ring.ActiveInHierarchy);
        Assert.Same(anchor, ring.Transform.Parent);
        Assert.Equal(anchor.Position, ring.Transform.Position);
        Assert.True(anchor.Position.LengthSquared() > 1f, "the anchor is not the world origin");
        var spin = ring.Transform.FindDeep("Spin")!;
        var before = spin.Rotation;
        w.Run(0.5f);
        // For unit quaternions a dot product near 1 means nearly the same rotation, so a value
        // below 0.9999 proves a turn within the half second.
        Assert.True(Quaternion.Dot(before, spin.Rotation) < 0.9999f, "the ring turns");
        // The local Z axis must still point up after the turn, which leaves the vertical as the
        // only axis it can have turned about.
        Assert.True(Vector3.Transform(Vector3.UnitZ, spin.Rotation).Y > 0.999f, "it turns about the vertical");
    }

    [Fact]
    public void ARespawnPuffsSmokeWithItsSoundAndGoesBackToThePool()
    {
        using var w = new RaceWorld(GamePageType.Lobby, 1).Load();
        var audio = (SilentAudioBackend)AudioSystem.Of(w.Host).Backend;
        var pool = ObjectPool.current!;
        int waiting = pool.WaitingCount("Cloud");
        var car = w.Cars.First();
        car.RespawnTheCar("test");
        w.Host.Frame(1f / 60f);
        w.Host.Frame(1f / 60f);
        Assert.Equal(waiting - 1, pool.WaitingCount("Cloud"));
        var all = new List<Entity>();
        w.Host.Scenes.AllEntities(all);
        var cloud = Assert.Single(all, e => e.Name == "Cloud" && e.ActiveInHierarchy);
        Assert.True(cloud.GetComponent<ParticleSystem>()!.ParticleCount > 0, "smoke comes out");
        Assert.True(Vector3.Distance(cloud.Transform.Position, car.Transform.Position) < 1f, "at the car");
        Assert.Equal(1, audio.StartsOf("puff"));
        // The run must outlast the puff, because the cloud rejoins the pool only once it has
        // played out.
        w.Run(2.5f);
        Assert.False(cloud.ActiveInHierarchy);
        Assert.Equal(waiting, pool.WaitingCount("Cloud"));
    }
}
