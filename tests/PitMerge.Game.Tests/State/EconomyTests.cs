using System.Numerics;
using PitMerge.Game.Core;
using PitMerge.Game.Data;
using PitMerge.Game.State;
using PitMerge.Game.State.Records;

namespace PitMerge.Game.Tests.State;

public sealed class EconomyTests : IDisposable
{
    readonly StateFixture _f = new StateFixture().Start();
    GameInfo Info => _f.Info;
    InvenInfo Inven => _f.Inven;

    public void Dispose() => _f.Dispose();

    static int Index(EventMsg e) => e.Param("index", -1);

    [Fact]
    public void A_new_player_starts_from_the_settings_and_the_quests_count_the_first_car()
    {
        Assert.Equal(1, Inven.Level());
        Assert.Equal(100, Inven.Balance());
        Assert.Equal(0, Inven.Gem());
        Assert.Equal("-,-,-,-", _f.SlotText());
        Assert.Equal(new[] { "gp_1" }, Inven.allGps.Select(g => g._id));
        Assert.Equal("car_a", Inven.gpData._car._id);
        Assert.Equal(1, _f.QuestCount(12));
        Assert.Equal(10, Info.storeInfo.ReqGold());
        Assert.Equal("m1", Info.storeInfo.MoneyId());
    }

    [Theory]
    [InlineData(10.0, true)]
    [InlineData(9.0, false)]
    public void The_buy_button_buys_only_what_the_balance_covers(double gold, bool buys)
    {
        Inven.data._gold = gold;
        Info.BuyPart();
        Assert.Equal(buys ? "p0,-,-,-" : "-,-,-,-", _f.SlotText());
        Assert.Equal(buys ? gold - 10 : gold, Inven.Balance());
        Assert.Equal(buys ? 20 : 10, Info.storeInfo.ReqGold());
        Assert.Equal(buys ? 1 : 0, _f.QuestCount(13));
        Assert.Equal(buys ? new[] { "generate" } : Array.Empty<string>(), _f.Sounds);
    }

    [Fact]
    public void Both_buy_forms_do_nothing_with_every_slot_full()
    {
        _f.SetSlots("p0", "p1", "p2", "p3");
        Inven.data._gold = 1e6;
        Info.BuyPart();
        Info.BuyPart(5, StateTablesAccess.Part("p4"));
        Assert.Equal("p0,p1,p2,p3", _f.SlotText());
        Assert.Equal(1e6, Inven.Balance());
        Assert.Equal(10, Info.storeInfo.ReqGold());
    }

    [Fact]
    public void A_chosen_part_costs_the_given_price_and_raises_the_buy_price()
    {
        Info.BuyPart(40, StateTablesAccess.Part("p2"));
        Assert.Equal("p2,-,-,-", _f.SlotText());
        Assert.Equal(60, Inven.Balance());
        Assert.Equal(20, Info.storeInfo.ReqGold());
    }

    [Theory]
    // price before, level, price after, tier after
    [InlineData(95.0, 1, 105.0, "m2")]   // passes the tier's top: one step on
    [InlineData(85.0, 1, 95.0, "m1")]
    [InlineData(90.0, 1, 100.0, "m1")]   // equal to the top is still inside
    [InlineData(85.0, 2, 105.0, "m2")]   // the level's multiplier (2) scales the step
    [InlineData(999_950.0, 3, 1_000_250.0, "m3")] // last tier has no next one: it stays
    public void The_price_rises_by_the_tier_step_and_moves_one_tier(double before, int level, double after, string tier)
    {
        var store = Info.storeInfo;
        store.data._reqGold = before;
        store.data._moneyId = before > 1000 ? "m3" : "m1";
        store.IncreaseMoney(level);
        Assert.Equal(after, store.ReqGold(), 6);
        Assert.Equal(tier, store.MoneyId());
    }

    [Fact]
    public void The_next_purchase_after_a_tier_step_uses_the_new_tier()
    {
        var store = Info.storeInfo;
        store.data._reqGold = 95;
        Inven.data._gold = 1000;
        Info.BuyPart();
        Assert.Equal(105, store.ReqGold());
        Info.BuyPart();
        Assert.Equal(155, store.ReqGold());
        Assert.Equal(1000 - 95 - 105, Inven.Balance());
    }

