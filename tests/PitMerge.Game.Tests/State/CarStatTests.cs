/*
 * Pins the numbers behind a car's stats, income, upgrade costs and upgrade chances, using the
 * small tables of StateFixture. Tests put parts on the current car or set levels on entries from
 * GetUpgradeData, then compare the result with a value worked out by hand. GetUpgradeData adds a
 * missing entry to the player's data, so calling it is itself a setup step.
 */
using PitMerge.Game.Core;
using PitMerge.Game.State;
using PitMerge.Game.State.Records;

namespace PitMerge.Game.Tests.State;

public sealed class CarStatTests : IDisposable
{
    readonly StateFixture _f = new StateFixture().Start();
    InvenInfo Inven => _f.Inven;

    public void Dispose() => _f.Dispose();

    [Theory]
    // speed is scaled by "spdAdjust" (0.5) after parts and upgrades; the others are not
    [InlineData(StatType.Speed, false, false, 50.0)]
    [InlineData(StatType.Corner, false, false, 10.0)]
    [InlineData(StatType.Accel, false, false, 5.0)]
    [InlineData(StatType.Prize, false, false, 10.0)]
    [InlineData(StatType.None, false, false, 0.0)]
    [InlineData(StatType.Speed, true, false, 55.0)]    // (100 + motor 10 + tire 0) x 0.5
    [InlineData(StatType.Corner, true, false, 12.0)]   // 10 + tire 2
    [InlineData(StatType.Speed, true, true, 60.5)]     // multiplier 0.1 of 110, then x 0.5
    [InlineData(StatType.Corner, true, true, 12.1)]    // flat 0.1
    [InlineData(StatType.Accel, true, true, 5.0)]      // no upgrade of that stat
    public void A_car_stat_is_table_plus_parts_plus_one_upgrade(StatType type, bool parts, bool upgrades, double expected)
    {
        // Parts go on the current grand prix's car, the one that gp_1 is asked about below.
        if (parts)
        {
            Inven.gpData._car.SetPart(PartType.Motor, "p0");
            Inven.gpData._car.SetPart(PartType.Tire, "p1");
            Inven.gpData._car.SetPart(PartType.Battery, "");  // an emptied position counts nothing
            Inven.gpData._car.SetPart(PartType.Card, "nope"); // a part the table lost counts nothing
        }
        if (upgrades)
        {
            // The return values are dropped: the calls are made for the level-0 entries they add.
            // Those already count, since both upgrades are worth 0.1 at level 0.
            Inven.GetUpgradeData("corner_flat");
            Inven.GetUpgradeData("spd_mul");
        }
        Assert.Equal(expected, Inven.GetCarStat(type, "gp_1", true), 9);
    }

    [Fact]
    public void Upgrades_only_count_when_asked_and_a_repeated_entry_once()
    {
        Inven.GetUpgradeData("spd_mul")._level = 1;               // value 0.2
        // If this entry counted as well, or replaced the first, the speed below would rise above
        // 60.
        Inven.data._upgradeDatas.Add(new CarUpgradeData("spd_mul") { _level = 9 }); // a second one is ignored
        Assert.Equal(50, Inven.GetCarStat(StatType.Speed, "gp_1", false), 9);
        Assert.Equal(60, Inven.GetCarStat(StatType.Speed, "gp_1", true), 9);
        Assert.Equal(0, Inven.GetCarStat(StatType.Speed, "gp_9", true)); // not the player's
    }

    [Fact]
    public void Every_upgrade_of_a_stat_counts_once()
    {
        // The table has to change before Start, so the ready-made fixture is closed and a local
        // one takes over. The class's Dispose closes _f a second time after the test, so
        // StateFixture.Dispose must bear being called twice.
        _f.Dispose();
        using var f = new StateFixture();
        // Puts a second speed upgrade in front of corner_flat. Its value is 2 + 1 per level, so
        // level 3 gives 5.
        f.Tables["car-upgrade"] = f.Tables["car-upgrade"].Replace("\"corner_flat\"",
            "\"spd_flat\":{\"index\":7,\"costType\":\"gem\",\"statType\":0,\"initCost\":10,\"addCost\":5,\"initValue\":2,\"addValue\":1,\"maxLv\":10,\"type\":\"incTotalStat\",\"valueFormula\":\"add\",\"costFormula\":\"linear\"},\n             \"corner_flat\"");
        f.Start();
        f.Inven.GetUpgradeData("spd_mul")._level = 1;              // x 0.2 of 110
        f.Inven.GetUpgradeData("spd_flat")._level = 3;             // + 5: the gem upgrade is not shadowed
        f.Inven.data._upgradeDatas.Add(new CarUpgradeData("spd_flat") { _level = 9 }); // a repeated id counts once
        f.Inven.gpData._car.SetPart(PartType.Motor, "p0");
        // The multiplier works on table plus parts only: 110 x 0.2 = 22. Had it included the flat
        // 5, the sum would be 138 instead of 137 before halving.
        Assert.Equal((110 + 22 + 5) * 0.5, f.Inven.GetCarStat(StatType.Speed, "gp_1", true), 9);
    }

