using PitMerge.Game.Core.Persistence;
namespace PitMerge.Game.State;

/// <summary>
/// The championship after the last grand prix: a grand-prix row whose "nextGp" names itself. The
/// race button stays (the chain never ends), winning it adds no car but a title, each title pays
/// gems and half an hour of offline gold, and the rivals come back a little faster every time.
/// </summary>
public static class Championship
{
    /// <summary>Preference key of the titles won (kept beside the inventory record).</summary>
    public const string kTitles = "inventory.titles";
    /// <summary>Rivals gain this share of speed per title, up to kMaxRivalBonus.</summary>
    public const double kRivalBonusPerTitle = 0.03, kMaxRivalBonus = 0.45;
    public const double kRewardGoldSec = 1800;
    public const int kRewardGem = 20, kRewardGemPerTitle = 5, kMaxRewardGem = 100;

    public static bool IsChampionship(Res.GrandPrix? gp) => gp != null && gp._id.Length > 0 && gp._nextGp == gp._id;

    public static int Titles() => SaveMgr.ExistValue(kTitles) ? Math.Max(0, SaveMgr.LoadValue(kTitles)) : 0;

    /// <summary>The speed factor of the rivals of grand prix <paramref name="gpId"/> (1 outside the championship).</summary>
    public static double RivalFactor(string? gpId) =>
        IsChampionship(StateTables.GrandPrix.GetData(gpId)) ? 1 + Math.Min(kMaxRivalBonus, kRivalBonusPerTitle * Titles()) : 1;

    /// <summary>What the next title pays: gems, and gold as half an hour away would.</summary>
    public static (double gold, double gem) NextReward(GameInfo info) =>
        (info.GetAfkMoney() * kRewardGoldSec, Math.Min(kMaxRewardGem, kRewardGem + kRewardGemPerTitle * Titles()));

    /// <summary>A championship win: counts the title and pays it. Nothing happens outside the championship.</summary>
    public static bool WinTitle(GameInfo info)
    {
        if (!IsChampionship(StateTables.GrandPrix.GetData(info.invenInfo.gpData._id))) return false;
        var (gold, gem) = NextReward(info);
        info.invenInfo.AddBalance(gold);
        info.invenInfo.AddGem(gem);
        SaveMgr.SaveValue(kTitles, Titles() + 1);
        return true;
    }
}
