/*
 * Checks how StartupErrorWindow.Layout turns a message and its problems into placed lines of text,
 * with no window opened. One test covers a short list that must appear in full, the other a long
 * one that must be cut and counted.
 */
using PitMerge.App;

namespace PitMerge.Window.Tests;

/// <summary>The text of the window that says why the game cannot start (laid out with a stand-in for the font's measure).</summary>
public class StartupErrorWindowTests
{
    static int Measure(string text) => text.Length * 11;

    static string Problem(int i) => $"Json/car.json, row \"car_{i}\", member \"speed\": is \"fast\" (string) where a number is required";

    [Fact]
    public void TheMessageIsFollowedByEveryProblemItRefersTo()
    {
        string[] problems = [Problem(1), "Json/money.json, row \"money_2\", member \"min\": is 5000, above the step's max 1000"];
        var lines = StartupErrorWindow.Layout("the design tables in '/x' have 2 problems; the game cannot start until they are fixed:", problems, Measure);
        // At 11 pixels a character the first problem's 89 characters measure 979, so it cannot fit
        // on one 640-pixel line. Joining with single spaces restores it only if lines break at
        // spaces.
        string text = string.Join(" ", lines.Select(l => l.Text));
        Assert.StartsWith("The design tables", text);
        foreach (var p in problems) Assert.Contains(p, text);
        Assert.All(lines, l => Assert.True(l.X + Measure(l.Text) <= 640, $"'{l.Text}' runs past the window"));
    }

    [Fact]
    public void ProblemsPastWhatTheWindowHoldsAreCounted()
    {
        var problems = Enumerable.Range(1, 200).Select(Problem).ToArray();
        var lines = StartupErrorWindow.Layout("the design tables have 200 problems:", problems, Measure);
        Assert.True(lines.Count <= StartupErrorWindow.MaxLines, $"{lines.Count} lines");
        var more = System.Text.RegularExpressions.Regex.Match(lines[^1].Text, @"^\.\.\. and (\d+) more");
        Assert.True(more.Success, lines[^1].Text);
        // Problem texts start with "Json/", so a problem wrapped over several lines counts once.
        int shown = lines.Count(l => l.Text.StartsWith("Json/", StringComparison.Ordinal));
        Assert.Equal(200, shown + int.Parse(more.Groups[1].Value));
    }
}