    [Theory]
    [InlineData(1, 100.0, 5.0)]    // car_a: prize 10 x 50 / 100
    [InlineData(2, 100.0, 25.0)]   // + car_b: 20 x 100 / 100 (not 30 x 150 / 100 = 45)
    [InlineData(2, 0.0, 0.0)]      // no track
    public void Gold_per_second_sums_each_cars_prize_times_its_own_laps_per_second(int cars, double length, double expected)
    {
        // Opening the next grand prix adds car_b. Each car's prize is multiplied by its own speed
        // before summing: 5 + 20 = 25, not the summed prizes times the summed speeds.
        if (cars > 1) Inven.UpgradeGp();
        Assert.Equal(expected, Inven.GoldPerSecond(length), 9);
    }

    [Theory]
    [InlineData("spd_mul", 0, 10.0)]
    [InlineData("spd_mul", 1, 56.568542494923804)]  // 10 x 2^2.5
    [InlineData("spd_mul", 3, 320.0)]               // 10 x 4^2.5
    [InlineData("corner_flat", 0, 10.0)]
    [InlineData("corner_flat", 4, 30.0)]            // 10 + 4 x 5
    public void Upgrade_cost_follows_its_formula(string id, int level, double cost)
    {
        var entry = Inven.GetUpgradeData(id);
        // Cost is the price of the next level, worked out from the level already held, so level 0
        // gives the initial cost.
        entry._level = level;
        Assert.Equal(cost, entry.Cost(), 9);
    }

    [Fact]
    public void An_upgrade_entry_is_made_once_at_level_0_and_its_first_level_is_reported()
    {
        var entry = Inven.GetUpgradeData("corner_flat");
        Assert.Same(entry, Inven.GetUpgradeData("corner_flat"));
        Assert.Equal(0.1, entry.GetValue(), 9);
        // True only for the step from level 0 to 1. The two steps together raise the value from
        // 0.1 to 2.1, one per level.
        Assert.True(entry.AddLevel());
        Assert.False(entry.AddLevel());
        Assert.Equal(2.1, entry.GetValue(), 9);
        Assert.Single(Inven.data._upgradeDatas);
    }

    [Theory]
    [InlineData(10, 1000, true)]   // value 100 %: always
    [InlineData(20, 1000, true)]   // above 100 %: always
    [InlineData(0, 1, false)]      // 0 %: never
    [InlineData(3, 300, true)]
    [InlineData(3, 301, false)]
    public void An_upgrade_chance_succeeds_when_ten_times_its_value_reaches_the_draw(int level, int draw, bool fires)
    {
        // Each level is worth 10 %, so level 3 gives 30 x 10 = 300: a draw of 300 still fires and
        // 301 does not.
        Inven.GetUpgradeData("plus_merge")._level = level;
        _f.Random.Draw = draw;
        // The chance is looked up by the upgrade's action type, not by the id plus_merge used
        // above.
        Assert.Equal(fires, Inven.data.CanCarUpgradeAction("plusLvPartMerge"));
        Assert.False(Inven.data.CanCarUpgradeAction("plusLvPartBuy")); // not owned
    }

    [Fact]
    public void Equipping_on_a_car_returns_the_part_it_replaces()
    {
        var car = new CarData { _id = "car_a" };
        // Null means the position was empty. Each part type has its own position, so the motor
        // below does not push out the tire.
        Assert.Null(car.EquipPart(PartType.Tire, "p1"));
        Assert.Null(car.EquipPart(PartType.Motor, "p0"));
        Assert.Equal("p0", car.EquipPart(PartType.Motor, "p2"));
        Assert.Equal("p2", car.GetPart(PartType.Motor));
    }
}
