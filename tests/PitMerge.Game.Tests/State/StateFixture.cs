/*
 * Builds a running game state for tests without a window: design tables become JSON files in a
 * temporary folder, a host reads them, and a GameInfo root is created on top. A test edits Tables,
 * Prefs or the fakes first and then calls Start, since Host and Info are null until then. Tick
 * drives time, while TakeEvents, SlotText and QuestCount read back what happened. Restart replaces
 * only the state root and Reboot also replaces the host; both keep the same Prefs and Clock, which
 * is how saved progress is tested. Dispose ends the store and the folder.
 */
using PitMerge.Game.Core;
using PitMerge.Game.State;

namespace PitMerge.Game.Tests.State;

/// <summary>A draw source whose integer draws can be forced; it counts the draws it was asked for.</summary>
sealed class ForcedRandom() : GameRandom(1)
{
    /// <summary>
    /// While null, draws come from the base generator, which is built with the constant 1. A value
    /// set here is returned as it is, without a check against the asked range, so a test must pick
    /// one that its caller can use.
    /// </summary>
    public int? Draw;
    public int Draws;

    public override int Range(int min, int maxExclusive)
    {
        // Counted before the choice below, so forced draws count as well. Only this integer
        // overload is overridden; draws made through other members do not show up here.
        Draws++;
        return Draw ?? base.Range(min, maxExclusive);
    }
}

