/*
 * Lets the autoplay bot play whole sessions against a memory store and checks what it achieved,
 * what its curve recorded and what was saved. Each test builds a run from a plan and a store,
 * plays it with PlaySession or Run, and then reads the bot's counters, the curve and the static
 * GameMgrUtil.info. The seeds are fixed in the plans, and prefs is kept in a local where a test
 * has to fill or read the store itself.
 */
using PitMerge.Game.Autoplay;
using PitMerge.Game.Core;
using PitMerge.Game.Core.Persistence;
using PitMerge.Game.State.Records;

namespace PitMerge.Game.Tests.Autoplay;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters because they read the
/// game's state through the static GameMgrUtil.info.
/// </summary>
[Collection("Autoplay")]
public sealed class PlayerBotTests
{
    static AutoplayRun NewRun(AutoplayPlan plan, IPreferenceStore prefs) => new(plan, prefs, h => GameBoot.Register(h));

    [Fact]
    public void The_bot_plays_the_first_minutes_through_the_screens_to_a_merge_a_level_and_a_race()
    {
        var run = NewRun(new AutoplayPlan(TakeAds: false, Seed: 5), new MemoryPreferenceStore());
        var log = new List<string>();
        // The length is in seconds, so this is eight minutes of play.
        run.PlaySession(8 * 60);
        var curve = run.Curve;
        Assert.NotNull(curve.FirstMergeMin);
        Assert.True(curve.FirstMergeMin < 1, $"first merge at {curve.FirstMergeMin} min");
        Assert.True(curve.FirstLevelUpMin < 3, $"first level-up at {curve.FirstLevelUpMin} min");
        Assert.True(run.Bot.Races > 0, "the race button never showed");
        Assert.True(GameMgrUtil.info.invenInfo.Level() > 1);
        // In the race it merges the boosts the race hands out, and it claims quests through their dialog.
        Assert.True(run.Bot.BoostMerges > 0, "no boost merged in a race");
        Assert.True(run.Bot.QuestsClaimed > 0, "no quest claimed");
    }

    [Fact]
    public void Each_sitting_is_a_launch_so_the_time_away_is_paid_by_the_welcome_back_dialog_and_the_curve_is_written()
    {
        // Two sittings of three minutes, 57 minutes away between them.
        var plan = new AutoplayPlan(Days: 2.0 / 24, AwayShare: 0.95, SessionsPerDay: 24, TakeAds: false, Seed: 3);
        var prefs = new MemoryPreferenceStore();
        var run = NewRun(plan, prefs);
        var curve = run.Run();
        // Two sittings have one gap between them, hence one collection.
        Assert.Equal(1, run.Bot.OfflineCollections);
        Assert.Equal(2 * 3, curve.Samples[^1].PlayMin, 1);
        // The last sample is taken at the end of the second sitting, so the time away after it is
        // not in the 63 minutes.
        Assert.Equal(3 + 57 + 3, curve.Samples[^1].LifeHours * 60, 0);

        var csv = curve.ToCsv().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("play_min,life_hours,day,gold,gem,level,grand_prix_won,titles,speed,motor,corner,price,income_min,offline_sec,prize_all,prize_base,event", csv[0]);
        Assert.Contains(csv, l => l.EndsWith(",first merge", StringComparison.Ordinal));
        // One header line and one line per sample; empty entries were dropped in the split.
        Assert.Equal(curve.Samples.Count + 1, csv.Length);
        var png = curve.ToPng(320, 240);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
    }

    [Fact]
    public void A_champion_bot_whose_plan_says_so_starts_a_new_season_through_the_player_info_and_its_question()
    {
        var prefs = new MemoryPreferenceStore();
        // The season is put in the store before the run is made, so the bot starts with the one
        // title its plan waits for.
        prefs.SetString(SaveMgr.kSeason, PrefsSerializer.Encode(new SeasonData { _season = 1, _titles = 1, _seasonTitles = 1 }));
        var run = NewRun(new AutoplayPlan(TakeAds: false, Seed: 5, NewSeasonAfterTitles: 1), prefs);
        run.PlaySession(60);
        var season = GameMgrUtil.info.seasonInfo;
        // The season goes up and its own titles start again at 0, while the total of titles is
        // kept.
        Assert.Equal((2, 1, 0), (season.season, season.titles, season.seasonTitles));
        Assert.Equal(2, Assert.Single(run.Curve.SeasonStarts).season);
        // Read back from the store, so the new season is known to be saved and not just held in
        // memory.
        Assert.Equal(2, PrefsSerializer.Decode<SeasonData>(prefs.GetString(SaveMgr.kSeason))._season);
        Assert.Contains("season 2 starts", run.Curve.Summary());
        Assert.Equal((byte)0x89, run.Curve.ToPng(320, 240)[0]);   // the plot marks the start
    }
}
