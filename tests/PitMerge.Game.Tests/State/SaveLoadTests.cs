/*
 * Checks that saved state comes back after a restart, and what becomes of stored values that are
 * damaged, incomplete or cut off half-way. Most tests play or plant some state, then start a new
 * game on the same store and compare. Records turns five records into text so that two states can
 * be compared in one assertion; the waiting parts live under a key of their own and are checked
 * apart. The last test leaves loading, ticking and saving to the manager.
 */
using System.Numerics;
using PitMerge.Game.Core;
using PitMerge.Game.Core.Persistence;
using PitMerge.Game.State;
using PitMerge.Game.State.Records;

namespace PitMerge.Game.Tests.State;

public sealed class SaveLoadTests : IDisposable
{
    readonly StateFixture _f = new();

    public void Dispose() => _f.Dispose();

    static string[] Records(GameInfo info) => new[]
    {
        info.accountInfo.TranslateSaveData(), info.invenInfo.TranslateSaveData(), info.storeInfo.TranslateSaveData(),
        info.etcInfo.TranslateSaveData(), info.questInfo.TranslateSaveData(),
    };

    [Fact]
    public void A_short_session_saved_to_the_sqlite_store_comes_back_whole()
    {
        var file = Path.Combine(_f.Dir, "prefs.db");
        // SQLite creates a missing file but not a missing folder.
        Directory.CreateDirectory(_f.Dir);
        _f.Prefs = new SqlitePreferenceStore(file);
        var info = _f.Start().Info;
        info.SetGamePageType(GamePageType.Lobby);
        info.OnApplicationFocus();
        info.etcInfo.CheckAndShowTutorial();
        info.invenInfo.data._gold = 1000;
        info.BuyPart();
        info.BuyPart();
        info.BuyPart();                                          // the third brings an extra part
        info.MergePart(1, 0, Vector3.Zero, Vector3.Zero, null);  // p1 at slot 0
        info.EquipPart(0);                                       // a tire on the car
        Assert.True(info.BuyCarUpgrade("spd_mul"));
        info.ProcQuestReward("q_upgrade");                       // 4 gems
        info.ShopReward(1);                                      // 10 gems, 600 s cool-down
        info.storeInfo.BuySpeedUpTime(300);
        info.invenInfo.UpgradeGp();
        info.etcInfo.SoundOff = true;
        info.accountInfo.Connected();
        info.invenInfo.Slots().Add("p4");                       // every slot full (five: the most the levels give)
        // Fills only the gaps, since ??= leaves the parts already there. With all five slots
        // taken, the part from the ad has to wait.
        for (int i = 0; i < 4; i++) info.invenInfo.Slots()[i] ??= "p3";
        info.WatchAdsPart();                                     // waits for a slot
        // Takes the timers off their round starting values, so that 599.75 and 299.75 below show
        // the running time was stored and not set anew.
        _f.Tick(0.25f);
        info.OnApplicationPause();                               // leave time and the account
        info.SaveData();
        var saved = Records(info);
        var expect = (gold: info.invenInfo.Balance(), gem: info.invenInfo.Gem(), price: info.storeInfo.ReqGold(), slots: _f.SlotText());

        ((IDisposable)_f.Prefs).Dispose();
        // A second store on the same file, so that what is read back comes from the disk and not
        // from objects of the first store.
        _f.Prefs = new SqlitePreferenceStore(file);
        var back = _f.Reboot();

        Assert.Equal(saved, Records(back));
        Assert.Equal(new[] { "p1" }, back.invenInfo.waitParts);
        Assert.Equal(expect, (back.invenInfo.Balance(), back.invenInfo.Gem(), back.storeInfo.ReqGold(), _f.SlotText()));
        // Three parts at 10, 20 and 30 gold and the upgrade at 10 leave 930.
        Assert.Equal(1000 - 10 - 20 - 30 - 10, expect.gold);
        Assert.Equal(14, expect.gem);
        Assert.Equal("p1", back.invenInfo.allGps[0].GetPart(PartType.Tire));
        Assert.Equal(2, back.invenInfo.allGps.Count);
        Assert.Equal(1, back.invenInfo.GetUpgradeData("spd_mul")._level);
        // Quest 16 starts at target 1; the one claim moved it to 2.
        Assert.Equal(2, back.questInfo.GetQuestData(16)!._condition);
        Assert.Equal(599.75f, back.storeInfo.ShopCoolTime(1), 3);
        Assert.Equal(299.75f, back.storeInfo.GetSpeedSec(), 3);
        Assert.True(back.etcInfo.SoundOff);
        Assert.True(back.etcInfo.ExistTutorial("tuto_1"));
        Assert.True(back.accountInfo.connected);
        Assert.Equal(1, back.accountInfo.TotalMergeCount());
        // Checked on its own because DateTime equality compares ticks and ignores the kind.
        Assert.Equal(DateTimeKind.Local, back.accountInfo.data._afkTime.Kind);
        Assert.Equal(_f.Clock.Now, back.accountInfo.data._afkTime);
    }

