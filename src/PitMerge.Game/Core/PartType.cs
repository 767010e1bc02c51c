namespace PitMerge.Game.Core;

/// <summary>The four kinds of car part; also the index of a car's equipment position.</summary>
[Serializable]
public enum PartType
{
    Motor = 0,
    Battery = 1,
    Tire = 2,
    Card = 3,
}
