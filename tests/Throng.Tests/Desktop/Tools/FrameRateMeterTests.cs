/*
 * Feeds frame times to FrameRateMeter and checks that its rate and mean time agree, over a window
 * of the latest frames.
 */
using Throng.Desktop.Tools;
using Xunit;

namespace Throng.Tests.Desktop.Tools;

public sealed class FrameRateMeterTests
{
    [Theory]
    [InlineData(new[] { 1f / 60f }, 60, 16.67f)]
    [InlineData(new[] { 0.01f, 0.03f }, 50, 20f)] // uneven frames: the rate is that of the mean time
    [InlineData(new[] { 0.1f, 0f, float.NaN, -1f }, 10, 100f)] // no time at all is left out
    public void The_rate_and_the_time_come_from_the_same_frames(float[] pattern, int fps, float ms)
    {
        var meter = new FrameRateMeter();
        // Two windows' worth fills the meter and wraps it. For 0.01 and 0.03 s the mean is 0.02 s,
        // hence 50 fps; averaging the two rates would give about 67.
        for (var i = 0; i < 2 * FrameRateMeter.Window; i++)
            meter.Add(pattern[i % pattern.Length]);
        Assert.Equal(fps, meter.Fps);
        Assert.Equal(ms, meter.FrameSeconds * 1000f, 1);
    }

    [Fact]
    public void Only_the_last_window_of_frames_counts()
    {
        var meter = new FrameRateMeter();
        for (var i = 0; i < FrameRateMeter.Window; i++)
            meter.Add(0.1f);
        // Exactly one window of new frames must push out all the slow ones.
        for (var i = 0; i < FrameRateMeter.Window; i++)
            meter.Add(0.02f);
        Assert.Equal(50, meter.Fps);
        Assert.Equal(20f, meter.FrameSeconds * 1000f, 1);
    }
}
