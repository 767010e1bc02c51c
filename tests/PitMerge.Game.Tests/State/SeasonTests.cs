using System.Numerics;
using PitMerge.Game.Core;
using PitMerge.Game.Core.Persistence;
using PitMerge.Game.State;
using PitMerge.Game.State.Records;

namespace PitMerge.Game.Tests.State;

public sealed class SeasonTests : IDisposable
{
    readonly StateFixture _f = new();
    public void Dispose() => _f.Dispose();

    const string Bonuses = "\"seasonPrizeBonus\":2.0,\"titlePrizeBonus\":0.5,\"seasonFieldBonus\":0.1,\"maxSeasonFieldBonus\":0.25";

    GameInfo Start(string bonuses = Bonuses)
    {
        // gp_2 leads to the championship, which names itself.
        _f.Tables["grand-prix"] = """
            {"gp_1":{"index":0,"myCar":"car_a","nextGp":"gp_2","cars":"rival"},
             "gp_2":{"index":1,"myCar":"car_b","nextGp":"gp_champ","cars":"rival"},
             "gp_champ":{"index":2,"myCar":"car_a","nextGp":"gp_champ","cars":"rival"}}
            """;
        _f.Tables["setting"] = _f.Tables["setting"].Replace("\"protoType\":false}", "\"protoType\":false," + bonuses + "}");
        return _f.Start().Info;
    }

    /// <summary>A first season played to its title: gold, gems, a level, parts bought, merged and fitted, an upgrade, buffs, cool-downs, a waiting part.</summary>
    GameInfo PlayToTitle()
    {
        var info = Start();
        var inven = info.invenInfo;
        inven.AddBalance(5000);
        _f.SetSlots("p0", "p0", "p2", null);
        info.MergePart(1, 0, Vector3.Zero, Vector3.Zero, null);     // p1
        inven.AddExp(10);                                           // and a level
        info.EquipPart(2);                                          // the motor p2 on the first car
        info.BuyPart();
        Assert.True(info.BuyCarUpgrade("spd_mul"));
        inven.UpgradeGp(); inven.UpgradeGp();                       // gp_2, then the championship
        Assert.True(Championship.WinTitle(info));
        info.storeInfo.BuySpeedUpTime(300);
        info.storeInfo.SetGoldBuffTime();
        info.storeInfo.ResetShopCoolTime(0, 250);
        info.storeInfo.SetAdsPartCoolTime();
        info.etcInfo.AddTutorial(EtcInfo.kFirstTutorial);
        _f.SetSlots("p0", "p1", "p3", "p4");
        inven.AddPaidPart();                                        // no free slot: it waits
        Assert.Single(inven.waitParts);
        info.SaveData();
        return info;
    }

    [Fact]
    public void A_new_season_starts_afresh_and_keeps_the_titles_gems_quests_counters_tutorials_cool_downs_and_buffs()
    {
        var before = Start();
        Assert.False(before.seasonInfo.CanStartNewSeason);
        Assert.Null(NewSeason.Records(before, WallMoment.Now(_f.Clock)));        // no title, no new season

        var info = PlayToTitle();
        double gems = info.invenInfo.Gem();
        long merges = info.accountInfo.TotalMergeCount();
        var quests = info.questInfo.data._list.ToDictionary(q => q._id, q => (q._count, q._condition));
        var store = info.storeInfo.data;
        var (speed, goldBuff, adsWait, cool) = (store._speedDurationSec, store._goldBuffSec, store._adsPartWaitSec, store._coolTime.ToArray());
        Assert.True(info.invenInfo.Level() > 1 && info.storeInfo.ReqGold() > 10);

        NewSeason.Apply(_f.Prefs, NewSeason.Records(info, WallMoment.Now(_f.Clock))!);
        var next = _f.Restart();

        // Goes back to a new start: level, parts (slots, fitted, waiting), cars, upgrades, gold, part price.
        var inven = next.invenInfo;
        Assert.Equal((1, 0.0, 100.0), (inven.Level(), inven.Exp(), inven.Balance()));
        Assert.Equal(new[] { "gp_1" }, inven.allGps.Select(g => g._id));
        Assert.Empty(inven.gpData._car._parts);
        Assert.Equal("-,-,-,-", _f.SlotText());
        Assert.Empty(inven.waitParts);
        Assert.Empty(inven.data._upgradeDatas);
        Assert.Equal((10.0, "m1"), (next.storeInfo.ReqGold(), next.storeInfo.MoneyId()));
        // Stays: the season count and titles, gems, quests (no new car counted), counters, tutorials, cool-downs, buffs.
        Assert.Equal((2, 1, 0), (next.seasonInfo.season, next.seasonInfo.titles, next.seasonInfo.seasonTitles));
        Assert.False(next.seasonInfo.CanStartNewSeason);
        Assert.Equal(gems, inven.Gem());
        Assert.Equal(quests, next.questInfo.data._list.ToDictionary(q => q._id, q => (q._count, q._condition)));
        Assert.Equal(merges, next.accountInfo.TotalMergeCount());
        Assert.True(next.etcInfo.ExistTutorial(EtcInfo.kFirstTutorial));
        var s = next.storeInfo.data;
        Assert.Equal((speed, goldBuff, adsWait), (s._speedDurationSec, s._goldBuffSec, s._adsPartWaitSec));
        Assert.Equal(cool, s._coolTime);
        // The game runs on: no offline gold for the moments before the new season.
        Assert.Equal(WallMoment.Now(_f.Clock), PlaySession.LastAlive());
    }

