using System;
using Throng.Engine.Platform;

namespace Throng.Desktop.Platform;

/// <summary>A monitor as the window system reports it: its name, and its place and size on the desktop in pixels.</summary>
public readonly record struct MonitorArea(string Name, int X, int Y, int Width, int Height)
{
    /// <summary>How many pixels of the rectangle (<paramref name="x"/>, <paramref name="y"/>, <paramref name="width"/>, <paramref name="height"/>) lie on this monitor.</summary>
    public long Overlap(int x, int y, int width, int height)
    {
        var w = Math.Min((long)x + width, (long)X + Width) - Math.Max(x, X);
        var h = Math.Min((long)y + height, (long)Y + Height) - Math.Max(y, Y);
        return w > 0 && h > 0 ? w * h : 0;
    }
}

/// <summary>Where a window goes: the monitor (its index), the client area's top-left corner on the desktop and its size, in pixels.</summary>
public readonly record struct Placement(int Monitor, int X, int Y, int Width, int Height);

/// <summary>
/// Turns a stored window (<see cref="WindowSettings"/>) into a place on today's monitors, and a
/// window's place back into what is stored. The window goes back to the monitor it was on, found
/// by name, or by index when no name was kept; a monitor that is gone sends it to the first one.
/// Its size in points becomes pixels at the window's scale factor, no larger than that monitor.
/// A window that comes back to its monitor keeps its place, pulled in as far as needed to lie
/// wholly on that monitor; one without a stored place, or whose monitor is gone, is centred.
/// Pure: the desktop window asks raylib for the monitors and applies the answer.
/// </summary>
public static class WindowPlacement
{
    public static Placement Place(WindowSettings stored, ReadOnlySpan<MonitorArea> monitors, float pixelsPerPoint)
    {
        var scale = float.IsFinite(pixelsPerPoint) && pixelsPerPoint > 0f ? pixelsPerPoint : 1f;
        var width = Math.Max(1, (int)MathF.Round(stored.Width * scale));
        var height = Math.Max(1, (int)MathF.Round(stored.Height * scale));
        if (monitors.IsEmpty)
            return new Placement(0, stored.X ?? 0, stored.Y ?? 0, width, height);

        var index = Find(stored, monitors);
        var returning = index >= 0;
        if (!returning)
            index = 0;
        var m = monitors[index];
        width = Math.Min(width, m.Width);
        height = Math.Min(height, m.Height);
        if (returning && stored.X is { } x && stored.Y is { } y)
            return new Placement(index, Math.Clamp(x, m.X, m.X + m.Width - width), Math.Clamp(y, m.Y, m.Y + m.Height - height), width, height);
        return new Placement(index, m.X + (m.Width - width) / 2, m.Y + (m.Height - height) / 2, width, height);
    }

    /// <summary>
    /// What to store for a window in the given mode whose client area is at (<paramref name="x"/>,
    /// <paramref name="y"/>) with a size in pixels: the size in points, the place, and the monitor
    /// holding most of it (the first when it lies on none).
    /// </summary>
    public static WindowSettings Remember(WindowMode mode, int x, int y, int width, int height, ReadOnlySpan<MonitorArea> monitors, float pixelsPerPoint)
    {
        var scale = float.IsFinite(pixelsPerPoint) && pixelsPerPoint > 0f ? pixelsPerPoint : 1f;
        var best = 0;
        long most = 0;
        for (var i = 0; i < monitors.Length; i++)
        {
            var overlap = monitors[i].Overlap(x, y, width, height);
            if (overlap > most)
            {
                most = overlap;
                best = i;
            }
        }
        return new WindowSettings(mode, (int)MathF.Round(width / scale), (int)MathF.Round(height / scale), x, y, best,
            monitors.IsEmpty ? null : monitors[best].Name);
    }

    /// <summary>
    /// The stored monitor among <paramref name="monitors"/>, or -1 when it is gone. Of several
    /// monitors with the stored name (two of one model), the one at the stored index wins.
    /// </summary>
    private static int Find(WindowSettings stored, ReadOnlySpan<MonitorArea> monitors)
    {
        var atIndex = stored.Monitor < monitors.Length ? stored.Monitor : -1;
        if (stored.MonitorName == null)
            return atIndex;
        if (atIndex >= 0 && monitors[atIndex].Name == stored.MonitorName)
            return atIndex;
        for (var i = 0; i < monitors.Length; i++)
        {
            if (monitors[i].Name == stored.MonitorName)
                return i;
        }
        return -1;
    }
}
