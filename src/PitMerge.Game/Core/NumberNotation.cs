namespace PitMerge.Game.Core;

/// <summary>How amounts are written on screen: with letters (1.23K, 4.50a) or as powers of ten (1.23e15).</summary>
public enum NumberNotation { Letters = 0, Scientific = 1 }
