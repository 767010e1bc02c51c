/*
 * Compares the first namespace line of each source file in four projects under src with the path
 * of its folder. Mismatches are gathered first and asserted once, so a single run lists them all.
 */
namespace PitMerge.Game.Tests.Architecture;

/// <summary>Each source file declares the namespace of its folder, so the folder tree is the namespace map.</summary>
public sealed class FolderNamespaceTests
{
    [Theory]
    [InlineData("PitMerge.Engine")]
    [InlineData("PitMerge.Engine.Raylib")]
    [InlineData("PitMerge.Game")]
    [InlineData("PitMerge.App")]
    public void EverySourceFileSitsInTheFolderOfItsNamespace(string project)
    {
        string root = Path.Combine(LayerTests.RepositoryRoot(), "src", project);
        var wrong = new List<string>();
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(root, file).Replace('\\', '/');
            // Only a bin or obj folder directly under the project is passed over.
            if (relative.Split('/')[0] is "bin" or "obj") continue;
            string folder = Path.GetDirectoryName(relative)!.Replace('/', '.');
            // Ui/Popups/X.cs in PitMerge.Game gives PitMerge.Game.Ui.Popups; a file in the
            // project's root gives the project name alone.
            string expected = folder.Length == 0 ? project : project + "." + folder;
            // Stays null when no line begins with "namespace ", which never equals the expected
            // name and is listed as (none).
            string? declared = File.ReadLines(file).FirstOrDefault(l => l.StartsWith("namespace ", StringComparison.Ordinal))?["namespace ".Length..].TrimEnd(';', ' ');
            if (declared != expected) wrong.Add($"{project}/{relative}: namespace {declared ?? "(none)"}, its folder says {expected}");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }
}
