
namespace PitMerge.Window.Tests;

public class FramePacerTests
{
    // The graphics quality's cap limits the focused rate; behind other windows it is a sixth of that,
    // five to ten frames, minimised nothing is drawn.
    [Theory]
    [InlineData(true, false, 60, 0, 60, true)]
    [InlineData(true, false, 60, 30, 30, true)]
    [InlineData(true, false, -1, 30, 30, true)]     // the platform's rate is 60
    [InlineData(true, false, 20, 30, 20, true)]     // a cap never raises the game's own rate
    [InlineData(false, false, 60, 30, 5, true)]
    [InlineData(false, false, 120, 0, 10, true)]
    [InlineData(false, false, 60, 20, 5, true)]
    [InlineData(false, false, 60, 0, 10, true)]
    [InlineData(false, false, 60, 5, 5, true)]
    [InlineData(true, true, 60, 30, 10, false)]
    [InlineData(false, true, 60, 0, 10, false)]
    public void TheFocusedRateIsTheCapAndTheIdleRatesStayBelowIt(bool focused, bool minimised, int target, int cap, int fps, bool draw)
        => Assert.Equal((fps, draw), FramePacer.RateFor(focused, minimised, target, cap));
}
