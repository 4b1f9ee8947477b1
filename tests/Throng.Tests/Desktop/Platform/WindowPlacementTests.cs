/*
 * Checks how WindowPlacement turns stored window settings into a place on the monitors present,
 * and how it turns a window's place back into settings. Place picks the monitor, scales the size
 * and fits the window in; Remember does the reverse, and one test feeds its result back into
 * Place. The monitors are plain rectangles, so no real screen is needed.
 */
using Throng.Desktop.Platform;
using Throng.Engine.Platform;
using Xunit;

namespace Throng.Tests.Desktop.Platform;

public sealed class WindowPlacementTests
{
    /// <summary>A laptop panel, and a bigger screen to its left whose desktop coordinates are negative.</summary>
    private static readonly MonitorArea[] _twoMonitors =
    [
        new("eDP-1", 0, 0, 1920, 1080),
        new("HDMI-1", -2560, -200, 2560, 1440),
    ];

    private static WindowSettings Stored(int width, int height, int? x, int? y, int monitor = 0, string? name = null) =>
        new(WindowMode.Windowed, width, height, x, y, monitor, name);

    /// <summary>
    /// Centring leaves half the spare room on each side: (1920 - 1280) / 2 = 320 and (1080 - 720) /
    /// 2 = 180. On the left monitor its origin is added: -2560 + 640 = -1920 and -200 + 360 = 160.
    /// Pulling in stops at the last position that fits: 1920 - 1000 = 920 and 1080 - 700 = 380. A
    /// stored name outranks the index, which is why HDMI-1 stored at index 0 resolves to 1.
    /// </summary>
    public static TheoryData<string, WindowSettings, Placement> Cases => new()
    {
        { "first start: centred on the first monitor", WindowSettings.Default, new(0, 320, 180, 1280, 720) },
        { "back where it was", Stored(1000, 700, 100, 50, 0, "eDP-1"), new(0, 100, 50, 1000, 700) },
        { "back on the other monitor, found by name after the order changed", Stored(800, 600, -2000, 0, 0, "HDMI-1"), new(1, -2000, 0, 800, 600) },
        { "partly off its monitor's right edge: pulled in", Stored(1000, 700, 1500, 900, 0, "eDP-1"), new(0, 920, 380, 1000, 700) },
        { "off every monitor: pulled onto its own", Stored(1000, 700, 9000, -9000, 0, "eDP-1"), new(0, 920, 0, 1000, 700) },
        { "its monitor unplugged: centred on the first", Stored(1000, 700, 4000, 100, 2, "DP-3"), new(0, 460, 190, 1000, 700) },
        { "no name kept and the index gone: centred on the first", Stored(1000, 700, 4000, 100, 5), new(0, 460, 190, 1000, 700) },
        { "no name kept, the index still there", Stored(1000, 700, -1500, 100, 1), new(1, -1500, 100, 1000, 700) },
        { "larger than its monitor: shrunk to it", Stored(4000, 3000, 10, 10, 0, "eDP-1"), new(0, 0, 0, 1920, 1080) },
        { "no place kept: centred on its monitor", Stored(1280, 720, null, null, 1, "HDMI-1"), new(1, -1920, 160, 1280, 720) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_stored_window_comes_back_wholly_on_a_monitor_that_exists(string what, WindowSettings stored, Placement expected)
    {
        var placed = WindowPlacement.Place(stored, _twoMonitors, pixelsPerPoint: 1f);

        Assert.Equal(expected, placed);
        var monitor = _twoMonitors[placed.Monitor];
        // The overlap equals the window's full area only if no part of it sticks out.
        Assert.True(monitor.Overlap(placed.X, placed.Y, placed.Width, placed.Height) == (long)placed.Width * placed.Height, $"{what}: wholly on {monitor.Name}");
    }

    [Fact]
    public void Of_two_monitors_of_one_model_the_one_at_the_stored_index_is_taken()
    {
        // The name matches both monitors, so only the stored index can tell them apart.
        MonitorArea[] twins = [new("Generic PnP Monitor", 0, 0, 1920, 1080), new("Generic PnP Monitor", 1920, 0, 1920, 1080)];

        Assert.Equal(1, WindowPlacement.Place(Stored(800, 600, 2000, 100, 1, "Generic PnP Monitor"), twins, 1f).Monitor);
        Assert.Equal(0, WindowPlacement.Place(Stored(800, 600, 100, 100, 0, "Generic PnP Monitor"), twins, 1f).Monitor);
    }

    [Fact]
    public void Sizes_are_stored_in_points_and_placed_in_pixels_at_the_scale_factor()
    {
        MonitorArea[] hiDpi = [new("eDP-1", 0, 0, 3840, 2160)];

        // 1280x720 points at scale 2 are 2560x1440 pixels, centred at (3840 - 2560) / 2 = 640 and
        // (2160 - 1440) / 2 = 360.
        var placed = WindowPlacement.Place(WindowSettings.Default, hiDpi, pixelsPerPoint: 2f);
        Assert.Equal(new Placement(0, 640, 360, 2560, 1440), placed);

        // Only the size is divided by the scale; the position stays in pixels, 640 and 360.
        var remembered = WindowPlacement.Remember(WindowMode.Windowed, placed.X, placed.Y, placed.Width, placed.Height, hiDpi, 2f);
        Assert.Equal(new WindowSettings(WindowMode.Windowed, 1280, 720, 640, 360, 0, "eDP-1"), remembered);
        Assert.Equal(placed, WindowPlacement.Place(remembered, hiDpi, 2f));
    }

    [Fact]
    public void The_monitor_remembered_is_the_one_holding_most_of_the_window()
    {
        // The window spans x from -500 to 700: 500 pixels on the left monitor and 700 on the
        // laptop, which wins.
        var straddling = WindowPlacement.Remember(WindowMode.Fullscreen, -500, 100, 1200, 700, _twoMonitors, 1f);
        Assert.Equal((0, "eDP-1", WindowMode.Fullscreen), (straddling.Monitor, straddling.MonitorName, straddling.Mode));

        // From -900 to 300, the left monitor holds 900 of the 1200 pixels.
        var mostlyLeft = WindowPlacement.Remember(WindowMode.Windowed, -900, 100, 1200, 700, _twoMonitors, 1f);
        Assert.Equal((1, "HDMI-1"), (mostlyLeft.Monitor, mostlyLeft.MonitorName));

        // With no monitors at all the result falls back to index 0 and no name.
        var nowhere = WindowPlacement.Remember(WindowMode.Windowed, 10, 10, 800, 600, [], 1f);
        Assert.Equal((0, (string?)null), (nowhere.Monitor, nowhere.MonitorName));
    }
}
