using PitMerge.Game.Core;
using PitMerge.Game.Core.Persistence;
using PitMerge.Game.State;
using PitMerge.Game.State.Records;
using PitMerge.Game.Ui.Framework;
using PitMerge.Game.Ui.Popups;

namespace PitMerge.Game.Tests.Session;

/// <summary>
/// The whole game booted headless on the real tables, over a store and a wall clock that outlive
/// one run, so that a test can play, leave (quit, or be killed: the host is simply dropped) and
/// start the game again.
/// </summary>
sealed class SessionFixture : IDisposable
{
    public readonly MemoryPreferenceStore Prefs = new();
    public readonly ManualWallClock Clock = new(new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc));
    public Host Host = null!;

    /// <summary>Starts the game and plays until the garage is up and the time away was settled.</summary>
    public SessionFixture Launch()
    {
        Host = new Host(new HostOptions { RethrowExceptions = true, Prefs = Prefs, WallClock = Clock, Seed = 7 });
        GameBoot.Register(Host);
        GameBoot.Start(Host);
        Play(1f);
        Assert.Equal(ConstHelper.kGameScene, Host.Scenes.ActiveScene!.Name);
        Assert.True(Info.loadedTime);
        return this;
    }

    public GameInfo Info => GameMgrUtil.info;
    public double Gold => Info.invenInfo.Balance();

    /// <summary>Plays <paramref name="seconds"/> with frames of <paramref name="frame"/> seconds, the wall clock keeping pace.</summary>
    public void Play(float seconds, float frame = 1 / 60f)
    {
        int frames = (int)MathF.Round(seconds / frame);
        for (int i = 0; i < frames; i++)
        {
            Clock.Advance(TimeSpan.FromSeconds(frame));
            Host.Frame(frame);
        }
    }

    public void Away(double seconds) => Clock.Advance(TimeSpan.FromSeconds(seconds));

    /// <summary>The offline-earnings dialogs open now.</summary>
    public List<AfkMoneyPopup> AfkPopups() =>
        PopupManager.HasInstance ? PopupManager.Instance!.popupIdxTable.Values.OfType<AfkMoneyPopup>().ToList() : new();

    /// <summary>The gold in the store, as the next start would read it.</summary>
    public double StoredGold() => PrefsSerializer.Decode<InvenData>(Prefs.GetString(SaveMgr.kInventory))._gold;

    public void Dispose() { }
}
