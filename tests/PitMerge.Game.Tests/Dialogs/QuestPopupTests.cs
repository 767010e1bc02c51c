/*
 * Checks the quest dialog: the order of its rows, the claiming of a reward and the back key. Tests
 * change the counters of the quest records before opening, because the order of the list is taken
 * from the progress at that time. After a claim they read the same row again to see it move on to
 * its next target.
 */
using PitMerge.Game.Data;
using PitMerge.Game.State.Records;
using PitMerge.Game.Ui.Framework;
using PitMerge.Game.Ui.Popups;

namespace PitMerge.Game.Tests.Dialogs;

public sealed class QuestPopupTests : IDisposable
{
    readonly DialogFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Quest records are found by the _resIdx of the table row, so the id is looked up in the quest
    /// table first.
    /// </summary>
    QuestData Progress(string id) => _f.Info.questInfo.GetQuestData(ResourceMgr.Instance!.questLoader.GetData(id)!._resIdx)!;

    /// <summary>
    /// Hidden rows are left out, so one that carries the same index cannot make Single throw.
    /// </summary>
    static QuestListUi RowAt(QuestPopup p, int listIdx) => p._listUis.Single(r => r.listIdx == listIdx && r.Entity.ActiveSelf);

    [Fact]
    public void CompleteQuestsComeFirstInTableOrder()
    {
        var ids = ResourceMgr.Instance!.questLoader._ids;
        // Exactly at the target already counts as complete. The car quest is filled first, yet the
        // table order puts it second.
        Progress("quest_car")._count = Progress("quest_car")._condition;
        Progress("quest_merge_part")._count = Progress("quest_merge_part")._condition + 2;
        var p = _f.Open<QuestPopup>(PopupType.QuestPopup);
        Assert.Equal(new[] { "quest_merge_part", "quest_car" }, p._quests.Take(2));
        Assert.Equal(ids.Where(i => i is not "quest_merge_part" and not "quest_car"), p._quests.Skip(2));
        Assert.Equal("quest_merge_part", RowAt(p, 0).id);
        Assert.True(RowAt(p, 0)._buyBt!.IsEnabled);
        Assert.Equal(1f, RowAt(p, 0)._countSl!.Value);          // past the target: a full bar
        Assert.False(RowAt(p, 2)._buyBt!.IsEnabled);
    }

    [Fact]
    public void ClaimingPaysAdvancesTheRowInPlaceAndClearsTheBadge()
    {
        var merge = Progress("quest_merge_part");
        merge._count = 12;                                       // target 10, step 15
        double gems = _f.Info.invenInfo.Gem();
        var p = _f.Open<QuestPopup>(PopupType.QuestPopup);
        Assert.True(_f.Info.questInfo.IsShowNotification());
        var row = RowAt(p, 0);
        // A neighbouring row is remembered to show that the claim leaves its text alone.
        var other = RowAt(p, 1);
        string otherText = other._countLb!.Text;
        Assert.Equal("12/10", row._countLb!.Text);
        Assert.Equal("5", row._rewardLb!.Text);

        row._buyBt!.Click();
        Assert.Equal(gems + 5, _f.Info.invenInfo.Gem());
        Assert.Equal("quest_merge_part", RowAt(p, 0).id);
        // The target grows by the step, 10 + 15 = 25, while the count stays 12. That is 0.48 of
        // the bar, and the button is disabled again.
        Assert.Equal("12/25", row._countLb.Text);
        Assert.Equal(12f / 25f, row._countSl!.Value, 4);
        Assert.False(row._buyBt.IsEnabled);
        Assert.Equal(otherText, other._countLb.Text);
        Assert.False(_f.Info.questInfo.IsShowNotification());

        // Calls the handler past the disabled button: it must neither pay a second time nor raise
        // the target beyond 25.
        row.OnClickBt();                                         // not claimable again
        Assert.Equal(gems + 5, _f.Info.invenInfo.Gem());
        Assert.Equal(25, merge._condition);
    }

    [Fact]
    public void BackKeyCancels()
    {
        var log = new CloseLog();
        _f.Open<QuestPopup>(PopupType.QuestPopup, null, log.On);
        _f.Back();
        Assert.Equal(BtResultType.kCancel, log.Last);
    }
}
