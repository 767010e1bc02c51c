namespace PitMerge.Game.Core;

/// <summary>A car stat. Also the number an "incTotalStat" upgrade names in "statType".</summary>
public enum StatType { None = -1, Speed = 0, Corner = 1, Accel = 2, Prize = 3 }

/// <summary>A part kind; also the index of a car's equipment position.</summary>

public enum MoneyType { Gold = 0, Gem = 1 }

public enum QuestType
{
    None = 0, GoalLine = 1, BuyPart = 2, MergePart = 3, AcquirePart = 4,
    Upgrade = 5, BuySpdDouble = 6, BuyGoldDouble = 7, AcquireCar = 8,
}

public enum LangType { En = 0, Kr = 1, Jp = 2, Cn = 3, Tw = 4 }

/// <summary>Which page of the game scene is active.</summary>
public enum GamePageType { Invalid = -1, Stage = 0, CollectionStage = 1, Lobby = 2, Max = 3 }

public enum SoundType { None = 0, Bgm = 1, Effect = 2, Ui = 3 }
