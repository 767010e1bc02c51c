namespace PitMerge.Game.State;

/// <summary>A callback without arguments (a popup's close, a sequence's end).</summary>
public delegate void VoidCallback();

/// <summary>A callback taking one flag (a confirm dialog's answer, an advertisement's outcome).</summary>
public delegate void BoolCallback(bool value);
