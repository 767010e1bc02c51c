
namespace PitMerge.Window.Tests;

/// <summary>Where a remembered window opens, for the monitors there are now (no display needed).</summary>
public class WindowPlacementTests
{
    static readonly MonitorArea Laptop = new(0, 0, 1920, 1080);
    static readonly MonitorArea RightOfIt = new(1920, 0, 2560, 1440);
    static readonly MonitorArea LeftOfIt = new(-1280, 0, 1280, 1024);
    static readonly MonitorArea Above = new(0, -1080, 1920, 1080);

    static readonly Dictionary<string, MonitorArea[]> Layouts = new()
    {
        ["none"] = [],
        ["laptop"] = [Laptop],
        ["laptop+right"] = [Laptop, RightOfIt],
        ["laptop+left"] = [Laptop, LeftOfIt],
        ["laptop+above"] = [Laptop, Above],
    };

    [Theory]
    // layout, saved x, y, width, height -> position kept, opening size
    [InlineData("laptop", 100, 50, 540, 960, true, 540, 960)]
    [InlineData("laptop+right", 2500, 200, 540, 960, true, 540, 960)]    // on the second monitor
    [InlineData("laptop", 2500, 200, 540, 960, false, 540, 960)]         // that monitor is gone
    [InlineData("laptop+left", -900, 10, 540, 960, true, 540, 960)]      // left of the main one: negative x
    [InlineData("laptop", -900, 10, 540, 960, false, 540, 960)]
    [InlineData("laptop+above", 100, -1000, 540, 960, true, 540, 960)]
    [InlineData("laptop", 100, -1000, 540, 960, false, 540, 960)]
    [InlineData("laptop", 100, -5, 540, 960, false, 540, 960)]           // its top above the screen: the title bar out of reach
    [InlineData("laptop", 100, 1060, 540, 960, false, 540, 960)]         // only 20 pixels of it left at the bottom
    [InlineData("laptop", 1850, 100, 540, 960, false, 540, 960)]         // 70 pixels of its top at the right edge: too little to grab
    [InlineData("laptop", 1800, 100, 540, 960, true, 540, 960)]          // 120 pixels: enough
    [InlineData("laptop", 100, 50, 4000, 3000, true, 1920, 1080)]        // larger than its monitor now: cut to it
    [InlineData("laptop+right", 2000, 50, 2400, 1400, true, 2400, 1400)] // the big monitor holds it
    [InlineData("laptop", 100, 50, 20, 30, true, 270, 480)]              // a sliver grows to the smallest usable window
    [InlineData("none", 100, 50, 700, 900, false, 700, 900)]             // no monitor known: the size alone
    public void ASavedPositionCountsOnlyWhileItLiesOnAMonitor(string layout, int x, int y, int w, int h, bool kept, int openW, int openH)
    {
        var monitors = Layouts[layout];
        var (width, height, position, _) = WindowPlacement.Resolve(new WindowPlacement(x, y, w, h, false), 540, 960, monitors);
        Assert.Equal((openW, openH), (width, height));
        // A place on no monitor comes back centred on the main one (with no monitor known the system places it).
        var back = monitors.Length == 0 ? null : ((int, int)?)WindowPlacement.Centred(openW, openH, monitors[0]);
        Assert.Equal(kept ? (x, y) : back, position);
    }

    [Theory]
    // monitor size, display scale -> the first window (portrait 9:16, at most 90 % of the height)
    [InlineData(1024, 768, 1.0f, 389, 691)]
    [InlineData(1366, 768, 1.0f, 389, 691)]
    [InlineData(1280, 1024, 1.0f, 518, 921)]
    [InlineData(1920, 1080, 1.0f, 540, 960)]     // the design size fits
    [InlineData(1920, 1080, 1.5f, 547, 972)]     // 150 %: as tall as the screen allows
    [InlineData(3840, 2160, 2.0f, 1080, 1920)]   // 200 % on a 4K screen: the design size at twice the pixels
    [InlineData(800, 600, 1.0f, 304, 540)]
    [InlineData(640, 480, 1.0f, 270, 480)]       // smaller than the minimum: the minimum
    [InlineData(400, 1200, 1.0f, 360, 640)]      // a narrow screen limits the width instead
    public void TheFirstWindowFitsItsMonitorAtTheDisplaysScale(int monitorW, int monitorH, float dpi, int w, int h)
    {
        var monitor = new MonitorArea(0, 0, monitorW, monitorH);
        var (width, height, position, fullscreen) = WindowPlacement.Resolve(null, 540, 960, [monitor], dpi);
        Assert.Equal((w, h), (width, height));
        Assert.Equal(WindowPlacement.Centred(w, h, monitor), position);
        Assert.False(fullscreen);
        var (x, y) = position!.Value;
        Assert.True(x >= 0 && y >= 0 && x + w <= monitorW && y + h <= monitorH || w == WindowPlacement.MinWidth, $"{w}x{h} at {x},{y} leaves the screen");
    }

    [Fact]
    public void TheFirstWindowOpensOnTheMonitorTheSystemChoseAndAnAskedForSizeIsKept()
    {
        var (w, h, at, _) = WindowPlacement.Resolve(null, 540, 960, Layouts["laptop+left"], currentMonitor: 1);
        Assert.Equal((518, 921), (w, h));
        Assert.Equal(WindowPlacement.Centred(518, 921, LeftOfIt), at);
        var (askedW, askedH, _, _) = WindowPlacement.Resolve(null, 540, 960, [new MonitorArea(0, 0, 1024, 768)], fitFirst: false);
        Assert.Equal((540, 960), (askedW, askedH));
        Assert.Equal((540, 960, ((int, int)?)null, false), WindowPlacement.Resolve(null, 540, 960, []));
    }

    [Fact]
    public void ThePlacementIsKeptInTheStoreAndABrokenOneIsIgnored()
    {
        var store = new MemoryPreferenceStore();
        Assert.Null(WindowPlacement.Load(store));
        var p = new WindowPlacement(-900, 12, 600, 900, Fullscreen: true);
        p.Save(store);
        Assert.Equal(p, WindowPlacement.Load(store));
        store.SetInt(WindowPlacement.kWidth, 0);                  // a size that is no size
        Assert.Null(WindowPlacement.Load(store));
        store.SetString(WindowPlacement.kWidth, "wide");          // another kind of value: read as none
        Assert.Null(WindowPlacement.Load(store));
    }
}
