using System.Text;

namespace PitMerge.Engine.UI;

public enum UILabelOverflow { ShrinkContent, ClampContent, ResizeFreely, ResizeHeight }
public enum UITextAlignment { Automatic, Left, Center, Right }
public enum UILabelEffect { None, Shadow, Outline }
public enum UIFontFace { Regular, Bold }

/// <summary>One laid-out line: characters [Start, Start + Length) of the plain text.</summary>
public readonly record struct UILabelLine(int Start, int Length, float Width);

/// <summary>
/// Text in a box: a font size, alignment, wrapping, and what happens when it does not fit
/// (shrink, clamp, or resize the box). Colour markup is read unless turned off. Layout is redone
/// only when the text, size, box or font changes.
/// </summary>
public sealed class UILabel : UIWidget
{
    string _text = "";
    float _fontSize = 30;
    UILabelOverflow _overflow = UILabelOverflow.ShrinkContent;
    bool _multiline = true, _encoding = true;
    int _maxLines;
    float _spacingY;
    UIFontFace _face;
    readonly StringBuilder _plain = new();
    readonly List<UIColorSpan> _spans = new();
    readonly List<UILabelLine> _lines = new();
    int _laidOutVersion = -1;
    int _metricsVersion = -1;
    float _laidOutW = -1, _laidOutH = -1;
    string _plainText = "";

    public string Text { get => _text; set { value ??= ""; if (_text != value) { _text = value; MarkChanged(); } } }
    public float FontSize { get => _fontSize; set { if (_fontSize != value) { _fontSize = MathF.Max(1, value); MarkChanged(); } } }
    public UILabelOverflow Overflow { get => _overflow; set { _overflow = value; MarkChanged(); } }
    public UITextAlignment Alignment { get; set; }
    public bool Multiline { get => _multiline; set { _multiline = value; MarkChanged(); } }
    /// <summary>At most this many lines (0: no limit).</summary>
    public int MaxLineCount { get => _maxLines; set { _maxLines = Math.Max(0, value); MarkChanged(); } }
    public float SpacingY { get => _spacingY; set { _spacingY = value; MarkChanged(); } }
    /// <summary>Read "[RRGGBB]" and "[-]" as colours.</summary>
    public bool SupportEncoding { get => _encoding; set { _encoding = value; MarkChanged(); } }
    public UIFontFace Face { get => _face; set { _face = value; MarkChanged(); } }
    public UILabelEffect Effect { get; set; }
    public Color EffectColor { get; set; } = new(0, 0, 0, 0.8f);
    public float EffectDistance { get; set; } = 2f;

    /// <summary>The text as drawn (markup removed).</summary>
    public string ProcessedText { get { EnsureLayout(); return _plainText; } }
    public IReadOnlyList<UILabelLine> Lines { get { EnsureLayout(); return _lines; } }
    public IReadOnlyList<UIColorSpan> ColorSpans { get { EnsureLayout(); return _spans; } }
    /// <summary>The font size after shrinking to fit.</summary>
    public float FinalFontSize { get { EnsureLayout(); return _finalSize; } }
    public float LineHeight => Metrics.LineHeight(_finalSize) + _spacingY;
    float _finalSize = 30;

    IUIFontMetrics Metrics => UIModule.Of(Entity.Host).FontMetrics(_face);

