using BenchmarkDotNet.Attributes;
using PitMerge.Game.State;

namespace PitMerge.Bench;

/// <summary>
/// The running game's steady save on a real SQLite file: one save of the changed records with the
/// alive moment (every five seconds), and the per-frame tick that only checks whether one is due.
/// </summary>
[MemoryDiagnoser]
public class SessionBench
{
    string _dir = null!;
    SqlitePreferenceStore _prefs = null!;
    GameInfo _info = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "pitmerge-session-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        _prefs = new SqlitePreferenceStore(Path.Combine(_dir, "prefs.db"));
        new Host(new HostOptions { ContentRoot = Path.Combine(AppContext.BaseDirectory, "content"), Prefs = _prefs }).Frame(1f / 60f);
        StateEvents.Capture(_ => { });
        _info = new GameInfo();
        _info.FirstSetting();
        _info.OnApplicationFocus(); // running: the cadence is on
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _prefs.Dispose();
        Directory.Delete(_dir, true);
    }

    [Benchmark(Description = "progress save: changed records and the alive moment, one transaction")]
    public void Save() => _info.SaveProgress();

    [Benchmark(Description = "GameInfo.Update while running, no save due")]
    public void Tick() => _info.Update();
}
