/*
 * Checks how the graphics level is chosen, stored and turned into anti-aliasing and a frame rate
 * cap. A run goes through two calls: BeforeWindow plans the settings from a store, or from a guess
 * when no renderer is known, and WindowOpened then reports the real renderer. Choose and
 * UseForThisRun change the level later on. A second host on the same store stands for the next
 * start, and FailingStore for a store that cannot be read or written.
 */
using Microsoft.Data.Sqlite;
using PitMerge.Engine.Rendering;

namespace PitMerge.Engine.Tests.Rendering;

public sealed class GraphicsQualityTests : IDisposable
{
    readonly TempFolder _temp = new("pitmerge-graphics-");

    public void Dispose()
    {
        // Pooled connections keep the database file open after their store is disposed. They have
        // to be closed first, or deleting the folder can fail on Windows.
        SqliteConnection.ClearAllPools();
        _temp.Dispose();
    }

    /// <summary>
    /// The telling word can stand anywhere in the string, also inside brackets: D3D12 appears both
    /// as software and as a GPU, depending on what follows it. An unknown or empty name counts as a
    /// GPU.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("Mesa X11 swrast", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("ANGLE (Google, Vulkan 1.3.0 (SwiftShader Device (Subzero) (0x0000C0DE)), SwiftShader driver)", true)]
    [InlineData("zink Vulkan 1.3(llvmpipe (LLVM 15.0.7, 256 bits) (MESA_LLVMPIPE))", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("D3D12 (Microsoft Basic Render Driver)", true)]
    [InlineData("Apple Software Renderer", true)]
    [InlineData("SWR (LLVM 12.0.0, 256 bits)", true)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6800 (navi21, LLVM 15.0.7, DRM 3.49, 6.1.0-13-amd64)", false)]   // LLVM alone is no sign
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("Apple M1", false)]
    [InlineData("virgl (Intel(R) Iris(R) Xe Graphics)", false)]   // a virtual machine's window onto the host's GPU
    [InlineData("D3D12 (NVIDIA GeForce GTX 1650)", false)]
    [InlineData("", false)]
    public void TheRendererStringTellsSoftwareFromAGpu(string renderer, bool software)
        => Assert.Equal(software, GraphicsQuality.IsSoftwareRenderer(renderer));

    /// <summary>
    /// The renderer matters to Auto only. Low keeps its cap of 30 on a GPU, and High keeps
    /// anti-aliasing on a software renderer.
    /// </summary>
    [Theory]
    [InlineData(GraphicsPreset.Auto, true, false, 30)]
    [InlineData(GraphicsPreset.Auto, false, true, 0)]
    [InlineData(GraphicsPreset.Low, false, false, 30)]
    [InlineData(GraphicsPreset.Medium, true, false, 0)]
    [InlineData(GraphicsPreset.High, true, true, 0)]
    public void EachLevelGivesItsAntiAliasingAndFrameRate(GraphicsPreset preset, bool software, bool msaa, int cap)
        => Assert.Equal(new GraphicsSettings(msaa, cap), GraphicsQuality.Resolve(preset, software));

    [Theory]
    [InlineData(true, null, null, true, false)]
    [InlineData(true, null, null, false, true)]       // no GPU device: Mesa falls back to llvmpipe
    [InlineData(true, "1", null, true, true)]
    [InlineData(true, "0", null, true, false)]
    [InlineData(true, null, "llvmpipe", true, true)]
    [InlineData(true, null, "radeonsi", true, false)]
    [InlineData(false, "1", "llvmpipe", false, false)] // elsewhere the variables mean nothing
    public void AFirstRunGuessesFromTheMachine(bool linux, string? alwaysSoftware, string? gallium, bool gpuDevice, bool guess)
    {
        // Stands in for the process environment, so the result does not depend on the machine
        // running the test. Null means the variable is not set, which differs from "0".
        string? Env(string name) => name switch { "LIBGL_ALWAYS_SOFTWARE" => alwaysSoftware, "GALLIUM_DRIVER" => gallium, _ => null };
        Assert.Equal(guess, GraphicsQuality.GuessSoftware(linux, Env, gpuDevice));
    }

    /// <summary>
    /// Each call opens the same file, so a second store sees what the first one saved. The caller
    /// disposes it.
    /// </summary>
    SqlitePreferenceStore Store() => new(Path.Combine(_temp.Path, "prefs.db"));

    [Fact]
    public void TheChoiceIsStoredAndItsFrameRateAppliesAtOnce()
    {
        using (var prefs = Store())
        {
            var host = new Host(new HostOptions { Prefs = prefs });
            host.Graphics.WindowOpened("NVIDIA GeForce RTX 3060/PCIe/SSE2", msaa: true);
            Assert.Equal((GraphicsPreset.Auto, 0), (host.Graphics.Preset, host.App.FrameRateCap));

            host.Graphics.Choose(GraphicsPreset.Low);
            Assert.Equal(30, host.App.FrameRateCap);
            // The window was opened with anti-aliasing and Low wants none. That cannot change in
            // an open window, while the cap above followed at once.
            Assert.True(host.Graphics.MsaaWaitsForRestart);
        }
        // The second run. The first store is closed by now, so the choice can only come from the
        // file.
        using (var prefs = Store())
        {
            var host = new Host(new HostOptions { Prefs = prefs });
            Assert.Equal(GraphicsPreset.Low, host.Graphics.Preset);
            // The guess throws if it is called. WindowOpened stored the renderer in the first run,
            // so there is nothing left to guess.
            Assert.False(host.Graphics.BeforeWindow(prefs, () => throw new InvalidOperationException("the stored renderer is known")).Msaa);
            Assert.Equal(30, host.App.FrameRateCap);
        }
    }

    /// <summary>
    /// Enum.TryParse accepts a number such as "3", so reading the preset with it and no further
    /// check would break that case.
    /// </summary>
    [Theory]
    [InlineData("ultra")]
    [InlineData("")]
    [InlineData("3")]
    [InlineData("low; DROP TABLE prefs")]
    public void AnUnreadableStoredChoiceIsAuto(string stored)
    {
        var host = new Host();
        host.Prefs.SetString(GraphicsQuality.PresetKey, stored);
        Assert.Equal(GraphicsPreset.Auto, host.Graphics.Preset);
    }

    [Fact]
    public void AStoredChoiceOfAnotherKindIsAuto()
    {
        var host = new Host();
        // The key normally holds text. A number under it must read as Auto and not throw.
        host.Prefs.SetInt(GraphicsQuality.PresetKey, 3);
        Assert.Equal(GraphicsPreset.Auto, host.Graphics.Preset);
        host.Prefs.SetFloat(GraphicsQuality.PresetKey, 1.5f);
        Assert.Equal(GraphicsPreset.Auto, host.Graphics.Preset);
    }

    [Fact]
    public void AutoFollowsTheRendererTheLastRunSawAndTheGuessOnlyOnAFirstRun()
    {
        var host = new Host();
        Assert.False(host.Graphics.BeforeWindow(host.Prefs, () => true).Msaa);   // first run, guessed software
        Assert.Equal(30, host.App.FrameRateCap);

        // The window turned out to be on a GPU: the frame rate follows now, anti-aliasing at the next start.
        host.Graphics.WindowOpened("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", msaa: false);
        Assert.Equal(0, host.App.FrameRateCap);
        // Auto on a GPU wants anti-aliasing, but this window was opened without it.
        Assert.True(host.Graphics.MsaaWaitsForRestart);

        var next = new Host(new HostOptions { Prefs = host.Prefs });
        // The guess still says software, yet the renderer stored by the last run wins. Both hosts
        // share one store, which makes this the second start.
        Assert.True(next.Graphics.BeforeWindow(next.Prefs, () => true).Msaa);
        next.Graphics.WindowOpened("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", msaa: true);
        // The window now has what Auto wants, so nothing is left waiting.
        Assert.False(next.Graphics.MsaaWaitsForRestart);
    }

    [Fact]
    public void ARunsOwnChoiceWinsButIsNotStored()
    {
        var host = new Host();
        host.Prefs.SetString(GraphicsQuality.PresetKey, "high");
        // The override takes effect over the stored "high", cap included, without writing to the
        // store.
        host.Graphics.UseForThisRun(GraphicsPreset.Low);
        Assert.Equal((GraphicsPreset.Low, 30), (host.Graphics.Preset, host.App.FrameRateCap));
        Assert.Equal("high", host.Prefs.GetString(GraphicsQuality.PresetKey));

        // A choice made in Settings during that run is the player's again.
        host.Graphics.Choose(GraphicsPreset.Medium);
        // Choose has to do two things: end the override, or Low would still be reported, and store
        // the new level in lower case.
        Assert.Equal((GraphicsPreset.Medium, "medium"), (host.Graphics.Preset, host.Prefs.GetString(GraphicsQuality.PresetKey)));
    }

    /// <summary>A store on a full or read-only disk (every write fails), or one still opening (everything fails).</summary>
    sealed class FailingStore(bool reads) : IPreferenceStore
    {
        /// <summary>
        /// Stays empty, since each write below throws before reaching it. Reads that are allowed
        /// therefore return the caller's default.
        /// </summary>
        readonly MemoryPreferenceStore _inner = new();
        static Exception Fail() => new PreferenceStoreException("the disk is full");
        /// <summary>
        /// The read is passed as a function so that it does not run when reads are off. That case
        /// throws another exception type than a failed write, and the graphics code has to cope
        /// with both.
        /// </summary>
        T Read<T>(Func<T> read) => reads ? read() : throw new InvalidOperationException("the store is not open yet");
        public int GetInt(string key, int defaultValue = 0) => Read(() => _inner.GetInt(key, defaultValue));
        public float GetFloat(string key, float defaultValue = 0f) => Read(() => _inner.GetFloat(key, defaultValue));
        public string GetString(string key, string defaultValue = "") => Read(() => _inner.GetString(key, defaultValue));
        public bool HasKey(string key) => Read(() => _inner.HasKey(key));
        public IReadOnlyList<string> KeysStartingWith(string prefix) => Read(() => _inner.KeysStartingWith(prefix));
        public void DeleteAll() => throw Fail();
        public void Batch(Action<IPreferenceWriter> writes) => throw Fail();
        public void SetInt(string key, int value) => throw Fail();
        public void SetFloat(string key, float value) => throw Fail();
        public void SetString(string key, string value) => throw Fail();
        public void DeleteKey(string key) => throw Fail();
        public void RenameKey(string key, string newKey) => throw Fail();
    }

    [Fact]
    public void TheWindowIsPlannedFromTheStoreItIsGivenWhileTheHostsIsStillOpening()
    {
        // Any read of this host's own store throws, so the plan has to come from the store handed
        // to BeforeWindow.
        var host = new Host(new HostOptions { Prefs = new FailingStore(reads: false) });
        var opened = new MemoryPreferenceStore();
        opened.SetString(GraphicsQuality.PresetKey, "medium");
        opened.SetString(GraphicsQuality.RendererKey, "NVIDIA GeForce RTX 3060/PCIe/SSE2");
        Assert.Equal(new GraphicsSettings(false, 0), host.Graphics.BeforeWindow(opened, () => true));
        // The level has to be remembered from BeforeWindow, because looking it up in the host's
        // store would throw.
        Assert.Equal(GraphicsPreset.Medium, host.Graphics.Preset);

        // A store that could not open at all: auto, by the guess.
        var other = new Host(new HostOptions { Prefs = new FailingStore(reads: false) });
        // Without a store the guess decides. It says software, so Auto gives no anti-aliasing and
        // a cap of 30.
        Assert.Equal(new GraphicsSettings(false, 30), other.Graphics.BeforeWindow(null, () => true));
        Assert.Equal(GraphicsPreset.Auto, other.Graphics.Preset);
    }

    [Fact]
    public void AStoreThatCannotWriteStillLetsTheChoiceHoldForThisRun()
    {
        var host = new Host(new HostOptions { Prefs = new FailingStore(reads: true) });
        // Storing the renderer fails here, but the failure must not reach the caller, and the cap
        // still has to follow the renderer.
        host.Graphics.WindowOpened("llvmpipe (LLVM 15.0.6, 256 bits)", msaa: false);
        Assert.Equal(30, host.App.FrameRateCap);
        host.Graphics.Choose(GraphicsPreset.Medium);
        // The store is still empty and would read as Auto, so Medium can only come from what the
        // host keeps in memory.
        Assert.Equal((GraphicsPreset.Medium, 0), (host.Graphics.Preset, host.App.FrameRateCap));
    }
}
