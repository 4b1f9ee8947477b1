/*
 * Drives a crowd benchmark frame by frame without drawing, and checks how it alternates shadows
 * and which frames it counts for each kind.
 */
using Throng.Desktop.Hosting;
using Xunit;

namespace Throng.Tests.Desktop.Hosting;

public sealed class CrowdBenchTests
{
    [Fact]
    public void Comparing_shadows_switches_them_in_stretches_and_counts_each_kind_apart_from_the_settling_frames()
    {
        var bench = CrowdBench.Start(new HostOptions { Scene = HostOptions.CrowdBenchScene, Frames = 200, Shadows = ShadowOption.Both })!;
        var switches = 0;
        var previous = bench.ShadowsThisFrame;
        for (var i = 0; i < 200; i++)
        {
            // The state is read before EndFrame, so it belongs to the frame being counted; the
            // first frame cannot register as a switch.
            if (bench.ShadowsThisFrame != previous)
                switches++;
            previous = bench.ShadowsThisFrame;
            bench.EndFrame(default);
        }

        Assert.Equal(200 / CrowdBench.ShadowStretch - 1, switches);
        // Frames 60 to 199 are measured: stretches 3 to 9, the odd ones without shadows, 18 frames
        // of each counted once the first two have settled.
        var line = bench.ShadowComparison()!;
        // Stretches 4, 6 and 8 have shadows, giving 3 × 18 = 54 frames; stretches 3, 5, 7 and 9 do
        // not, giving 4 × 18 = 72.
        Assert.Contains("shadows_on_frames=54 ", line, System.StringComparison.Ordinal);
        Assert.Contains("shadows_off_frames=72 ", line, System.StringComparison.Ordinal);
        Assert.Null(CrowdBench.Start(new HostOptions { Scene = HostOptions.CrowdBenchScene, Frames = 200 })!.ShadowComparison());
    }
}
