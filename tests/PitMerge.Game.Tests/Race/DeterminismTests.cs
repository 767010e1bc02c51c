/*
 * Runs a lobby race twice and demands exactly the same car poses at the end. Lobby builds a world
 * from a grand prix and a seed, drives it for some seconds and returns id, position and rotation
 * per car; the tests compare two such lists index by index. One test runs an unrelated world
 * between the two, the other changes how rays are cast. Each world is disposed before the next is
 * built.
 */
using PitMerge.Game.Race;
using System.Numerics;
using PitMerge.Game.Core;

namespace PitMerge.Game.Tests.Race;

[Collection(PhysicsReplay.Name)]
public class DeterminismTests
{
    static List<(string id, Vector3 pos, Quaternion rot)> Lobby(int grandPrix, int seed, float seconds, IRacePhysics? physics = null)
    {
        using var w = new RaceWorld(GamePageType.Lobby, grandPrix, seed);
        // Swapped in before Load, so the cars are built and driven with it; null leaves the
        // world's own physics in place.
        if (physics != null) RaceContext.Of(w.Host).Physics = physics;
        w.Load();
        w.Run(seconds);
        // ToList copies the poses out while the world still exists; a lazy query would run after
        // its disposal.
        return w.Cars.Select(c => (c._id, c.Transform.Position, c.Transform.Rotation)).ToList();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void TheSameSeedDrivesTheSameRaceEveryTime(int grandPrix)
    {
        var a = Lobby(grandPrix, 11, 20f);
        // Another world in between moves every engine-wide counter on.
        using (var other = new RaceWorld(GamePageType.Lobby, 2, 3)) { other.Load(); other.Run(1f); }
        var b = Lobby(grandPrix, 11, 20f);
        Assert.Equal(a.Count, b.Count);
        for (int i = 0; i < a.Count; i++)
        {
            Assert.Equal(a[i].id, b[i].id);
            // Exact == with no tolerance: a difference in the last bit fails, and so does NaN,
            // which never equals itself.
            Assert.True(a[i].pos == b[i].pos && a[i].rot == b[i].rot, $"{a[i].id}: {a[i].pos} then {b[i].pos}");
        }
    }

    /// <summary>The engine's physics with every ray cast on its own through the whole world (nothing gathered).</summary>
    sealed class RaysOneByOne : IRacePhysics
    {
        public IRaceBody? BodyOf(Entity entity) => EngineRacePhysics.Instance.BodyOf(entity);
        public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaceHit hit, Entity? ignoreRoot = null)
            => EngineRacePhysics.Instance.Raycast(origin, direction, maxDistance, layerMask, out hit, ignoreRoot);
        public bool OverlapBoxWithTag(Vector3 center, Vector3 halfExtents, Quaternion rotation, string tag, Entity? exclude)
            => EngineRacePhysics.Instance.OverlapBoxWithTag(center, halfExtents, rotation, tag, exclude);
    }

    [Fact]
    public void RaysCastAmongWhatACarGatheredDriveExactlyAsRaysCastOneByOne()
    {
        // A full field on a long stretch: cars pass each other, touch walls and sometimes respawn.
        var gathered = Lobby(5, 11, 30f);
        var oneByOne = Lobby(5, 11, 30f, new RaysOneByOne());
        Assert.Equal(oneByOne.Count, gathered.Count);
        for (int i = 0; i < gathered.Count; i++)
            Assert.True(gathered[i].pos == oneByOne[i].pos && gathered[i].rot == oneByOne[i].rot, $"{gathered[i].id}: {gathered[i].pos} against {oneByOne[i].pos}");
    }
}