    [Fact]
    public void Every_third_purchase_inserts_an_extra_part_right_after_the_bought_one()
    {
        Inven.data._gold = 1000;
        Info.BuyPart();
        Info.BuyPart();
        _f.Events.Clear();
        Info.BuyPart();
        var effects = _f.Events.Where(e => e._evtType == GameEventType.PlayMergeEffect).Select(Index).ToArray();
        Assert.Equal(new[] { 2, 3 }, effects);
        Assert.Equal("p0,p0,p0,p0", _f.SlotText());
        Assert.Equal(0, Inven.buyCount);
        Assert.Equal(1, _f.QuestCount(14));
        Assert.Equal(3, _f.QuestCount(13));
    }

    [Fact]
    public void An_extra_part_without_a_free_slot_waits_for_the_next_purchase()
    {
        _f.SetSlots("p3", null, null, null);
        Inven.data._gold = 1000;
        Info.BuyPart();
        Info.BuyPart();
        Info.BuyPart(); // fills the last slot: the extra part has no room
        Assert.Equal("p3,p0,p0,p0", _f.SlotText());
        Assert.Equal(3, Inven.buyCount);
        Inven.DeletePart(1);
        Inven.DeletePart(2);
        Info.BuyPart();
        Assert.Equal("p3,p0,p0,p0", _f.SlotText());
        Assert.Equal(0, Inven.buyCount);
        Assert.Equal(1, _f.QuestCount(14));
    }

    [Theory]
    // owned chance level (x10 %), forced draw, bought part
    [InlineData(-1, 1, "p0")]    // not owned: never, and nothing is drawn
    [InlineData(5, 500, "p2")]   // 50 % against 500: fires
    [InlineData(5, 501, "p0")]
    [InlineData(10, 1000, "p2")] // 100 % always fires
    public void A_bought_part_may_be_two_numbers_better(int chanceLevel, int draw, string part)
    {
        if (chanceLevel >= 0) Inven.GetUpgradeData("plus_buy")._level = chanceLevel;
        _f.Random.Draw = draw;
        Info.BuyPart();
        Assert.Equal(part + ",-,-,-", _f.SlotText());
        Assert.Equal(chanceLevel >= 0 ? 1 : 0, _f.Random.Draws);
    }

    [Fact]
    public void A_chance_past_the_end_of_the_ladder_keeps_the_ordinary_part()
    {
        Inven.data._level = 3; // the level-3 buy part is p1; the chance gives p3
        Inven.GetUpgradeData("plus_buy")._level = 10;
        _f.Random.Draw = 1;
        Info.BuyPart();
        Assert.Equal("p3,-,-,-", _f.SlotText());
        Inven.InsertAutoPart(5); // top of the ladder: two higher does not exist
        Assert.Equal("p3,p5,-,-", _f.SlotText());
    }

    [Fact]
    public void A_paid_part_without_a_free_slot_waits_and_moves_in_after_a_merge_not_a_delete()
    {
        _f.SetSlots("p0", "p0", "p2", "p3");
        Info.ShopReward(99); // beyond the shop table: nothing
        Inven.data._gem = 30;
        Info.ShopReward(2); // the gem offer: the level's part (number 1) waits
        Assert.Equal(0, Inven.Gem());
        Assert.Equal(new[] { "p1" }, Inven.waitParts);
        Assert.Equal(0, _f.QuestCount(14));
        Inven.DeletePart(3);
        Assert.Equal("p0,p0,p2,-", _f.SlotText());
        Assert.Single(Inven.waitParts);
        _f.Events.Clear();
        Info.MergePart(1, 0, Vector3.Zero, Vector3.Zero, null);
        Assert.Equal("p1,p1,p2,-", _f.SlotText());
        Assert.Empty(Inven.waitParts);
        Assert.Equal(1, _f.QuestCount(14));
        Assert.Equal(new[] { 0, 1 }, _f.Events.Where(e => e._evtType == GameEventType.PlayMergeEffect).Select(Index));
    }

    [Fact]
    public void A_gem_offer_the_gems_do_not_cover_is_refused()
    {
        Inven.data._gem = 29;
        Info.ShopReward(2);
        Assert.Equal(29, Inven.Gem());
        Assert.Equal("-,-,-,-", _f.SlotText());
    }

