/*
 * Damages the player's inventory between building the world and Load, which turns it into cars,
 * then checks the resulting field. One test overfills the list of grand prix entries, the other
 * makes a speed stat overflow.
 */
using System.Numerics;
using PitMerge.Game.Core;
using PitMerge.Game.Race;
using PitMerge.Game.State;
using PitMerge.Game.State.Records;
using PitMerge.Game.Templates.Tracks;

namespace PitMerge.Game.Tests.Race;

/// <summary>The race scene fed a player state that no load repaired: it builds what fits and keeps running.</summary>
public class HostileFieldTests
{
    [Fact]
    public void Hundreds_of_entries_of_one_grand_prix_build_one_full_grid_and_nothing_off_it()
    {
        using var w = new RaceWorld(GamePageType.Lobby, 1);
        var gps = w.Info.invenInfo.allGps;
        for (int i = 0; i < 400; i++) gps.Add(new GpData("gp_1"));
        w.Load();
        Assert.Equal(TrackBuilder.StartPositionCount, w.Scene._howManyCarsInRace);
        Assert.All(w.Scene._cars, c => Assert.NotNull(c));
        // Searches the world by tag rather than the scene's array, so a surplus car missing from
        // that array is still counted.
        var built = new List<Entity>();
        Entity.FindAllWithTag("Car", built);
        Assert.Equal(TrackBuilder.StartPositionCount, built.Count(e => e.GetComponent<CarCtrl>() != null));
    }

    [Fact]
    public void A_car_whose_stats_are_not_finite_stays_put_and_the_world_runs_on()
    {
        using var w = new RaceWorld(GamePageType.Lobby, 2);
        // 1e40 fits a double but exceeds float's range of about 3.4e38, so the speed derived from
        // it is no longer finite.
        w.Info.invenInfo.GetUpgradeData("stat_speed_gold")._level = 1e40; // far past the table's maxLv
        w.Load();
        Assert.Contains(w.Cars, c => !float.IsFinite(c._maxSpeed));
        w.Run(5f);
        foreach (var c in w.Cars)
        {
            var p = c.Transform.Position;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{c._id} is at {p}");
        }
        // Finite positions would also hold in a frozen world, so the rivals must show real
        // progress.
        var rivals = w.Cars.Where(c => !c._user).ToList();
        Assert.All(rivals, c => Assert.True(c.GetComponent<CarPathFollowNew>()!.progressDistance > 10f, $"{c._id} did not move"));
    }
}
