using System.Numerics;
using BenchmarkDotNet.Attributes;
using PitMerge.Game.Core;
using PitMerge.Game.State;

namespace PitMerge.Bench;

/// <summary>
/// The player state over the real tables: its per-frame tick in the lobby and in a race, and one
/// buy, buy, merge, equip, discard cycle of the garage. Events go to a sink that drops them.
/// </summary>
[MemoryDiagnoser]
public class StateBench
{
    Host _host = null!;
    GameInfo _lobby = null!, _race = null!;

    [GlobalSetup]
    public void Setup()
    {
        var prefs = new MemoryPreferenceStore();
        _host = new Host(new HostOptions { ContentRoot = Path.Combine(AppContext.BaseDirectory, "content"), Prefs = prefs });
        StateEvents.Capture(_ => { });
        _host.Frame(1f / 60f); // the frame time the ticks run by

        _lobby = new GameInfo();
        _lobby.FirstSetting();
        _lobby.SetGamePageType(GamePageType.Lobby);
        var store = _lobby.storeInfo;
        for (int i = 0; i < store.data._coolTime.Count; i++) store.ResetShopCoolTime(i, 1e9f);
        store.BuySpeedUpTime(1e9f);
        store.data._goldBuffSec = 1e9f;
        store.data._adsPartWaitSec = 1e9f;
        _lobby.Update(); // settle the badge

        _race = new GameInfo();
        _race.FirstSetting();
        _race.SetGamePageType(GamePageType.Stage);
        _race.Play();
        for (int i = 0; i < BattleInfo.kSlotCount; i++) _race.battle.InsertPart("part_01");
        _race.Update();
    }

    [Benchmark(Description = "GameInfo.Update, lobby")]
    public void UpdateLobby() => _lobby.Update();

    [Benchmark(Description = "GameInfo.Update, race (full slots)")]
    public void UpdateRace() => _race.Update();

    [Benchmark(Description = "buy, buy, merge, equip, discard")]
    public int BuyMergeEquip()
    {
        var inven = _lobby.invenInfo;
        var data = inven.data;
        data._gold = 1e12;
        data._level = 1;
        data._exp = 0;
        _lobby.storeInfo.data._reqGold = 10;
        var slots = data._slots;
        for (int i = 0; i < slots.Count; i++) slots[i] = null;
        _lobby.BuyPart();
        _lobby.BuyPart();
        _lobby.MergePart(1, 0, Vector3.Zero, Vector3.Zero, null);
        _lobby.EquipPart(0);
        _lobby.DeletePart(0);
        return slots.Count;
    }
}
