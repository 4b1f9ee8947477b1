using Throng.Desktop.Hosting;
using Throng.Desktop.Platform;
using Throng.Engine.Platform;
using Xunit;

namespace Throng.Tests.Desktop.Platform;

public sealed class WindowPacingTests
{
    [Theory]
    [InlineData(60, 1, null, null, 60, true)]
    [InlineData(30, 0, null, null, 30, false)]
    [InlineData(-1, 2, null, null, 0, true)]
    [InlineData(60, 1, 0, false, 0, false)]
    [InlineData(60, 0, 144, true, 144, true)]
    public void The_command_line_overrides_the_games_pacing_and_a_negative_rate_means_no_cap(
        int gameFps, int gameVSyncCount, int? optionFps, bool? optionVSync, int fps, bool vsync)
    {
        var game = new FramePacing { TargetFrameRate = gameFps, VSyncCount = gameVSyncCount };

        var resolved = WindowPacing.Resolve(game, new HostOptions { FpsCap = optionFps, VSync = optionVSync });

        Assert.Equal((fps, vsync), resolved);
    }
}
