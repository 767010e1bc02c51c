namespace PitMerge.Game.State;

/// <summary>
/// The championship after the last grand prix: a grand-prix row whose "nextGp" names itself. The
/// race button stays (the chain never ends), winning it adds no car but a title, each title pays
/// gems and half an hour of offline gold, and the rivals come back a little faster every time.
/// The titles live in the season record: a new season's championship starts again from its own
/// field, while every title keeps raising the pay.
/// </summary>
public static class Championship
{
    /// <summary>Rivals gain this share of speed per title of the season, up to kMaxRivalBonus.</summary>
    public const double kRivalBonusPerTitle = 0.03, kMaxRivalBonus = 0.45;
    public const double kRewardGoldSec = 1800;
    public const int kRewardGem = 20, kRewardGemPerTitle = 5, kMaxRewardGem = 100;

    public static bool IsChampionship(Res.GrandPrix? gp) => gp != null && gp._id.Length > 0 && gp._nextGp == gp._id;

    /// <summary>Titles won over every season.</summary>
    public static int Titles(GameInfo info) => info.seasonInfo.titles;

    /// <summary>
    /// The speed factor of the rivals of grand prix <paramref name="gpId"/>: the season's field
    /// factor, and in the championship a bonus per title of this season.
    /// </summary>
    public static double RivalFactor(GameInfo info, string? gpId)
    {
        double field = info.seasonInfo.FieldFactor();
        if (!IsChampionship(StateTables.GrandPrix.GetData(gpId))) return field;
        return field * (1 + Math.Min(kMaxRivalBonus, kRivalBonusPerTitle * info.seasonInfo.seasonTitles));
    }

    /// <summary>What the next title pays: gems (more for each title of the season), and gold as half an hour away would.</summary>
    public static (double gold, double gem) NextReward(GameInfo info) =>
        (info.GetAfkMoney() * kRewardGoldSec, Math.Min(kMaxRewardGem, kRewardGem + kRewardGemPerTitle * info.seasonInfo.seasonTitles));

    /// <summary>A championship win: counts the title and pays it. Nothing happens outside the championship.</summary>
    public static bool WinTitle(GameInfo info)
    {
        if (!IsChampionship(StateTables.GrandPrix.GetData(info.invenInfo.gpData._id))) return false;
        var (gold, gem) = NextReward(info);
        info.invenInfo.AddBalance(gold);
        info.invenInfo.AddGem(gem);
        info.seasonInfo.WinTitle();
        return true;
    }
}
