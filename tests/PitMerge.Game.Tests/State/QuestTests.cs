/*
 * Checks how quests count, pay out and survive a change of the quest table. Notify raises the
 * count of a quest by its type, ProcQuestReward claims one by its table key, and questInfo holds
 * the entries that SaveData stores. Two tests edit the table text after a save and then reboot, so
 * that stored entries meet a table they were not made from.
 */
using PitMerge.Engine.Core;
using PitMerge.Game.Core;

namespace PitMerge.Game.Tests.State;

public sealed class QuestTests : IDisposable
{
    readonly StateFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_fresh_install_has_one_entry_per_quest_at_its_first_target()
    {
        _f.Start();
        var list = _f.Info.questInfo.data._list;
        // The three lists share one order, so they read by position: the third entry is number 12,
        // with target 2 and count 1.
        Assert.Equal(new[] { 10, 11, 12, 13, 14, 15, 16 }, list.Select(q => q._id));
        Assert.Equal(new[] { 10.0, 1, 2, 3, 3, 3, 1 }, list.Select(q => q._condition));
        Assert.Equal(new[] { 0.0, 0, 1, 0, 0, 0, 0 }, list.Select(q => q._count)); // the first car
    }

    [Fact]
    public void Only_the_first_quest_of_a_type_counts_and_every_notice_refreshes_the_badges()
    {
        _f.Start();
        // Drops what the start raised, so that the two events checked below come from the two
        // Notify calls.
        _f.Events.Clear();
        _f.Info.Notify(QuestType.MergePart, 1);
        _f.Info.Notify(QuestType.BuySpdDouble, 1); // no quest of that type
        Assert.Equal(1, _f.QuestCount(10));
        Assert.Equal(0, _f.QuestCount(11));
        Assert.Equal(new[] { GameEventType.UpdateNotificationUi, GameEventType.UpdateNotificationUi }, _f.TakeEvents());
    }

    [Fact]
    public void A_quest_far_ahead_is_claimed_once_per_step()
    {
        _f.Start();
        // 35 is past three targets at once. Each claim adds 10 to the target and leaves the count
        // alone, so three calls pay 5 gems each, and the fourth finds 35 below 40 and pays
        // nothing.
        _f.Info.questInfo.GetQuestData(10)!._count = 35;
        for (int i = 0; i < 4; i++) _f.Info.ProcQuestReward("q_merge");
        var q = _f.Info.questInfo.GetQuestData(10)!;
        Assert.Equal((35.0, 40.0), (q._count, q._condition)); // claimed at 10, 20 and 30
        Assert.Equal(15, _f.Inven.Gem());
        Assert.False(q.CanReward());
        // An unknown key is ignored: no exception and no gems.
        _f.Info.ProcQuestReward("nope");
        Assert.Equal(15, _f.Inven.Gem());
    }

    [Fact]
    public void The_badge_shows_while_any_quest_can_be_claimed()
    {
        _f.Start();
        Assert.False(_f.Info.questInfo.IsShowNotification());
        // The first car already counts as 1 of 2, so one more reaches the target.
        _f.Info.Notify(QuestType.AcquireCar, 1);
        Assert.True(_f.Info.questInfo.IsShowNotification());
    }

    [Fact]
    public void A_quest_added_to_the_table_joins_at_the_next_start_and_old_progress_stays()
    {
        _f.Start();
        _f.Info.Notify(QuestType.MergePart, 3);
        _f.Info.SaveData();
        // The match relies on the last quest and the table closing as "}}" with nothing between;
        // the new row goes in between those two braces.
        _f.Tables["quest"] = _f.Tables["quest"].Replace("}}", "},\"q_new\":{\"index\":20,\"type\":\"goalLine\",\"initValue\":7,\"addValue\":1,\"rewardGem\":1}}");
        _f.Reboot();
        Assert.Equal(3, _f.QuestCount(10));
        // The new entry takes its target from initValue, while number 10 keeps its count of 3.
        Assert.Equal(7, _f.Info.questInfo.GetQuestData(20)!._condition);
        Assert.Equal(8, _f.Info.questInfo.data._list.Count);
    }

    [Fact]
    public void A_quest_gone_from_the_table_stays_in_the_record_and_a_new_first_target_leaves_stored_ones()
    {
        _f.Start();
        _f.Info.Notify(QuestType.BuyPart, 5);              // q_buy, number 13: 5 of 3, claimable
        _f.Info.Notify(QuestType.MergePart, 4);            // q_merge, number 10: 4 of 10
        _f.Info.SaveData();
        // Replace changes nothing when the text is not found, so these strings must follow the
        // fixture's table to the letter, or the test would reboot with the old table.
        _f.Tables["quest"] = _f.Tables["quest"]
            .Replace("\"q_buy\":{\"index\":13,\"type\":\"buyPart\",\"initValue\":3,\"addValue\":3,\"rewardGem\":2},", "")
            .Replace("\"q_merge\":{\"index\":10,\"type\":\"mergePart\",\"initValue\":10", "\"q_merge\":{\"index\":10,\"type\":\"mergePart\",\"initValue\":25");
        var warnings = new List<string>();
        Action<LogLevel, string> sink = (level, text) => { if (level >= LogLevel.Warning) lock (warnings) warnings.Add(text); };
        Log.AddSink(sink);
        // The sink must come off even if the reboot throws, or it would go on collecting lines
        // from other tests.
        try { _f.Reboot(); }
        finally { Log.RemoveSink(sink); }

        var quests = _f.Info.questInfo;
        Assert.Equal((5.0, 3.0), (quests.GetQuestData(13)!._count, quests.GetQuestData(13)!._condition));
        // The target stays 10 although the table now says 25: initValue only sets up an entry that
        // is not stored yet.
        Assert.Equal((4.0, 10.0), (quests.GetQuestData(10)!._count, quests.GetQuestData(10)!._condition));
        Assert.Empty(warnings);
        Assert.Empty(_f.Prefs.KeysStartingWith(PitMerge.Game.Core.Persistence.SaveMgr.kQuest + ".repaired."));
        // Nothing of the table can be claimed: the retired quest lights no badge it cannot clear.
        Assert.False(quests.IsShowNotification());
        _f.Info.SaveData();
        Assert.Equal(7, _f.Reboot().questInfo.data._list.Count);   // and it is saved again
    }
}
