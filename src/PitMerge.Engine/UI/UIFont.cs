namespace PitMerge.Engine.UI;

/// <summary>
/// Glyph measures for laying out labels. The drawing backend supplies the real font's; without
/// one (tests, headless runs) an even-width estimate stands in.
/// </summary>
public interface IUIFontMetrics
{
    /// <summary>Horizontal advance of one character at the given size (UI units).</summary>
    float Advance(int codepoint, float size);
    /// <summary>Distance between two baselines at the given size.</summary>
    float LineHeight(float size);
}

public sealed class EstimatedFontMetrics : IUIFontMetrics
{
    public static readonly EstimatedFontMetrics Instance = new();
    public float Advance(int codepoint, float size)
    {
        if (codepoint == ' ') return size * 0.3f;
        return codepoint >= 0x1100 ? size : size * 0.55f;
    }
    public float LineHeight(float size) => size * 1.2f;
}
