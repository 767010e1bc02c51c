/*
 * Exercises the stamp that tells whether the tables were already checked: Of computes it from the
 * content folder, Record writes it to a file, and IsCurrent compares that file with a given stamp.
 * Each test has its own temp folder, with the stamp file outside the content so that recording it
 * does not change what is stamped.
 */
using PitMerge.Game.Data;

namespace PitMerge.Game.Tests.Data;

/// <summary>The start checks the tables again only when a file under the content folder changed.</summary>
public class TableCheckStampTests : IDisposable
{
    readonly TempFolder _temp = new("pitmerge-stamp-");
    string Content => Path.Combine(_temp.Path, "content");
    string StampFile => Path.Combine(_temp.Path, "data", "cache", "tables-checked.txt");

    public TableCheckStampTests()
    {
        Directory.CreateDirectory(Path.Combine(Content, "Json"));
        File.WriteAllText(Path.Combine(Content, "Json", "car.json"), """{"car":{}}""");
        File.WriteAllText(Path.Combine(Content, "Json", "level.json"), """{"level":{}}""");
    }

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void A_recorded_stamp_holds_until_a_table_is_edited_added_or_renamed()
    {
        var stamp = TableCheckStamp.Of(Content);
        Assert.False(TableCheckStamp.IsCurrent(StampFile, stamp)); // never checked
        // Nothing has made data/cache yet, so Record has to create the folders itself.
        TableCheckStamp.Record(StampFile, stamp);
        Assert.True(TableCheckStamp.IsCurrent(StampFile, TableCheckStamp.Of(Content)));

        // The edits pile up, and the stamp is recorded again after each one, so each is judged
        // against the state just before it. The last only renames a file, which shows that names
        // count as well as contents.
        var edits = new Action[]
        {
            () => File.WriteAllText(Path.Combine(Content, "Json", "car.json"), """{"car":{"x":1}}"""),
            () => File.WriteAllText(Path.Combine(Content, "Json", "quest.json"), "{}"),
            () => File.Move(Path.Combine(Content, "Json", "level.json"), Path.Combine(Content, "Json", "level2.json")),
        };
        foreach (var edit in edits)
        {
            edit();
            var now = TableCheckStamp.Of(Content);
            Assert.False(TableCheckStamp.IsCurrent(StampFile, now));
            TableCheckStamp.Record(StampFile, now);
        }
    }

    [Fact]
    public void A_damaged_or_unwritable_stamp_only_means_checking_again()
    {
        var stamp = TableCheckStamp.Of(Content);
        // Made by hand here because no Record call has run to create it.
        Directory.CreateDirectory(Path.GetDirectoryName(StampFile)!);
        File.WriteAllBytes(StampFile, [0xff, 0x00, 0x13]);
        Assert.False(TableCheckStamp.IsCurrent(StampFile, stamp));

        // A folder where the stamp would go: it cannot be written, and nothing throws.
        File.Delete(StampFile);
        Directory.CreateDirectory(StampFile);
        TableCheckStamp.Record(StampFile, stamp);
        Assert.False(TableCheckStamp.IsCurrent(StampFile, stamp));
    }
}
