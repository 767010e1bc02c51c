using PitMerge.Engine;
using PitMerge.Game;
using PitMerge.Game.Autoplay;

namespace PitMerge.Game.Tests.Autoplay;

[Collection("Autoplay")]
public sealed class PlayerBotTests
{
    static AutoplayRun NewRun(AutoplayPlan plan, IPreferenceStore prefs) => new(plan, prefs, GameBoot.Register);

    [Fact]
    public void The_bot_plays_the_first_minutes_through_the_screens_to_a_merge_a_level_and_a_race()
    {
        var run = NewRun(new AutoplayPlan(TakeAds: false, Seed: 5), new MemoryPreferenceStore());
        var log = new List<string>();
        run.PlaySession(8 * 60);
        var curve = run.Curve;
        Assert.NotNull(curve.FirstMergeMin);
        Assert.True(curve.FirstMergeMin < 1, $"first merge at {curve.FirstMergeMin} min");
        Assert.True(curve.FirstLevelUpMin < 3, $"first level-up at {curve.FirstLevelUpMin} min");
        Assert.True(run.Bot.Races > 0, "the race button never showed");
        Assert.True(GameMgrUtil.info.invenInfo.Level() > 1);
    }
}
