using Throng.Desktop.Tools;
using Xunit;

namespace Throng.Tests.Desktop.Tools;

public sealed class FrameTimeHistogramTests
{
    [Fact]
    public void The_median_and_the_95th_percentile_come_from_every_frame_of_the_run_to_a_tenth_of_a_millisecond()
    {
        var times = new FrameTimeHistogram();
        Assert.Equal(0, times.Percentile(0.5));

        // 90 frames of 10 ms, 8 of 20 ms, one of 2 s (counted at the top) and values that are not frame times.
        for (var i = 0; i < 90; i++)
            times.Add(0.01f);
        for (var i = 0; i < 8; i++)
            times.Add(0.02f);
        times.Add(2f);
        times.Add(0f);
        times.Add(float.NaN);
        times.Add(float.PositiveInfinity);

        Assert.Equal(99, times.Count);
        Assert.Equal(10.0, times.Percentile(0.5), 1);
        Assert.Equal(20.0, times.Percentile(0.95), 1);
        Assert.Equal(FrameTimeHistogram.MaxMilliseconds, times.Percentile(1.0), 0);
    }
}
