namespace PitMerge.Engine.Tests.Core;

/// <summary>The log file: its first line can wait for the window, and it starts again past its size cap, keeping the last few.</summary>
public class LogFileTests
{
    [Fact]
    public void TheFirstLineComesFirstAndAFullLogIsMovedAsideKeepingTheLastThree()
    {
        using var temp = new TempFolder("pitmerge-log-");
        string log = Path.Combine(temp.Path, "pitmerge.log");
        File.WriteAllText(log, new string('x', (int)Log.MaxFileBytes));   // last run's log, full
        File.WriteAllText(log + ".1", "one");
        File.WriteAllText(log + ".2", "two");
        File.WriteAllText(log + ".3", "three");                             // the oldest: dropped
        bool console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        try
        {
            Assert.True(Log.OpenFile(log, firstLine: false));
            Log.Info("said before the window opened");
            Log.FirstLine("PitMerge 1.2.3 on a test machine");
            Log.FirstLine("a second first line is no first line");
            Assert.Equal(Log.MaxFileBytes, new FileInfo(log + ".1").Length);
            Assert.Equal(["one", "two"], new[] { File.ReadAllText(log + ".2"), File.ReadAllText(log + ".3") });
            var lines = File.ReadAllLines(log);
            Assert.EndsWith("INFO PitMerge 1.2.3 on a test machine", lines[0]);
            Assert.EndsWith("said before the window opened", lines[1]);
            Assert.DoesNotContain(lines, l => l.Contains("a second first line"));

            // A long run fills it again: it starts afresh mid-run, the lines going on in the new file.
            var chunk = new string('y', 64 * 1024);
            for (long written = 0; written <= Log.MaxFileBytes; written += chunk.Length) Log.Info(chunk);
            Log.Info("after the cap");
        }
        finally
        {
            Log.CloseFile();
            Log.ConsoleEnabled = console;
        }
        Assert.Contains("after the cap", File.ReadAllText(log));
        Assert.True(new FileInfo(log).Length < Log.MaxFileBytes / 2);
        Assert.EndsWith("INFO PitMerge 1.2.3 on a test machine", File.ReadAllLines(log + ".1")[0]);   // this run's first file
        Assert.Equal(Log.MaxFileBytes, new FileInfo(log + ".2").Length);                               // last run's
        Assert.Equal("one", File.ReadAllText(log + ".3"));
        Assert.False(File.Exists(log + ".4"));
    }
}
