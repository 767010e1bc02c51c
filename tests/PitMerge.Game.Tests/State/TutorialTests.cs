/*
 * Checks when the first tutorial opens and how it is remembered. The dialog is replaced by a
 * delegate that notes the id and may keep the callback, and the tutorial counts as open until that
 * callback runs. The fixture is started in the field initializer, so each test begins with a fresh
 * install.
 */
using PitMerge.Game.State;

namespace PitMerge.Game.Tests.State;

public sealed class TutorialTests : IDisposable
{
    readonly StateFixture _f = new StateFixture().Start();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_first_tutorial_opens_once_and_is_saved_at_once()
    {
        var shown = new List<string>();
        VoidCallback? close = null;
        _f.Popups.Tutorial = (id, done) => { shown.Add(id); close = done; };
        var etc = _f.Info.etcInfo;
        etc.CheckAndShowTutorial();
        Assert.Equal(new[] { "tuto_1" }, shown);
        Assert.True(etc.IsOpendTutorial);
        close!();
        Assert.False(etc.IsOpendTutorial);
        etc.CheckAndShowTutorial();
        // Restart does not save, so the tutorial staying away shows that opening it had already
        // stored it.
        Assert.Single(shown);
        // killed before any other save: the next launch remembers it
        _f.Restart().etcInfo.CheckAndShowTutorial();
        Assert.Single(shown);
    }

    [Fact]
    public void A_player_who_has_merged_never_sees_it()
    {
        int shown = 0;
        _f.Popups.Tutorial = (_, _) => shown++;
        _f.Info.accountInfo.IncreaseMergeCount();
        _f.Info.etcInfo.CheckAndShowTutorial();
        Assert.Equal(0, shown);
        Assert.Null(_f.Info.etcInfo.data._playedTutorialList);
    }

    [Fact]
    public void No_id_is_never_a_played_tutorial_and_makes_no_list()
    {
        Assert.False(_f.Info.etcInfo.ExistTutorial(""));
        Assert.False(_f.Info.etcInfo.ExistTutorial(null));
        Assert.Null(_f.Info.etcInfo.data._playedTutorialList);
        // Asking for a real id creates the list even though the answer is no.
        Assert.False(_f.Info.etcInfo.ExistTutorial("tuto_2"));
        Assert.NotNull(_f.Info.etcInfo.data._playedTutorialList);
    }
}
