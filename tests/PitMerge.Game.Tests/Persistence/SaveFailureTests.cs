/*
 * Runs a whole booted game against a store whose writes can be switched to fail, and checks what
 * the player and the log are told. Setting Breaks arms a failure, advancing the game lets its
 * periodic save run into it, and setting Breaks to null makes writes succeed again. The first test
 * walks one host through disk full, locked and working in that order, so its log counts add up
 * from phase to phase. The second breaks the store just before quitting.
 */
using System.Text.Json;
using PitMerge.Game.Core;
using PitMerge.Game.Core.Persistence;
using PitMerge.Game.State;
using PitMerge.Game.State.Records;
using PitMerge.Game.Ui.Framework;

namespace PitMerge.Game.Tests.Persistence;

/// <summary>A game whose saves stop reaching the disk goes on, says so once and on screen, and loses nothing once saving works again.</summary>
public class SaveFailureTests
{
    /// <summary>A store in memory whose every write can be made to fail as a file would.</summary>
    sealed class BreakableStore : IPreferenceStore
    {
        readonly MemoryPreferenceStore _inner = new();
        PreferenceStoreException? _failure, _last;
        /// <summary>
        /// The exception is built once per assignment, so later failed writes throw this same
        /// instance until Breaks is set again. Setting null lets writes through but leaves
        /// WriteFailure as it was until one succeeds.
        /// </summary>
        public StoreFailure? Breaks { set => _failure = value is { } k ? new PreferenceStoreException($"Could not save: {k}.", "prefs.db", null, k) : null; }
        public PreferenceStoreException? WriteFailure => _last;

        /// <summary>
        /// Gate for the writing methods. An armed failure throws before the inner store is touched,
        /// so a failed write changes nothing and is remembered in _last. A write that succeeds
        /// clears _last, which makes WriteFailure describe the latest attempt.
        /// </summary>
        T Write<T>(Func<T> write)
        {
            if (_failure != null) throw _last = _failure;
            var r = write();
            _last = null;
            return r;
        }

        /// <summary>
        /// Reads bypass the gate: values saved earlier stay readable while writes fail, and a read
        /// neither sets nor clears WriteFailure.
        /// </summary>
        public int GetInt(string key, int defaultValue = 0) => _inner.GetInt(key, defaultValue);
        public float GetFloat(string key, float defaultValue = 0) => _inner.GetFloat(key, defaultValue);
        public string GetString(string key, string defaultValue = "") => _inner.GetString(key, defaultValue);
        public bool HasKey(string key) => _inner.HasKey(key);
        public IReadOnlyList<string> KeysStartingWith(string prefix) => _inner.KeysStartingWith(prefix);
        public void DeleteAll() => Write(() => { _inner.DeleteAll(); return 0; });
        public void SetInt(string key, int value) => Write(() => { _inner.SetInt(key, value); return 0; });
        public void SetFloat(string key, float value) => Write(() => { _inner.SetFloat(key, value); return 0; });
        public void SetString(string key, string value) => Write(() => { _inner.SetString(key, value); return 0; });
        public void DeleteKey(string key) => Write(() => { _inner.DeleteKey(key); return 0; });
        public void RenameKey(string key, string newKey) => Write(() => { _inner.RenameKey(key, newKey); return 0; });
        /// <summary>
        /// The gate is passed once for the whole batch. The writes inside go straight to the inner
        /// store's writer, so a batch fails before its first write or not at all through Breaks.
        /// </summary>
        public void Batch(Action<IPreferenceWriter> writes) => Write(() => { _inner.Batch(writes); return 0; });
    }

