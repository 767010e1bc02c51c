
namespace PitMerge.Engine.Tests.Core;

public class TimingSummaryTests
{
    [Fact]
    public void TenMillionFramesKeepAFixedSizeAndTheirTrueFigures()
    {
        // 1 to 10 ms in even steps, and every 1000th frame a 250 ms hitch.
        static double Feed(TimingSummary summary, int frames)
        {
            double sum = 0;
            for (int i = 0; i < frames; i++)
            {
                double ms = i % 1000 == 999 ? 250.0 : 1.0 + 9.0 * (i % 1000) / 998.0;
                summary.Add(ms);
                sum += ms;
            }
            return sum;
        }
        const int N = 10_000_000;
        var fresh = new TimingSummary();
        long before = GC.GetAllocatedBytesForCurrentThread();
        double sum = Feed(fresh, N);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The runtime's one-time work (compiling the loop again at a higher tier, late on a busy
        // machine) may land inside that pass; adding itself would allocate in every pass.
        for (int pass = 0; pass < 3 && allocated != 0; pass++)
        {
            var again = new TimingSummary();
            before = GC.GetAllocatedBytesForCurrentThread();
            Feed(again, 1_000_000);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, allocated);
        Assert.Equal(N, fresh.Count);
        Assert.Equal(sum / N, fresh.Mean, 6);
        Assert.Equal(250.0, fresh.Max);
        // Percentiles read at most one 2% bucket high, never low.
        foreach (var (p, truth) in new[] { (0.5, 1.0 + 9.0 * 499 / 998.0), (0.95, 1.0 + 9.0 * 949 / 998.0), (0.999, 10.0), (1.0, 250.0) })
        {
            double got = fresh.Percentile(p);
            Assert.InRange(got, truth, truth * 1.02 + 1e-9);
        }
    }

    [Theory]
    [InlineData(new double[0], 0, 0, 0)]                      // nothing measured
    [InlineData(new[] { 0.0, 0.0, 0.0 }, 0, 0, 0)]            // nothing drawn headless: zero, not the smallest bucket
    [InlineData(new[] { 3e6, 1.0 }, 3e6, 3e6, 1.5e6 + 0.5)]   // beyond the histogram's range: the maximum
    [InlineData(new[] { double.NaN, -4.0, 2.0 }, 2.0, 2.0, 2.0 / 3)] // a broken clock reading counts as zero
    public void EdgesReportWhatWasSeen(double[] values, double p95, double max, double mean)
    {
        var s = new TimingSummary();
        foreach (var v in values) s.Add(v);
        Assert.Equal(values.Length, s.Count);
        Assert.Equal(max, s.Max);
        Assert.Equal(mean, s.Mean, 6);
        Assert.Equal(p95, s.Percentile(0.95), 6);
    }
}