    /// <summary>Lays the text out again if anything it depends on changed.</summary>
    public void EnsureLayout()
    {
        var module = UIModule.Of(Entity.Host);
        if (_laidOutVersion == ChangeVersion && _metricsVersion == module.FontVersion && _laidOutW == Width && _laidOutH == Height) return;
        if (_encoding) UIMarkup.Parse(_text, _plain, _spans);
        else { _plain.Clear().Append(_text); _spans.Clear(); }
        _plainText = _plain.ToString();
        var m = Metrics;
        float size = _fontSize;
        switch (_overflow)
        {
            case UILabelOverflow.ResizeFreely:
                Wrap(m, size, float.MaxValue);
                float w = 0;
                foreach (var l in _lines) w = MathF.Max(w, l.Width);
                SetSizeQuiet(MathF.Ceiling(w), MathF.Ceiling(BlockHeight(m, size)));
                break;
            case UILabelOverflow.ResizeHeight:
                Wrap(m, size, Width);
                SetSizeQuiet(Width, MathF.Ceiling(BlockHeight(m, size)));
                break;
            case UILabelOverflow.ClampContent:
                Wrap(m, size, Width);
                int fit = Math.Max(1, (int)((Height + _spacingY) / (m.LineHeight(size) + _spacingY)));
                if (_lines.Count > fit) _lines.RemoveRange(fit, _lines.Count - fit);
                break;
            default:
                // Shrink one point at a time until the lines fit the box both ways.
                float min = MathF.Max(4, _fontSize * 0.25f);
                while (true)
                {
                    Wrap(m, size, Width);
                    bool fits = BlockHeight(m, size) <= Height + 0.5f;
                    if (fits) foreach (var l in _lines) if (l.Width > Width + 0.5f) { fits = false; break; }
                    if (fits || size <= min) break;
                    size = MathF.Max(min, size - 1);
                }
                break;
        }
        _finalSize = size;
        _laidOutVersion = ChangeVersion;
        _metricsVersion = module.FontVersion;
        _laidOutW = Width; _laidOutH = Height;
    }

    void SetSizeQuiet(float w, float h)
    {
        Width = w; Height = h;
    }

    float BlockHeight(IUIFontMetrics m, float size)
        => _lines.Count == 0 ? 0 : _lines.Count * (m.LineHeight(size) + _spacingY) - _spacingY;

    /// <summary>
    /// Breaks the plain text into lines no wider than maxWidth at spaces, in every script: Korean
    /// spaces its words as English does, so a break between two syllables would split a word.
    /// Only a word wider than the whole line is broken inside.
    /// </summary>
    void Wrap(IUIFontMetrics m, float size, float maxWidth)
    {
        _lines.Clear();
        var t = _plainText;
        int lineStart = 0, lastSpace = -1;
        float width = 0, widthAtSpace = 0;
        for (int i = 0; i < t.Length; i++)
        {
            char c = t[i];
            if (c == '\n')
            {
                if (!_multiline) { continue; }
                _lines.Add(new UILabelLine(lineStart, i - lineStart, width));
                lineStart = i + 1; width = 0; lastSpace = -1;
                continue;
            }
            float adv = m.Advance(c, size);
            bool mayBreak = _multiline && (_maxLines == 0 || _lines.Count + 1 < _maxLines);
            if (mayBreak && width + adv > maxWidth && i > lineStart)
            {
                if (c == ' ')
                {
                    _lines.Add(new UILabelLine(lineStart, i - lineStart, width));
                    lineStart = i + 1; width = 0; lastSpace = -1;
                    continue;
                }
                if (lastSpace > lineStart)
                {
                    // The word goes down to the next line whole.
                    _lines.Add(new UILabelLine(lineStart, lastSpace - lineStart, widthAtSpace));
                    lineStart = lastSpace + 1;
                    width = Measure(m, size, lineStart, i);
                    lastSpace = -1;
                }
                mayBreak = _maxLines == 0 || _lines.Count + 1 < _maxLines;
                if (mayBreak && width + adv > maxWidth && i > lineStart)
                {
                    // A word wider than the line: break inside it.
                    _lines.Add(new UILabelLine(lineStart, i - lineStart, width));
                    lineStart = i; width = 0;
                }
            }
            if (c == ' ') { lastSpace = i; widthAtSpace = width; }
            width += adv;
        }
        _lines.Add(new UILabelLine(lineStart, t.Length - lineStart, width));
    }

    float Measure(IUIFontMetrics m, float size, int from, int to)
    {
        float w = 0;
        for (int i = from; i < to; i++) if (_plainText[i] != '\n') w += m.Advance(_plainText[i], size);
        return w;
    }

    /// <summary>The horizontal alignment in force (from the pivot when automatic): 0 left, 0.5 centre, 1 right.</summary>
    public float AlignmentFactor => Alignment switch
    {
        UITextAlignment.Left => 0f,
        UITextAlignment.Center => 0.5f,
        UITextAlignment.Right => 1f,
        _ => Pivot.Offset().X,
    };

    public override void MakePixelPerfect()
    {
        var keep = _overflow;
        Overflow = UILabelOverflow.ResizeFreely;
        EnsureLayout();
        _overflow = keep;
    }
}
