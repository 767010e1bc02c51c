/*
 * Checks the last grand prix of a ladder, which can be won again and again: each win counts a
 * title, pays gold and gems, and makes that race's rivals faster. Both tests start from a small
 * three-row table and climb to its end with two upgrades before they win titles, since a win
 * earlier in the ladder counts for nothing.
 */
using PitMerge.Game.State;

namespace PitMerge.Game.Tests.State;

public sealed class ChampionshipTests : IDisposable
{
    readonly StateFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Puts the table in place before the fixture starts, so that the game state is built on these
    /// three rows.
    /// </summary>
    GameInfo Start()
    {
        // gp_2 leads to the championship, which names itself.
        _f.Tables["grand-prix"] = """
            {"gp_1":{"index":0,"myCar":"car_a","nextGp":"gp_2","cars":"rival"},
             "gp_2":{"index":1,"myCar":"car_b","nextGp":"gp_champ","cars":"rival"},
             "gp_champ":{"index":2,"myCar":"car_a","nextGp":"gp_champ","cars":"rival"}}
            """;
        return _f.Start().Info;
    }

    [Fact]
    public void The_championship_adds_its_car_once_then_each_win_counts_a_title_and_pays_more_gems()
    {
        var info = Start();
        var inven = info.invenInfo;
        Assert.False(Championship.WinTitle(info));          // no title outside the championship
        inven.UpgradeGp(); inven.UpgradeGp();
        Assert.Equal(new[] { "gp_1", "gp_2", "gp_champ" }, inven.allGps.Select(g => g._id));
        Assert.True(Championship.IsChampionship(StateTables.GrandPrix.GetData(inven.gpData._id)));

        // The row's nextGp is its own id, so the list stays at three entries.
        inven.UpgradeGp();                                  // winning the championship adds no entry
        Assert.Equal(3, inven.allGps.Count);
        var gems = new List<double>();
        for (int t = 0; t < 3; t++)
        {
            double gem0 = inven.Gem(), gold0 = inven.Balance();
            // Read before the win, because the gems grow with the titles: afterwards it would give
            // the reward of the following title.
            var (gold, gem) = Championship.NextReward(info);
            Assert.True(Championship.WinTitle(info));
            Assert.Equal(gem0 + gem, inven.Gem());
            Assert.Equal(gold0 + gold, inven.Balance());
            Assert.Equal(info.GetAfkMoney() * Championship.kRewardGoldSec, gold);
            gems.Add(gem);
        }
        Assert.Equal(3, Championship.Titles(info));
        Assert.True(gems[0] < gems[1] && gems[1] < gems[2]);
        info.SaveData();
        var back = _f.Restart();
        Assert.Equal(3, back.invenInfo.allGps.Count);
        Assert.Equal(3, Championship.Titles(back));             // kept in the store
    }

    [Fact]
    public void Rivals_of_the_championship_speed_up_per_title_up_to_a_cap_and_no_other_rivals_do()
    {
        var info = Start();
        info.invenInfo.UpgradeGp(); info.invenInfo.UpgradeGp();
        Assert.Equal(1, Championship.RivalFactor(info, "gp_champ"));
        Championship.WinTitle(info);
        Assert.Equal(1 + Championship.kRivalBonusPerTitle, Championship.RivalFactor(info, "gp_champ"), 6);
        Assert.Equal(1, Championship.RivalFactor(info, "gp_2"));
        // With the title above this makes 41, enough to reach the cap only while 41 times
        // kRivalBonusPerTitle is at least kMaxRivalBonus.
        for (int t = 0; t < 40; t++) Championship.WinTitle(info);
        Assert.Equal(1 + Championship.kMaxRivalBonus, Championship.RivalFactor(info, "gp_champ"), 6);
    }
}