/// <summary>
/// A headless host over a small content folder of design tables written for these tests, a
/// memory (or given) preference store, a manual wall clock, caught events and sounds, and fakes of the dialogs, race field and interstitials.
/// Change <see cref="Tables"/> before <see cref="Start"/> to shape the fixture.
/// </summary>
sealed class StateFixture : IDisposable
{
    /// <summary>
    /// Each key serves twice: as the file name and as the single root property inside that file.
    /// Values are raw JSON text, so tests can alter a table with a string replace. An edit made
    /// after Start has no effect on the files until Reboot writes them again.
    /// </summary>
    public readonly Dictionary<string, string> Tables = new()
    {
        ["setting"] = """
            {"initGold":100.0,"buyGold":10.0,"initSlot":4,"spdAdjust":0.5,"autoInsertPartCount":3,
             "rewardSpeedSec":300.0,"reqSpeedGem":20.0,"adsPartWaitSec":120,"adsGoldBuffSec":180,
             "maxBoosterGage":10,"insertBoostSec":2.0,"boostTime":4.0,"initGrandPrix":"gp_1","initMoney":"m1",
             "adsGoldBuffRandom":"30,60","adsCount":3,"forcedEng":false,"testMode":true,"protoType":false}
            """,
        ["car"] = """
            {"car_a":{"index":0,"speed":100,"corner":10,"accel":5,"prize":10,"gp":"gp_1"},
             "car_b":{"index":1,"speed":200,"corner":20,"accel":10,"prize":20,"gp":"gp_2"},
             "rival":{"index":2,"speed":90,"corner":9,"accel":4,"prize":0,"gp":""}}
            """,
        ["grand-prix"] = """
            {"gp_1":{"index":0,"myCar":"car_a","nextGp":"gp_2","cars":"rival"},
             "gp_2":{"index":1,"myCar":"car_b","nextGp":"","cars":"rival"}}
            """,
        ["car-part"] = """
            {"p0":{"index":0,"type":"motor","lv":1,"exp":1,"speed":10,"merged":"p1","maxLv":false},
             "p1":{"index":1,"type":"tire","lv":2,"exp":2,"corner":2,"merged":"p2","maxLv":false},
             "p2":{"index":2,"type":"motor","lv":3,"exp":4,"speed":30,"merged":"p3","maxLv":false},
             "p3":{"index":3,"type":"battery","lv":4,"exp":8,"accel":3,"merged":"p4","maxLv":false},
             "p4":{"index":4,"type":"card","lv":5,"exp":16,"prize":5,"merged":"p5","maxLv":false},
             "p5":{"index":5,"type":"motor","lv":6,"exp":32,"speed":100,"merged":"","maxLv":true}}
            """,
        ["level"] = """
            {"1":{"index":0,"maxExp":5,"rewardGold":50,"rewardGem":3,"rewardSlot":false,"buyPartId":"p0","buyMultiplier":1.0},
             "2":{"index":1,"maxExp":20,"rewardGold":100,"rewardGem":5,"rewardSlot":true,"buyPartId":"p0","buyMultiplier":2.0},
             "3":{"index":2,"maxExp":0,"rewardGold":200,"rewardGem":7,"rewardSlot":false,"buyPartId":"p1","buyMultiplier":3.0}}
            """,
        ["money"] = """
            {"m1":{"index":0,"max":100,"addMoney":10,"nextMoney":"m2"},
             "m2":{"index":1,"max":1000,"addMoney":50,"nextMoney":"m3"},
             "m3":{"index":2,"max":1000000,"addMoney":100,"nextMoney":""}}
            """,
        ["boost"] = """
            {"p0":{"index":0,"lv":1,"exp":3,"merged":"b1"},
             "b1":{"index":1,"lv":2,"exp":6,"merged":"b2"},
             "b2":{"index":2,"lv":3,"exp":12,"merged":""}}
            """,
        ["car-upgrade"] = """
            {"spd_mul":{"index":0,"costType":"gold","statType":0,"initCost":10,"addCost":0,"initValue":0.1,"addValue":0.1,"maxLv":5,"type":"incTotalStat","valueFormula":"multiplier","costFormula":"logic"},
             "corner_flat":{"index":1,"costType":"gem","statType":1,"initCost":10,"addCost":5,"initValue":0.1,"addValue":1,"maxLv":10,"type":"incTotalStat","valueFormula":"add","costFormula":"linear"},
             "offline":{"index":2,"costType":"gem","initCost":10,"addCost":5,"initValue":2,"addValue":1,"maxLv":10,"type":"offlineReward"},
             "plus_buy":{"index":3,"initCost":10,"addCost":5,"initValue":0,"addValue":10,"maxLv":10,"type":"plusLvPartBuy"},
             "plus_random":{"index":4,"initCost":10,"addCost":5,"initValue":0,"addValue":10,"maxLv":10,"type":"plusLvPartRandom"},
             "plus_merge":{"index":5,"initCost":10,"addCost":5,"initValue":0,"addValue":10,"maxLv":10,"type":"plusLvPartMerge"},
             "autoMerge":{"index":6,"initCost":10,"addCost":5,"initValue":10,"addValue":-1,"maxLv":5,"type":"autoMerge"}}
            """,
        ["quest"] = """
            {"q_merge":{"index":10,"type":"mergePart","initValue":10,"addValue":10,"rewardGem":5},
             "q_merge2":{"index":11,"type":"mergePart","initValue":1,"addValue":1,"rewardGem":1},
             "q_car":{"index":12,"type":"acquireCar","initValue":2,"addValue":1,"rewardGem":30},
             "q_buy":{"index":13,"type":"buyPart","initValue":3,"addValue":3,"rewardGem":2},
             "q_acquire":{"index":14,"type":"acquirePart","initValue":3,"addValue":3,"rewardGem":2},
             "q_goal":{"index":15,"type":"goalLine","initValue":3,"addValue":3,"rewardGem":2},
             "q_upgrade":{"index":16,"type":"upgrade","initValue":1,"addValue":1,"rewardGem":4}}
            """,
        ["shop"] = """
            {"s_ads_gold":{"index":0,"useCooltime":true,"cooltime":300,"reward":30,"formula":"add","iconName":"i","desc":"d","name":"n","type":"ads","buyIconName":"b","rewardType":"gold"},
             "s_ads_gem":{"index":1,"useCooltime":true,"cooltime":600,"reward":10,"formula":"none","iconName":"i","desc":"d","name":"n","type":"ads","buyIconName":"b","rewardType":"gem"},
             "s_gem_part":{"index":2,"useCooltime":false,"cooltime":0,"reward":30,"formula":"none","iconName":"i","desc":"d","name":"n","type":"gem","buyIconName":"b","rewardType":"gem"}}
            """,
    };

