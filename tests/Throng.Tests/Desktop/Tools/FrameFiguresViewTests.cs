/*
 * Checks the text rows that FrameFiguresView builds from a FrameFigures value and three garbage
 * collection counts. Each test writes one or more frames into a view and then reads the rows back
 * or measures what the writing allocated.
 */
using System;
using Throng.Desktop.Tools;
using Xunit;

namespace Throng.Tests.Desktop.Tools;

public sealed class FrameFiguresViewTests
{
    /// <summary>
    /// The byte count is beyond the 32-bit range, and 0.017241 s must come out as 17.24 ms.
    /// </summary>
    private static readonly FrameFigures _busy = new(
        Fps: 58, FrameSeconds: 0.017241f, FixedSteps: 2, AllocatedBytes: 123_456_789_012L,
        Renderers: 5312, Instances: 3524, SceneDrawCalls: 41, PanelDrawCalls: 7);

    [Fact]
    public void Every_row_shows_its_figure_and_a_later_frame_replaces_the_earlier()
    {
        var view = new FrameFiguresView();
        // Wider numbers go in first: if 58 were written over 999 without resetting the length, a
        // stray digit would show in the row.
        view.Write(_busy with { Fps = 999, FixedSteps = 99, SceneDrawCalls = 999 }, 1, 1, 1, withPanel: false);
        view.Write(_busy, 12, 3, 1, withPanel: false);

        string[] expected =
        [
            "Frame rate: 58 fps",
            "Frame time: 17.24 ms (mean of the last 30)",
            "Fixed steps this frame: 2",
            "Allocated: 123456789012 bytes",
            "GC runs (gen 0/1/2): 12 / 3 / 1",
            "Renderers: 5312 (3524 instances drawn)",
            "Draw calls: 41 scene",
        ];
        Assert.Equal(expected.Length, view.Rows);
        for (var i = 0; i < view.Rows; i++)
            Assert.Equal(expected[i], $"{view.Label(i)}: {view.Value(i)}");
    }

    [Fact]
    public void The_imgui_panel_adds_its_own_draw_calls()
    {
        var view = new FrameFiguresView();
        view.Write(_busy, 0, 0, 0, withPanel: true);
        Assert.Equal("41 scene + 7 panel", view.Value(view.Rows - 1).ToString());
    }

    [Fact]
    public void Writing_a_frame_allocates_nothing()
    {
        var view = new FrameFiguresView();
        // One write before measuring keeps first-use allocations out of the count.
        view.Write(_busy, 1, 2, 3, withPanel: true);
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Changing figures force new text each time, and alternating withPanel covers both forms
        // of the draw call row.
        for (var i = 0; i < 100; i++)
            view.Write(_busy with { Fps = i, AllocatedBytes = i * 1000L }, i, i, i, withPanel: (i & 1) == 0);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