    [Fact]
    public void Waiting_parts_survive_a_restart_and_move_in_at_the_next_merge()
    {
        var info = _f.Start().Info;
        _f.SetSlots("p0", "p0", "p2", "p3");
        info.WatchAdsPart();
        // The part from an ad follows the level, p1 at level 1 and p2 at level 2, so the two
        // waiting parts differ and their order can be checked.
        info.invenInfo.data._level = 2;
        info.WatchAdsPart();
        info.SaveData();
        var back = _f.Restart();
        Assert.Equal(new[] { "p1", "p2" }, back.invenInfo.waitParts);
        // Merging the two p0 puts p1 in slot 0 and empties slot 1, which the part that has waited
        // longest, also a p1, takes at once.
        back.MergePart(1, 0, Vector3.Zero, Vector3.Zero, null);
        Assert.Equal("p1,p1,p2,p3", _f.SlotText());
        back.SaveData();
        var again = _f.Restart();
        Assert.Equal(new[] { "p2" }, again.invenInfo.waitParts);
        again.EquipPart(3); // the battery goes onto the car; the last waiting part takes its slot
        Assert.Equal("p1,p1,p2,p2", _f.SlotText());
        again.SaveData();
        // An emptied list removes its key instead of storing an empty list.
        Assert.False(_f.Prefs.HasKey(InvenInfo.kWaitParts));
        Assert.Empty(_f.Restart().invenInfo.waitParts);
    }

    [Theory]
    [InlineData("[\"p1\",\"gone\",null]", new[] { "p1" })]  // the part the table has still waits
    [InlineData("not json", new string[0])]
    [InlineData("{\"a\":1}", new string[0])]
    public void Damaged_waiting_parts_are_kept_aside_as_stored_and_the_game_goes_on(string stored, string[] kept)
    {
        _f.Prefs.SetString(InvenInfo.kWaitParts, stored);
        var info = _f.Start().Info;
        Assert.Equal(kept, info.invenInfo.waitParts);
        // The copy holds the whole stored text, even in the row where p1 could still be used.
        Assert.Equal(stored, _f.Prefs.GetString(InvenInfo.kWaitParts + ".unreadable.20260301T120000.000Z"));
        info.SaveData(); // the next save never touches the list set aside
        Assert.Equal(stored, _f.Prefs.GetString(InvenInfo.kWaitParts + ".unreadable.20260301T120000.000Z"));
    }

