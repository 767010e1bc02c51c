using System.Numerics;
using PitMerge.Game.Core;

namespace PitMerge.Game.Tests.Race;

[Collection(PhysicsReplay.Name)]
public class DeterminismTests
{
    static List<(string id, Vector3 pos, Quaternion rot)> Lobby(int grandPrix, int seed, float seconds)
    {
        using var w = new RaceWorld(GamePageType.Lobby, grandPrix, seed);
        w.Load();
        w.Run(seconds);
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
            Assert.True(a[i].pos == b[i].pos && a[i].rot == b[i].rot, $"{a[i].id}: {a[i].pos} then {b[i].pos}");
        }
    }
}
