/*
 * Times the construction of the table loaders against the content folder beside the benchmark
 * binary, in one job without warm-up and one with it. Setup fixes the folder and creates a host;
 * each run then points TableSource at that folder, builds the loaders and sums their entries.
 */
using BenchmarkDotNet.Attributes;
using PitMerge.Game.Data;

namespace PitMerge.Bench;

/// <summary>Loading every design table from the content folder, as a cold start does.</summary>
[MemoryDiagnoser]
[SimpleJob(BenchmarkDotNet.Engines.RunStrategy.ColdStart, launchCount: 3, warmupCount: 0, iterationCount: 5, id: "Cold")]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10, id: "Warm")]
public class TableLoadBench
{
    string _content = "";

    [GlobalSetup]
    public void Setup()
    {
        _content = Path.Combine(AppContext.BaseDirectory, "content");
        _ = new Host(); // the tables are read through the current run
    }

    [Benchmark]
    public int LoadAllTables()
    {
        // Holds the folder as the table source until the method returns, so it must be opened
        // before the first loader is built.
        using var scope = TableSource.UseFolder(_content);
        int rows = 0;
        _ = new SettingLoader();
        rows += new CaptionLoader()._captionTable.Count;
        rows += new ImageLoader()._pathTable.Count;
        rows += new CarLoader()._ids.Count;
        rows += new CarPartLoader()._ids.Count;
        rows += new CarUpgradeLoader()._ids.Count;
        rows += new LevelLoader()._ids.Count;
        rows += new MoneyLoader()._ids.Count;
        rows += new BoostLoader()._ids.Count;
        rows += new GrandPrixLoader()._ids.Count;
        rows += new QuestLoader()._ids.Count;
        rows += new ShopLoader()._ids.Count;
        rows += new TutorialLoader()._ids.Count;
        rows += new EffectLoader()._ids.Count;
        rows += new FxLoader()._ids.Count;
        // The sound table is optional: without its file the loader is skipped and the total is
        // smaller.
        if (File.Exists(Path.Combine(_content, "Json", "sound.json"))) rows += new SoundLoader()._ids.Count;
        return rows;
    }
}