    [Fact]
    public void An_advertisement_offer_pays_its_currency_and_restarts_its_cool_down()
    {
        Info.ShopReward(1);
        Assert.Equal(10, Inven.Gem());
        Assert.Equal(600, Info.storeInfo.ShopCoolTime(1));
        // "add": all-car prize with upgrades x reward + 2 x the buy price = 10 x 30 + 2 x 10
        Info.ShopReward(0);
        Assert.Equal(100 + 320, Inven.Balance());
        Assert.Equal(300, Info.storeInfo.ShopCoolTime(0));
    }

    [Theory]
    [InlineData(10, 100f, 320)]        // 10 x 30 + 2 x 10
    [InlineData(10000, 100f, 20300)]   // hours of laps: the formula has no ceiling, the tables balance it
    [InlineData(10000, 0f, 20300)]
    public void An_add_offer_pays_the_prize_times_its_reward_plus_two_part_prices_whatever_the_laps_earn(double partPrice, float trackLength, double paid)
    {
        Info.storeInfo.data._reqGold = partPrice;
        _f.Field.TrackLength = trackLength;   // car_a earns its prize 10 x speed 50 / length a second
        Info.SetGamePageType(GamePageType.Lobby);
        for (int s = 0; s < 120; s++) { if (s % 10 == 0) Info.AddMoneyByGoalLine("car_a", 9); _f.Tick(1f); }
        double gold0 = Inven.Balance();
        Info.ShopReward(0);
        Assert.Equal(paid, Inven.Balance() - gold0, 6);
    }

    [Fact]
    public void Watching_for_a_part_starts_the_wait_and_inserts_the_level_part()
    {
        Info.WatchAdsPart();
        Assert.Equal(120, Info.storeInfo.GetAdsPartWaitSec());
        Assert.Equal("p1,-,-,-", _f.SlotText());
        Assert.Equal(1, _f.QuestCount(14));
    }

    [Fact]
    public void A_merge_by_hand_fills_the_target_counts_and_gives_experience()
    {
        _f.SetSlots("p0", "p0", null, null);
        _f.Events.Clear();
        int called = 0;
        bool popup = false;
        _f.Popups.LevelUp = (_, _, _, cb) => popup = true;
        Info.MergePart(1, 0, Vector3.Zero, Vector3.Zero, () => called++);
        Assert.Equal("p1,-,-,-", _f.SlotText());
        Assert.Equal(1, called);
        Assert.False(popup);
        Assert.Equal(2, Inven.Exp());
        Assert.Equal(1, _f.QuestCount(10));
        Assert.Equal(0, _f.QuestCount(11)); // only the first quest of a type counts
        Assert.Equal(1, Info.accountInfo.TotalMergeCount());
        Assert.Equal(new[] { "generate" }, _f.Sounds);
        var first = _f.Events[0];
        Assert.Equal(GameEventType.PlayMergeEffect, first._evtType);
        Assert.Equal(0, Index(first));
    }

    [Theory]
    [InlineData(false)] // the player's drag
    [InlineData(true)]  // automatic merging: the dialog waits for the garage
    public void Every_level_reached_pays_its_reward_once_and_opens_its_popup_once(bool automatic)
    {
        _f.SetSlots("p2", "p2", null, null); // gives p3: 8 experience, level 1 needs 5
        var shown = new List<string>();
        VoidCallback? pending = null;
        Vector3 gold = new(1, 2, 0), gem = new(3, 4, 0), goldSeen = default;
        _f.Popups.LevelUp = (lv, g, _, cb) => { shown.Add(lv._id!); goldSeen = g; pending = cb; };
        int called = 0;
        if (automatic) Assert.True(Inven.MergeAuto());
        else Info.MergePart(1, 0, gold, gem, () => called++);

        Assert.Equal(2, Inven.Level());
        Assert.Equal(3, Inven.Exp());
        // level 2 pays 100 gold, 5 gems and a slot as soon as it is reached
        Assert.Equal(100 + 100, Inven.Balance());
        Assert.Equal(5, Inven.Gem());
        Assert.Equal(5, Inven.MaxSlots());
        Assert.Equal(automatic ? 0 : 1, shown.Count);
        Assert.Equal(automatic, Inven.HasLevelUpToShow);

        if (automatic) Assert.True(Info.ShowLevelUp(gold, gem, () => called++));
        Assert.Equal(new[] { "2" }, shown);
        Assert.Equal(gold, goldSeen);
        Assert.False(Info.ShowLevelUp(gold, gem, null)); // shown once
        Assert.Equal(0, called);
        pending!();
        Assert.Equal(1, called);
        Assert.Equal(100 + 100, Inven.Balance()); // closing pays nothing more
        Assert.Equal(5, Inven.MaxSlots());
    }

