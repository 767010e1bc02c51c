/*
 * Compares two lists of options taken from text: table rows in the README's options section and
 * indented lines of the usage text. Both go through one matcher, which yields sorted sets without
 * duplicates, and the set differences in both directions must be empty. A further test feeds each
 * option found in the usage text to the real parser, in process, with a value where one is needed.
 */
using System.Text.RegularExpressions;
using PitMerge.App;

namespace PitMerge.Window.Tests;

/// <summary>The README's options table and the game's --help list the same options.</summary>
public partial class ReadmeOptionsTests
{
    /// <summary>
    /// The caret matches only at the start of the string, so callers split the text into lines
    /// first. "| `--seed N` |" yields "--seed".
    /// </summary>
    [GeneratedRegex(@"^\|\s*`(--[a-z0-9-]+)")]
    private static partial Regex TableRow();

    [GeneratedRegex(@"^\s+(--[a-z0-9-]+)")]
    private static partial Regex UsageLine();

    static string Readme()
    {
        // Climbs from the test binaries' folder to the root; requiring src/PitMerge.App beside the
        // README passes over any other README on the way.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "README.md");
            if (File.Exists(path) && Directory.Exists(Path.Combine(dir.FullName, "src", "PitMerge.App"))) return File.ReadAllText(path);
        }
        throw new FileNotFoundException("no README.md above " + AppContext.BaseDirectory);
    }

    static SortedSet<string> Matches(IEnumerable<string> lines, Regex pattern)
        => new(lines.Select(l => pattern.Match(l)).Where(m => m.Success).Select(m => m.Groups[1].Value), StringComparer.Ordinal);

    [Fact]
    public void EveryOptionOfTheHelpIsInTheReadmeAndTheOtherWayRound()
    {
        var readme = Readme().Split('\n');
        int start = Array.FindIndex(readme, l => l.TrimEnd() == "## Options");
        Assert.True(start >= 0, "the README has no \"## Options\" section");
        // "### " headings do not end the section, as their third character is not a space. A
        // result of -1 means the section runs to the end of the file.
        int end = Array.FindIndex(readme, start + 1, l => l.StartsWith("## ", StringComparison.Ordinal));
        var documented = Matches(readme[start..(end < 0 ? readme.Length : end)], TableRow());
        var offered = Matches(AppOptions.Usage.Split('\n'), UsageLine());

        Assert.True(offered.Count >= 10, $"the usage text lists only {offered.Count} options: has its layout changed?");
        var undocumented = offered.Except(documented).ToList();
        var unknown = documented.Except(offered).ToList();
        Assert.True(undocumented.Count == 0, "in --help but not in the README's options table: " + string.Join(", ", undocumented));
        Assert.True(unknown.Count == 0, "in the README's options table but not in --help: " + string.Join(", ", unknown));
    }

    [Fact]
    public void TheReadmeSaysOptionsGoAfterTheDoubleDashOfDotnetRun()
    {
        Assert.Contains("dotnet run --project src/PitMerge.App -- --", Readme());
    }

    [Fact]
    public void EveryOptionOfTheHelpIsAccepted()
    {
        // An option named in the help but unknown to the parser would be a usage error.
        var values = new Dictionary<string, string[]>
        {
            ["--frames"] = ["3"], ["--seed"] = ["1"], ["--lang"] = ["en"], ["--autoplay-days"] = ["1"],
            ["--autoplay-away"] = ["0.5"], ["--autoplay-sessions"] = ["1"], ["--autoplay-new-season"] = ["1"], ["--view-popup"] = ["ShopPopup"], ["--graphics"] = ["low"],
        };
        foreach (var option in Matches(AppOptions.Usage.Split('\n'), UsageLine()))
        {
            // An explicit value wins; otherwise "x" follows an option shown with a placeholder,
            // and a plain switch stands alone.
            string[] args = [option, .. values.GetValueOrDefault(option, UsageTakesValue(option) ? ["x"] : [])];
            Assert.True(AppOptions.Parse(args, out var error) != null, $"{string.Join(' ', args)}: {error}");
        }
    }

    /// <summary>
    /// The single space and capital after the name keep "--autoplay" from matching a
    /// "--autoplay-days N" line.
    /// </summary>
    static bool UsageTakesValue(string option)
        => AppOptions.Usage.Split('\n').Any(l => Regex.IsMatch(l, @"^\s+" + Regex.Escape(option) + @" [A-Z]"));
}
