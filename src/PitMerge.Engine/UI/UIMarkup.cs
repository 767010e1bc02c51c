using System.Text;

namespace PitMerge.Engine.UI;

/// <summary>From this character of the plain text on, draw in this colour (null: the label's own colour).</summary>
public readonly record struct UIColorSpan(int Start, Color? Color);

/// <summary>
/// The label colour markup: "[RRGGBB]" (or "[RRGGBBAA]") switches to a colour, "[-]" goes back
/// to the one before; a "[-]" with nothing to go back to is dropped. Any other bracket is text.
/// </summary>
public static class UIMarkup
{
    /// <summary>Writes the text without markup to plain and the colour changes to spans.</summary>
    public static void Parse(string text, StringBuilder plain, List<UIColorSpan> spans)
    {
        plain.Clear();
        spans.Clear();
        // Colours pushed so far; the top is the one in force. Kept small, no allocation per call for short nesting.
        Span<Color> stack = stackalloc Color[16];
        int depth = 0, overflow = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '[')
            {
                if (i + 2 < text.Length && text[i + 1] == '-' && text[i + 2] == ']')
                {
                    if (overflow > 0) overflow--;
                    else if (depth > 0)
                    {
                        depth--;
                        AddSpan(spans, plain.Length, depth > 0 ? stack[depth - 1] : null);
                    }
                    i += 2;
                    continue;
                }
                if (TryColor(text, i, out var color, out int len))
                {
                    if (depth < stack.Length) stack[depth++] = color; else overflow++;
                    AddSpan(spans, plain.Length, color);
                    i += len - 1;
                    continue;
                }
            }
            plain.Append(c);
        }
    }

    static void AddSpan(List<UIColorSpan> spans, int at, Color? color)
    {
        if (spans.Count > 0 && spans[^1].Start == at) spans[^1] = new UIColorSpan(at, color);
        else spans.Add(new UIColorSpan(at, color));
    }

    /// <summary>A colour code at text[i] ("[RRGGBB]" or "[RRGGBBAA]"), with its length in characters.</summary>
    public static bool TryColor(string text, int i, out Color color, out int length)
    {
        color = default; length = 0;
        foreach (int digits in (ReadOnlySpan<int>)[6, 8])
        {
            int close = i + 1 + digits;
            if (close >= text.Length || text[close] != ']') continue;
            uint v = 0;
            bool ok = true;
            for (int k = i + 1; k < close; k++)
            {
                int h = Hex(text[k]);
                if (h < 0) { ok = false; break; }
                v = (v << 4) | (uint)h;
            }
            if (!ok) continue;
            if (digits == 6) v = (v << 8) | 0xFF;
            color = Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            length = digits + 2;
            return true;
        }
        return false;
    }

    static int Hex(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    /// <summary>The text with all markup removed.</summary>
    public static string Strip(string text)
    {
        var sb = new StringBuilder(text.Length);
        Parse(text, sb, new List<UIColorSpan>());
        return sb.ToString();
    }
}
