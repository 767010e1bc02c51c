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
        Assert.Equal(new[] { new UIColorSpan(1, Blue), new UIColorSpan(2, Red), new UIColorSpan(3, Blue), new UIColorSpan(4, null) }, spans);
    }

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
        label.Overflow = UILabelOverflow.ResizeHeight;
        Assert.True(label.Lines.Count >= 2);
        Assert.True(label.Height > 40);
        foreach (var line in label.Lines) Assert.True(line.Width <= 200.5f);
    }
}
