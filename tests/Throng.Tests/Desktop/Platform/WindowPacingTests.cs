/*
 * Checks how WindowPacing.Resolve settles the frame cap and vertical sync from three sources. A
 * null means that the source has no say and the next one is asked.
 */
using Throng.Desktop.Hosting;
using Throng.Desktop.Platform;
using Throng.Engine.Platform;
using Xunit;

namespace Throng.Tests.Desktop.Platform;

public sealed class WindowPacingTests
{
    /// <summary>
    /// A cap of 0 in the result means no cap, and 0 is also a real choice that overrides lower
    /// sources, unlike null. A VSyncCount of 1 or 2 turns vertical sync on. In the last row the cap
    /// 144 comes from the settings and the sync from the command line.
    /// </summary>
    [Theory]
    [InlineData(60, 1, null, null, null, null, 60, true)]
    [InlineData(30, 0, null, null, null, null, 30, false)]
    [InlineData(-1, 2, null, null, null, null, 0, true)]
    [InlineData(60, 1, 0, false, null, null, 0, false)]
    [InlineData(60, 0, 144, true, null, null, 144, true)]
    [InlineData(60, 0, null, null, 120, true, 120, true)] // the player's settings over the game's
    [InlineData(60, 1, null, null, 0, false, 0, false)]
    [InlineData(60, 0, 30, false, 120, true, 30, false)] // the command line over the player's settings
    [InlineData(60, 0, null, true, 144, null, 144, true)] // each of the two on its own
    public void The_command_line_wins_over_the_players_settings_which_win_over_the_games_pacing_and_a_negative_rate_means_no_cap(
        int gameFps, int gameVSyncCount, int? optionFps, bool? optionVSync, int? settingFps, bool? settingVSync, int fps, bool vsync)
    {
        var game = new FramePacing { TargetFrameRate = gameFps, VSyncCount = gameVSyncCount };
        var settings = new LocalSettings { FrameRateCap = settingFps, VSync = settingVSync };

        var resolved = WindowPacing.Resolve(game, new HostOptions { FpsCap = optionFps, VSync = optionVSync }, settings);

        Assert.Equal((fps, vsync), resolved);
    }
}