    [Fact]
    public void Waiting_parts_of_another_kind_or_by_the_hundred_thousand_are_kept_aside_with_one_log_line()
    {
        var warnings = new List<string>();
        Action<LogLevel, string> sink = (level, text) => { if (level >= LogLevel.Warning) lock (warnings) warnings.Add(text); };
        Log.AddSink(sink);
        try
        {
            // 200,000 ids the table does not know, then one it does. The good one is kept, and the
            // log gets a single line with the count instead of one for each id.
            _f.Prefs.SetString(InvenInfo.kWaitParts, System.Text.Json.JsonSerializer.Serialize(Enumerable.Range(0, 200_000).Select(i => "bad" + i).Append("p2")));
            Assert.Equal(new[] { "p2" }, _f.Start().Info.invenInfo.waitParts);
            Assert.Single(warnings, w => w.Contains("waiting parts"));
            Assert.Contains("200000 of 200001", warnings.Single(w => w.Contains("waiting parts")));

            warnings.Clear();
            // A number where text belongs. It is set aside as a number, and its key ends in "-2"
            // because the first copy already took the name for this same clock moment.
            _f.Prefs.SetInt(InvenInfo.kWaitParts, 7);
            Assert.Empty(_f.Restart().invenInfo.waitParts);
            Assert.Single(warnings, w => w.Contains("waiting parts") && w.Contains("not text"));
            Assert.Equal(7, _f.Prefs.GetInt(InvenInfo.kWaitParts + ".unreadable.20260301T120000.000Z-2"));
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void A_record_missing_its_grand_prix_or_cool_downs_is_made_playable()
    {
        // Level 0 is raised to 1 and the missing Grand Prix becomes gp_1, although the index
        // points to 4. Values that make sense, such as the gold, the two slots and the price of
        // 77, stay as stored.
        _f.Prefs.SetString(SaveMgr.kInventory, PrefsSerializer.Encode(new InvenData { _level = 0, _gold = 5, _useGpIdx = 4, _slots = { "p0", null } }));
        _f.Prefs.SetString(SaveMgr.kStore, PrefsSerializer.Encode(new StoreData { _reqGold = 77, _moneyId = "gone" }));
        var info = _f.Start().Info;
        Assert.Equal(5, info.invenInfo.Balance());
        Assert.Equal(1, info.invenInfo.Level());
        Assert.Equal("gp_1", info.invenInfo.gpData._id);
        Assert.Equal("p0,-", _f.SlotText());
        Assert.Equal(new[] { 0f, 0f }, info.storeInfo.data._coolTime); // one per timed offer
        Assert.Equal("m1", info.storeInfo.MoneyId());
        Assert.Equal(77, info.storeInfo.ReqGold());
    }

    [Fact]
    public void Saving_is_one_transaction_for_all_records()
    {
        var inner = new MemoryPreferenceStore();
        var failing = new FailingStore(inner);
        _f.Prefs = failing;
        var info = _f.Start().Info;
        // Gives the store a complete earlier set for the failed save to fall back to.
        info.SaveData();
        var before = Records(info);
        info.invenInfo.AddBalance(500);
        info.accountInfo.IncreaseMergeCount();
        // With the quests written last, the changed gold and merge count have already gone to the
        // store when the failure comes, so only a rollback of the whole set can restore them.
        failing.FailOn = SaveMgr.kQuest; // the last record of the set cannot be written
        Assert.ThrowsAny<Exception>(() => info.SaveData());
        failing.FailOn = null;
        Assert.Equal(before, Records(_f.Restart()));
    }

    [Fact]
    public void Syncing_a_record_that_cannot_be_read_keeps_the_current_one()
    {
        var info = _f.Start().Info;
        info.invenInfo.AddBalance(23);
        info.invenInfo.SyncClouadData("not a record");
        Assert.Equal(123, info.invenInfo.Balance());
        var text = info.invenInfo.TranslateSaveData();
        // Moves the balance to 124, so that the return to 123 proves the readable text was really
        // applied.
        info.invenInfo.AddBalance(1);
        info.invenInfo.SyncClouadData(text);
        Assert.Equal(123, info.invenInfo.Balance());
    }

    [Fact]
    public void The_manager_loads_the_state_ticks_it_through_its_queue_and_saves_it_at_quit()
    {
        _f.Start(firstSetting: false);
        StateEvents.Capture(null); // events go through the manager's queue
        var mgr = GameMgr.Instance!;
        var info = mgr.gameInfo;
        Assert.Equal(100, info.invenInfo.Balance());
        int badges = 0;
        mgr.RegisterEventListener(GameEventType.UpdateNotificationUi, _ => badges++);
        info.SetGamePageType(GamePageType.Lobby);
        info.storeInfo.BuySpeedUpTime(10);
        // Eight frames of 0.25 s take 2 s off the 10. The range also admits 8.25, one tick fewer,
        // but not 7.75.
        _f.Host.Run(8, 0.25f);
        Assert.InRange(info.storeInfo.GetSpeedSec(), 7.9f, 8.3f);
        Assert.True(badges > 0);
        info.invenInfo.AddBalance(5);
        _f.Host.Quit();
        // The 5 gold came after the last frame and nothing here calls SaveData, so 105 can only
        // have been stored during Quit.
        Assert.Equal(105, _f.Restart().invenInfo.Balance());
    }
}
