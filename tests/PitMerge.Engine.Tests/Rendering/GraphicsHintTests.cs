using Microsoft.Data.Sqlite;
using PitMerge.Engine.Rendering;

namespace PitMerge.Engine.Tests.Rendering;

/// <summary>The copy of the graphics choice that lets the next start make its window before the store is open.</summary>
public sealed class GraphicsHintTests : IDisposable
{
    const string Software = "llvmpipe (LLVM 15.0.6, 256 bits)";
    readonly TempFolder _temp = new("pitmerge-graphics-hint-");
    string StoreFile => Path.Combine(_temp.Path, "prefs.db");
    string HintFile => Path.Combine(_temp.Path, "cache", "graphics.txt");

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        _temp.Dispose();
    }

    /// <summary>A run: opens the store, lets <paramref name="play"/> use it, closes it and keeps the copy, as the game does.</summary>
    void Run(Action<SqlitePreferenceStore> play)
    {
        var store = new SqlitePreferenceStore(StoreFile);
        play(store);
        var (preset, renderer) = (store.GetString(GraphicsQuality.PresetKey), store.GetString(GraphicsQuality.RendererKey));
        store.Dispose();
        GraphicsHint.Write(HintFile, StoreFile, preset, renderer);
    }

    [Fact]
    public void TheNextStartMakesItsWindowFromTheCopyAsItWouldFromTheStore()
    {
        // A new player's first start: nothing is stored yet, so nothing needs waiting for.
        var none = GraphicsHint.Read(HintFile, StoreFile);
        Assert.Equal(new GraphicsSettings(false, 30), new Host().Graphics.BeforeWindow(none, () => true));
        Assert.Equal(new GraphicsSettings(true, 0), new Host().Graphics.BeforeWindow(none, () => false));
        Run(store => new Host(new HostOptions { Prefs = store }).Graphics.WindowOpened(Software, msaa: false));
        var copy = GraphicsHint.Read(HintFile, StoreFile);
        Assert.NotNull(copy);
        Assert.Equal(new GraphicsSettings(false, 30), new Host().Graphics.BeforeWindow(copy, () => throw new InvalidOperationException("the renderer is known")));

        // A value the game cannot read is copied as it is and counts as auto just the same.
        Run(store => { store.SetString(GraphicsQuality.PresetKey, "ultra"); store.SetString(GraphicsQuality.RendererKey, "NVIDIA GeForce RTX 3060/PCIe/SSE2"); });
        var host = new Host();
        Assert.Equal(new GraphicsSettings(true, 0), host.Graphics.BeforeWindow(GraphicsHint.Read(HintFile, StoreFile), () => false));
        Assert.Equal(GraphicsPreset.Auto, host.Graphics.Preset);
    }

    [Fact]
    public void AStoreChangedSinceTheCopyWasMadeIsWaitedFor()
    {
        Run(store => store.SetString(GraphicsQuality.PresetKey, "low"));
        Assert.NotNull(GraphicsHint.Read(HintFile, StoreFile));

        // Changed by anything but a run that closed it (a restored backup, an imported save, a test's own hand).
        using (var other = new SqlitePreferenceStore(StoreFile)) other.SetString(GraphicsQuality.PresetKey, "high");
        Assert.Null(GraphicsHint.Read(HintFile, StoreFile));

        // A run ended without closing its store (a crash, a kill): its log is left beside the store.
        Run(_ => { });
        File.WriteAllText(StoreFile + "-wal", "an unfinished write");
        Assert.Null(GraphicsHint.Read(HintFile, StoreFile));

        // The store gone (the player deleted it): a new player's start, whatever the copy says.
        File.Delete(StoreFile);
        Assert.Null(GraphicsHint.Read(HintFile, StoreFile));   // its log alone is still a store to open
        File.Delete(StoreFile + "-wal");
        Assert.Equal(0, ((MemoryPreferenceStore)GraphicsHint.Read(HintFile, StoreFile)!).Count);
    }

    [Theory]
    [InlineData("")]
    [InlineData("pitmerge graphics 2\n")]                     // cut short
    [InlineData("pitmerge graphics 1\nhigh\nllvmpipe\n")]     // another format
    [InlineData("\0\0\0\0")]
    public void ADamagedOrForeignCopyIsNotTrusted(string text)
    {
        Run(_ => { });
        File.WriteAllText(HintFile, text);
        Assert.Null(GraphicsHint.Read(HintFile, StoreFile));
    }

    [Fact]
    public void ValuesThatDoNotFitOnALineOrACopyThatCannotBeWrittenLeaveNone()
    {
        Run(store => store.SetString(GraphicsQuality.RendererKey, "Odd\nRenderer"));
        Assert.Null(GraphicsHint.Read(HintFile, StoreFile));

        if (Directory.Exists(Path.GetDirectoryName(HintFile)!)) Directory.Delete(Path.GetDirectoryName(HintFile)!, recursive: true);
        File.WriteAllText(Path.GetDirectoryName(HintFile)!, "a file where the folder belongs");
        Run(store => store.SetString(GraphicsQuality.PresetKey, "low"));
        Assert.Null(GraphicsHint.Read(HintFile, StoreFile));
    }
}