    /// <summary>
    /// One folder serves the fixture for its whole life, so a Reboot overwrites the table files in
    /// place. Its path is also open to tests through Dir, for example for a store that keeps files.
    /// </summary>
    readonly TempFolder _temp = new("pitmerge-state-");
    public string Dir => _temp.Path;
    public readonly List<EventMsg> Events = new();
    public readonly List<string> Sounds = new();
    /// <summary>
    /// Wall time starts at a fixed UTC moment and is separate from the game seconds given to Tick,
    /// which does not touch this clock.
    /// </summary>
    public readonly ManualWallClock Clock = new(new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc));
    public readonly ForcedRandom Random = new();
    public readonly FakeRaceField Field = new();
    public readonly FakeStatePopups Popups = new();
    public readonly FakeInterstitials Interstitials = new();
    public int Refreshes => Field.Refreshes;
    /// <summary>
    /// Must be replaced before Start to take effect, because the host receives it there. The same
    /// object is handed over again by Reboot, and that carries saved data from one launch to the
    /// next.
    /// </summary>
    public IPreferenceStore Prefs = new MemoryPreferenceStore();
    public Host Host = null!;
    public GameInfo Info = null!;

    /// <summary>Writes the tables, starts a host and a state root, and runs its first setting.</summary>
    public StateFixture Start(bool firstSetting = true)
    {
        var json = Path.Combine(Dir, "content", "Json");
        Directory.CreateDirectory(json);
        // Wraps each table under its own name: the key "money" gives money.json holding
        // {"money":{...}}. The folder was created just above, and existing files are overwritten.
        foreach (var (name, member) in Tables)
            File.WriteAllText(Path.Combine(json, name + ".json"), "{\"" + name + "\":" + member + "}");
        // RethrowExceptions is switched on so that an exception inside the game code is meant to
        // fail the test and not be swallowed by the host.
        Host = new Host(new HostOptions { RethrowExceptions = true, ContentRoot = Path.Combine(Dir, "content"), Prefs = Prefs, WallClock = Clock });
        // The generator, the event capture and the fakes below are put in place before GameInfo
        // exists, so that its constructor and FirstSetting already meet them. Moving the creation
        // of GameInfo up would let the first setting run against whatever the host has by default.
        Host.Random = Random;
        // First setting raises events of its own, and they land in Events too. A test that counts
        // events from a clean start has to clear the list after Start.
        StateEvents.Capture(Events.Add);
        var run = GameContext.Of(Host);
        run.Sound = new ListSound(Sounds);
        run.RaceField = Field;
        run.StatePopups = Popups;
        run.Interstitials = Interstitials;
        Info = new GameInfo();
        // With firstSetting false the root is left as constructed, so a test can arrange something
        // first and call FirstSetting itself.
        if (firstSetting) Info.FirstSetting();
        return this;
    }

    /// <summary>A new state root over the same store, as after a restart of the game.</summary>
    public GameInfo Restart()
    {
        // Host, random source, fakes and caught events stay as they are; only state held by the
        // old root is dropped. References to the old Info or its parts held by a test become
        // stale.
        Info = new GameInfo();
        Info.FirstSetting();
        return Info;
    }

    /// <summary>Starts a new host over the same store and rewritten tables, then a new state root: a later launch of the game.</summary>
    public GameInfo Reboot()
    {
        // Cleared before Start so that the list afterwards holds the events of the new launch.
        // Sounds and the draw count are not reset and keep growing.
        Events.Clear();
        return Start().Info;
    }

    /// <summary>One frame of <paramref name="dt"/> game seconds, then one state tick.</summary>
    public void Tick(float dt)
    {
        // The frame goes first so that the state tick reads the time step of this frame and not
        // that of the one before.
        Host.Frame(dt);
        Info.Update();
    }

    public InvenInfo Inven => Info.invenInfo;

    /// <summary>The types of the caught events, oldest first; <see cref="Events"/> is then cleared.</summary>
    public List<GameEventType> TakeEvents()
    {
        // ToList runs the query at once; left lazy, it would be read after the Clear and come out
        // empty.
        var types = Events.Select(e => e._evtType).ToList();
        Events.Clear();
        return types;
    }

    /// <summary>Slot contents with "-" for an empty slot, e.g. "p0,-,p1".</summary>
    public string SlotText() => string.Join(",", Inven.Slots().Select(s => string.IsNullOrEmpty(s) ? "-" : s));

    public void SetSlots(params string?[] ids)
    {
        // Changes the list handed out by Slots in place. The slot count becomes the number of ids
        // given, whatever it was before: SetSlots("p0", null) leaves two slots, the second empty,
        // which SlotText shows as "p0,-".
        var slots = Inven.Slots();
        slots.Clear();
        slots.AddRange(ids);
    }

    /// <summary>
    /// Expects the quest to exist; an index for which no data is found ends in a null reference
    /// exception.
    /// </summary>
    public double QuestCount(int questIdx) => Info.questInfo.GetQuestData(questIdx)!._count;

    /// <summary>
    /// The store is disposed before the folder, so that one keeping files under Dir has closed them
    /// by the time the folder is removed. A store that is not disposable is skipped by the cast.
    /// </summary>
    public void Dispose()
    {
        (Prefs as IDisposable)?.Dispose();
        _temp.Dispose();
    }
}
