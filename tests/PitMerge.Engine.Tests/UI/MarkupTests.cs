/*
 * Checks the colour markup and the line breaking of labels. Parse strips the tags into plain text
 * and records a colour span wherever the colour changes; the label tests then check that
 * ProcessedText has lost its tags and that Lines index into that text. Expected breaks rest on
 * estimated letter widths, so the text sizes set here matter.
 */
using System.Text;
using PitMerge.Engine.UI;

namespace PitMerge.Engine.Tests.UI;

public class MarkupTests
{
    static (string plain, List<UIColorSpan> spans) Parse(string s)
    {
        var sb = new StringBuilder();
        var spans = new List<UIColorSpan>();
        UIMarkup.Parse(s, sb, spans);
        return (sb.ToString(), spans);
    }

    static readonly Color Blue = Color.FromBytes(0x78, 0xB4, 0xFF), Red = Color.FromBytes(0xFF, 0, 0);

    [Fact]
    public void NestedColoursReturnToTheOneBefore()
    {
        var (plain, spans) = Parse("a[78B4FF]b[FF0000]c[-]d[-]e");
        Assert.Equal("abcde", plain);
        // Starts count letters of the plain text, not of the marked-up source. The first [-]
        // returns to blue at d, and the second leaves no colour, null, from e on.
        Assert.Equal(new[] { new UIColorSpan(1, Blue), new UIColorSpan(2, Red), new UIColorSpan(3, Blue), new UIColorSpan(4, null) }, spans);
    }

    /// <summary>
    /// A reset with nothing open is swallowed. Brackets count as a colour only around six or eight
    /// hex digits, so [FF00] and [GGGGGG] stay visible as text.
    /// </summary>
    [Theory]
    [InlineData("[-]plain", "plain")]
    [InlineData("x[-][-]y", "xy")]
    [InlineData("[1/2] done", "[1/2] done")]
    [InlineData("[GGGGGG]", "[GGGGGG]")]
    [InlineData("[FF00]short", "[FF00]short")]
    [InlineData("open [ bracket", "open [ bracket")]
    [InlineData("end[", "end[")]
    [InlineData("[ff0000aa]alpha[-]", "alpha")]
    public void TopLevelResetAndNonColourBrackets(string text, string plain)
    {
        var (p, spans) = Parse(text);
        Assert.Equal(plain, p);
        // A start equal to the length is allowed, because a closing tag can follow the last
        // letter.
        Assert.DoesNotContain(spans, s => s.Start > p.Length);
    }

    [Fact]
    public void LabelWrapsAndShrinks()
    {
        var f = new UiFixture();
        var label = f.Widget<UILabel>("l", f.Root.Transform, default, new(200, 40), touchable: false);
        label.FontSize = 20;
        label.Text = "[FF0000]one[-] two three four five";
        Assert.Equal("one two three four five", label.ProcessedText);
        Assert.True(label.FinalFontSize < 20);         // two lines of 20 do not fit 40 high
        // Now the height gives way instead of the font size: the label grows past 40 while its
        // lines still keep to the width of 200.
        label.Overflow = UILabelOverflow.ResizeHeight;
        Assert.True(label.Lines.Count >= 2);
        Assert.True(label.Height > 40);
        foreach (var line in label.Lines) Assert.True(line.Width <= 200.5f);
    }

    // Estimated metrics at size 10: a Latin letter 5.5 wide, a space 3, a Hangul syllable 10.
    [Theory]
    [InlineData("빨라집니다 더 빨라집니다.", 70f, "빨라집니다 더|빨라집니다.")]     // at spaces, never between syllables
    [InlineData("버튼을 눌러 받기", 55f, "버튼을 눌러|받기")]
    [InlineData("가나다라마바사", 35f, "가나다|라마바|사")]                         // one word wider than the line
    [InlineData("상자 가나다라마바사", 35f, "상자|가나다|라마바|사")]               // a long word starts on its own line
    [InlineData("one two three", 40f, "one two|three")]
    [InlineData("Tap the buy button", 1000f, "Tap the buy button")]
    [InlineData("첫 줄\n둘째", 1000f, "첫 줄|둘째")]
    public void LabelWrapsAtSpacesAndBreaksInsideOnlyAWordWiderThanTheLine(string text, float width, string expected)
    {
        var f = new UiFixture();
        var label = f.Widget<UILabel>("l", f.Root.Transform, default, new(width, 20), touchable: false);
        // With these widths "one two" takes 6 * 5.5 + 3 = 36 and fits in 40, but adding " three"
        // makes 66.5, so it breaks there. Three syllables take 30 of 35 and a fourth would need
        // 40.
        label.FontSize = 10;
        label.Overflow = UILabelOverflow.ResizeHeight;
        label.Text = text;
        var plain = label.ProcessedText;
        // The lines are cut out of the plain text by start and length, so the joined result also
        // shows that the space at a break belongs to neither line.
        Assert.Equal(expected, string.Join("|", label.Lines.Select(l => plain.Substring(l.Start, l.Length))));
        // The extra half unit leaves room for rounding in the summed widths.
        foreach (var line in label.Lines) Assert.True(line.Width <= width + 0.5f);
    }
}