    [Fact]
    public void Experience_raises_one_level_per_gain_and_stops_at_the_last_level()
    {
        Assert.True(Inven.AddExp(30));
        Assert.Equal(2, Inven.Level());
        Assert.Equal(25, Inven.Exp()); // more than level 2's 20 stays unspent
        Assert.True(Inven.AddExp(0));
        Assert.Equal(3, Inven.Level());
        Assert.Equal(5, Inven.Exp());
        Assert.Equal(100 + 100 + 200, Inven.Balance()); // levels 2 and 3 paid
        Assert.False(Inven.AddExp(100)); // level 3 has no experience to gain
        Assert.Equal(5, Inven.Exp());
        Inven.data._level = 4;
        Assert.Equal(-1, Inven.GetMaxExp());
        Inven.LevelUp(1); // beyond the table: nothing
        Assert.Equal(400, Inven.Balance());
    }

    [Theory]
    // target part, chance level (x10 %), draw, result
    [InlineData("p0", 10, 1000, "p3")] // ordinary p1 (number 1) -> number 3
    [InlineData("p2", 10, 1000, "p5")] // p3 (3) -> 5, the last row
    [InlineData("p3", 10, 1, "p4")]    // p4 (4): 6 is past the ladder, the ordinary result stays
    [InlineData("p0", 5, 501, "p1")]   // 50 % misses a draw of 501
    [InlineData("p0", 0, 1, "p1")]     // owned at value 0: never
    public void The_merge_chance_gives_a_part_two_numbers_higher_inside_the_ladder(string part, int chanceLevel, int draw, string result)
    {
        _f.SetSlots(part, part, null, null);
        Inven.data._level = 2; // room for every gain below without a level rise
        Inven.GetUpgradeData("plus_merge")._level = chanceLevel;
        _f.Random.Draw = draw;
        Inven.MergePart(0, 1);
        Assert.Equal("-," + result + ",-,-", _f.SlotText());
        // the experience is always that of the ordinary result
        Assert.Equal(StateTablesAccess.Part(StateTablesAccess.Part(part)._merged)._exp, Inven.Exp());
    }

    [Fact]
    public void Automatic_merge_pairs_equal_ids_one_pair_per_call()
    {
        _f.SetSlots("p1", "p0", "p1", "p0");
        Assert.True(Inven.MergeAuto());
        Assert.Equal("p2,p0,-,p0", _f.SlotText());
        Assert.True(Inven.MergeAuto());
        Assert.Equal("p2,p1,-,-,-", _f.SlotText()); // 6 experience: level 2 and its new slot
        Assert.False(Inven.MergeAuto());
        _f.SetSlots("p5", "p5", "p0", "p1"); // the top part never merges; equal levels are not enough
        Assert.False(Inven.MergeAuto());
        Assert.Equal(2, Info.accountInfo.TotalMergeCount());
    }

    [Fact]
    public void Equipping_swaps_with_the_car_part_of_the_same_type()
    {
        _f.SetSlots("p0", "p2", "p1", null);
        Info.EquipPart(0); // first motor: the slot empties
        Assert.Equal("-,p2,p1,-", _f.SlotText());
        Assert.Equal("p0", Inven.gpData.GetPart(PartType.Motor));
        Info.EquipPart(1); // a motor over a motor: the old one comes back
        Assert.Equal("-,p0,p1,-", _f.SlotText());
        Assert.Equal("p2", Inven.gpData.GetPart(PartType.Motor));
        Assert.Null(Inven.gpData.GetPart(PartType.Tire));
        Info.EquipPart(3); // an empty slot: nothing
        Assert.Equal(3, _f.Refreshes);
    }