    static string Caption(string table, string id)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "content", "Json", table + ".json");
        return JsonDocument.Parse(File.ReadAllText(path)).RootElement.GetProperty(table).GetProperty(id).GetString()!;
    }

    [Theory]
    [InlineData("en", "caption-en")]
    [InlineData("ko", "caption-kr")]
    public void Failing_saves_never_stop_the_game_are_logged_once_per_kind_shown_on_screen_and_caught_up(string language, string table)
    {
        var store = new BreakableStore();
        var clock = new ManualWallClock(new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc));
        // Rethrowing: a save failure that escaped to a behaviour would fail the test.
        var host = new Host(new HostOptions { RethrowExceptions = true, Prefs = store, WallClock = clock, Seed = 7 });
        host.App.SystemLanguage = language;
        host.App.SystemLanguageGiven = true;
        List<string> log = new(), infos = new();
        // Warnings and worse go to log, Info goes to infos and lower levels are dropped, so the
        // recovery message can be checked for its level as well as its text. The lock keeps a list
        // intact if lines arrive from several threads.
        Action<LogLevel, string> sink = (level, line) => { var to = level >= LogLevel.Warning ? log : level == LogLevel.Info ? infos : null; if (to != null) lock (to) to.Add(line); };
        Log.AddSink(sink);
        try
        {
            GameBoot.Register(host);
            GameBoot.Start(host);
            // Moves the wall clock and the frame time together, 60 frames to the second, so timers
            // on either one see the same time pass.
            void Play(float seconds) { for (int i = 0; i < seconds * 60; i++) { clock.Advance(TimeSpan.FromSeconds(1 / 60.0)); host.Frame(1 / 60f); } }
            Play(1);
            var warning = Entity.Find(SaveWarningUi.kRootName)!.GetComponent<SaveWarningUi>()!;
            Assert.False(warning._strip!.ActiveSelf);

            store.Breaks = StoreFailure.DiskFull;
            // Three save intervals leave room for at least two failed saves, so the single log
            // line proves that repeats are not logged again.
            Play(3 * (float)PlaySession.kSaveEverySec);
            Assert.Single(log, l => l.StartsWith("Progress is not being saved"));
            Assert.True(GameContext.Of(host).SaveProblems.Failures >= 2);
            Assert.True(warning._strip.ActiveSelf);
            Assert.Equal(Caption(table, "save_warning_title"), warning._titleLb!.Text);
            Assert.Equal(Caption(table, "save_warning_disk_full"), warning._reasonLb!.Text);

            store.Breaks = StoreFailure.Locked;
            Play((float)PlaySession.kSaveEverySec + 1);
            // The list still holds the disk-full line, so a count of 2 means exactly one new line
            // for the new kind of failure.
            Assert.Equal(2, log.Count(l => l.StartsWith("Progress is not being saved")));
            Assert.Equal(Caption(table, "save_warning_locked"), warning._reasonLb.Text);

            // Saving works again: the next save writes what the failed ones could not.
            store.Breaks = null;
            Play((float)PlaySession.kSaveEverySec + 1);
            Assert.Contains(infos, l => l.StartsWith("Saving works again"));   // good news is no warning
            Assert.DoesNotContain(log, l => l.StartsWith("Saving works again"));
            Assert.False(warning._strip.ActiveSelf);
            // Taken before quitting, while the game state is live, to compare with what ends up in
            // the store.
            double gold = GameMgrUtil.info.invenInfo.Balance();
            host.Quit();
            Assert.Equal(gold, PrefsSerializer.Decode<InvenData>(store.GetString(SaveMgr.kInventory))._gold);
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void A_quit_whose_save_fails_still_ends_cleanly()
    {
        var store = new BreakableStore();
        var host = new Host(new HostOptions { RethrowExceptions = true, Prefs = store, Seed = 7 });
        GameBoot.Register(host);
        GameBoot.Start(host);
        host.Run(60);
        store.Breaks = StoreFailure.ReadOnly;
        host.Quit();
        // The recorded failure proves that quitting did attempt a write; with RethrowExceptions
        // on, an exception escaping from it should surface here.
        Assert.Equal(StoreFailure.ReadOnly, store.WriteFailure?.Kind);
    }
}