    [Fact]
    public void A_new_season_that_cannot_be_stored_changes_nothing()
    {
        var failing = new FailingStore(new MemoryPreferenceStore());
        _f.Prefs = failing;
        var info = PlayToTitle();
        var stored = ProgressRecords.Keys.ToDictionary(k => k, k => failing.GetString(k, "-"));
        var records = NewSeason.Records(info, WallMoment.Now(_f.Clock))!;
        failing.FailOn = SaveMgr.kStore;                               // the disk fills up half-way
        Assert.ThrowsAny<Exception>(() => NewSeason.Apply(failing, records));
        failing.FailOn = null;
        Assert.Equal(stored, ProgressRecords.Keys.ToDictionary(k => k, k => failing.GetString(k, "-")));
        Assert.Equal(1, _f.Restart().seasonInfo.season);
    }

    public static TheoryData<int, int, double> Pay => new()
    {
        { 1, 0, 1 },        // a first season without titles pays as ever
        { 1, 2, 2 },        // titles: +0.5 each
        { 2, 1, 4.5 },      // a season: x3, compounded
        { 3, 2, 18 },
    };

    [Theory, MemberData(nameof(Pay))]
    public void Seasons_and_titles_raise_the_pay_of_every_lap_and_every_second_away(int season, int titles, double multiplier)
    {
        _f.Prefs.SetString(SaveMgr.kSeason, PrefsSerializer.Encode(new SeasonData { _season = season, _titles = titles }));
        var info = Start();
        _f.Field.CarCount = 6;
        Assert.Equal(multiplier, info.invenInfo.PrizeMultiplier(), 9);
        // Goal line, first of six: (prize 10 + 5) times the multiplier; the gold buff doubles that.
        Assert.Equal(15 * multiplier, info.AddMoneyByGoalLine("car_a", 1), 9);
        info.storeInfo.SetGoldBuffTime();
        Assert.Equal(30 * multiplier, info.AddMoneyByGoalLine("car_a", 1), 9);
        // Away: the cars' prize 10 times the offline upgrade's 2, times the multiplier (the 1 gold floor as well).
        Assert.Equal(multiplier, info.GetAfkMoney(), 9);
        info.invenInfo.GetUpgradeData("offline");
        Assert.Equal(3600 * 20 * multiplier, info.GetGoldByAfk(3600), 6);
        Assert.Equal(20 * multiplier * Championship.kRewardGoldSec, Championship.NextReward(info).gold, 6);
    }

    [Fact]
    public void Fields_grow_with_the_season_up_to_the_cap_and_the_championship_counts_only_this_seasons_titles()
    {
        _f.Prefs.SetString(SaveMgr.kSeason, PrefsSerializer.Encode(new SeasonData { _season = 2, _titles = 5, _seasonTitles = 2 }));
        var info = Start();
        Assert.Equal(1.1, info.seasonInfo.FieldFactor(), 9);
        Assert.Equal(1.1, Championship.RivalFactor(info, "gp_1"), 9);
        Assert.Equal(1.1 * (1 + 2 * Championship.kRivalBonusPerTitle), Championship.RivalFactor(info, "gp_champ"), 9);
        info.seasonInfo.data._season = 5;                              // +0.4 asked, the cap is 0.25
        Assert.Equal(1.25, info.seasonInfo.FieldFactor(), 9);
        // The table without the season rows: seasons change nothing.
        _f.Tables["setting"] = _f.Tables["setting"].Replace("," + Bonuses, "");
        var plain = _f.Reboot();
        Assert.Equal((1.0, 1.0), (plain.seasonInfo.FieldFactor(), plain.seasonInfo.PrizeMultiplier()));
    }

    [Fact]
    public void A_save_from_before_seasons_is_season_one_with_the_titles_it_kept()
    {
        _f.Prefs.SetInt(SeasonInfo.kLegacyTitles, 3);
        var info = Start();
        Assert.Equal((1, 3, 3), (info.seasonInfo.season, info.seasonInfo.titles, info.seasonInfo.seasonTitles));
        Assert.True(info.seasonInfo.CanStartNewSeason);                // a champion of old may start season 2
        // The titles moved into the season record, and only there.
        Assert.False(_f.Prefs.HasKey(SeasonInfo.kLegacyTitles));
        Assert.Equal(3, PrefsSerializer.Decode<SeasonData>(_f.Prefs.GetString(SaveMgr.kSeason))._titles);
        Assert.Equal(3, _f.Restart().seasonInfo.titles);
    }

    [Fact]
    public void A_save_without_titles_or_seasons_is_season_one_and_the_season_record_round_trips()
    {
        var info = Start();
        Assert.Equal((1, 0, 0), (info.seasonInfo.season, info.seasonInfo.titles, info.seasonInfo.seasonTitles));
        Assert.False(_f.Prefs.HasKey(SaveMgr.kSeason));                // nothing written until the game saves
        info.seasonInfo.data._season = 4;
        info.seasonInfo.data._titles = 9;
        info.seasonInfo.WinTitle();
        info.SaveData();
        var back = _f.Restart().seasonInfo;
        Assert.Equal((4, 10, 1), (back.season, back.titles, back.seasonTitles));
    }

    [Fact]
    public void Save_codes_carry_the_season_and_an_older_code_without_it_loads_as_season_one()
    {
        var info = Start();
        info.seasonInfo.data._season = 3;
        info.seasonInfo.data._titles = 2;
        info.SaveData();
        var records = SaveCode.Read(SaveCode.FromStore(_f.Prefs));
        Assert.Equal(3, PrefsSerializer.Decode<SeasonData>(records[SaveMgr.kSeason])._season);

        records.Remove(SaveMgr.kSeason);                               // as a code from before seasons
        var older = SaveCode.Read(SaveCode.Write(records));
        SaveCode.Apply(_f.Prefs, older);
        Assert.Equal((1, 0), (_f.Restart().seasonInfo.season, _f.Info.seasonInfo.titles));
    }
}