    [Fact]
    public void Equipping_into_an_empty_position_lets_one_waiting_part_in()
    {
        _f.SetSlots("p0", "p1", "p2", "p3");
        Info.WatchAdsPart();
        Info.WatchAdsPart();
        Assert.Equal(2, Inven.waitParts.Count);
        Info.EquipPart(3); // a battery into the empty battery position
        Assert.Equal("p0,p1,p2,p1", _f.SlotText());
        Assert.Single(Inven.waitParts);
        Assert.Equal(1, _f.QuestCount(14));
    }

    [Theory]
    [InlineData(1, false, 15.0)]
    [InlineData(1, true, 30.0)]
    [InlineData(6, false, 10.0)]
    public void Goal_line_gold_is_the_prize_plus_the_places_behind_doubled_by_the_buff(int rank, bool buff, double gold)
    {
        _f.Field.CarCount = 6;
        if (buff) Info.storeInfo.SetGoldBuffTime();
        Assert.Equal(gold, Info.AddMoneyByGoalLine("car_a", rank));
        Assert.Equal(100 + gold, Inven.Balance());
        Assert.Equal(1, _f.QuestCount(15));
    }

    [Fact]
    public void A_lost_race_pays_three_purchases_and_a_won_one_nothing()
    {
        Info.Finish(true);
        Assert.Equal(100, Inven.Balance());
        Info.Finish(false);
        Assert.Equal(130, Inven.Balance());
    }

    [Fact]
    public void The_next_grand_prix_opens_once_and_counts_a_car_only_when_one_is_added()
    {
        Inven.UpgradeGp();
        Assert.Equal(new[] { "gp_1", "gp_2" }, Inven.allGps.Select(g => g._id));
        Assert.Equal("gp_2", Inven.CurrGp());
        Assert.Equal("car_b", Inven.gpData._car._id);
        Assert.Equal(2, _f.QuestCount(12));
        Inven.UpgradeGp();
        Assert.Equal(2, Inven.allGps.Count);
        Assert.Equal(2, _f.QuestCount(12));
        Assert.Equal(30, Info.AllCarStat(StatType.Prize));
    }

    [Fact]
    public void Upgrades_take_their_currency_and_say_when_the_first_level_was_bought()
    {
        Assert.True(Info.BuyCarUpgrade("spd_mul"));
        Assert.Equal(90, Inven.Balance());
        Assert.False(Info.BuyCarUpgrade("spd_mul")); // 10 x 2^2.5
        Assert.Equal(90 - 10 * Math.Pow(2, 2.5), Inven.Balance(), 9);
        Assert.Equal(2, _f.QuestCount(16));
        // refused: the next level costs more than the balance, an unknown id, the top level
        Assert.False(Info.BuyCarUpgrade("spd_mul"));
        Assert.False(Info.BuyCarUpgrade("nope"));
        Inven.GetUpgradeData("autoMerge")._level = 5;
        Inven.data._gem = 1e6;
        Inven.data._gold = 1e6;
        Assert.False(Info.BuyCarUpgrade("autoMerge"));
        Assert.Equal(5, Inven.GetUpgradeData("autoMerge")._level);
        Assert.Equal(2, Inven.GetUpgradeData("spd_mul")._level);
        Assert.Equal(2, _f.QuestCount(16));
        Assert.Equal(5, _f.Refreshes); // the race scene refreshes after every attempt
    }

    [Theory]
    [InlineData(null, -1.0)] // no entry
    [InlineData(0, -1.0)]    // the entry the upgrade list makes when it shows the row: not owned
    [InlineData(1, 9.0)]
    [InlineData(3, 7.0)]
    public void Automatic_merge_period_is_the_owned_upgrade_value_or_minus_one(int? level, double seconds)
    {
        if (level != null) Inven.GetUpgradeData("autoMerge")._level = level.Value;
        Assert.Equal(seconds, Inven.AutoMergeSec("autoMerge"));
    }
}

/// <summary>Table rows for assertions, through the same resource manager the state reads.</summary>
static class StateTablesAccess
{
    public static Res.CarPart Part(string id) => ResourceMgr.Instance!.carPartLoader.GetData(id)!;
}
