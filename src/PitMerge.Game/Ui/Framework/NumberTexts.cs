using System.Globalization;
using PitMerge.Game.Core;

namespace PitMerge.Game.Ui.Framework;

/// <summary>
/// The text of one shown amount, made again only when the amount (or the player's notation)
/// changes: a screen that refreshes at every coin keeps the texts of what stayed the same.
/// </summary>
public sealed class AmountText
{
    double _value = double.NaN;
    NumberNotation _notation;
    string _text = "";

    /// <summary>The amount as <see cref="CommonUtil.BigNumberText(double)"/> writes it.</summary>
    public string Of(double value)
    {
        var notation = GameContext.CurrentOrNull?.Notation ?? NumberNotation.Letters;
        if (value.Equals(_value) && notation == _notation) return _text;
        _value = value;
        _notation = notation;
        return _text = CommonUtil.BigNumberText(value, notation);
    }
}

/// <summary>A whole number's invariant text, made again only when the number changes.</summary>
public sealed class WholeNumberText
{
    int _value;
    string? _text;

    public string Of(int value)
    {
        if (_text != null && value == _value) return _text;
        _value = value;
        return _text = value.ToString(CultureInfo.InvariantCulture);
    }
}
