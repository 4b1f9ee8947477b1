using System.Numerics;
using Throng.Automation;
using Throng.Engine.Hosting;
using Throng.Engine.Mathematics;
using Throng.Engine.Scene;
using Throng.Engine.UI;
using Throng.Game;
using Throng.Tests.Support;
using UI;
using Xunit;

namespace Throng.Tests.Game.UI.UI;

/// <summary>
/// Nothing of the HUD sits on anything else of it: over the lobby and the first 300 frames of a
/// match with nine crowds, played by the scripted player, every frame's drawn HUD pieces (each
/// piece of a shown screen, each leaderboard row, each crowd label and edge arrow, the joystick) are collected
/// as the screen rectangles their graphics cover, and no two of them overlap.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class HudOverlapTests
{
    /// <summary>A level number with eight bots.</summary>
    private const int _nineCrowdLevel = 8;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(640, 360)]
    [InlineData(1920, 1080)]
    public void No_two_pieces_of_the_hud_overlap_in_any_frame(int width, int height)
    {
        using var tw = TestWorld.WithGame(4);
        var size = new Vector2(width, height);
        tw.World.UI.ScreenSize = size;
        foreach (var camera in tw.World.Rendering.Cameras)
            camera.ScreenSize = size;
        using var runner = new MatchRunner(tw.World, new MatchRunOptions(Frames: 400, Level: _nineCrowdLevel));
        var lobby = tw.World.FindFirst<LobbyScreen>()!;
        var pieces = new List<(string Name, Rect Rect)>();
        var matchFrames = 0;
        var labelsSeen = 0;
        var arrowsSeen = 0;
        var mostMarked = 0;
        var markers = tw.World.FindFirst<IndicatorSystem>()!;
        for (var frame = 0; matchFrames < 300; frame++)
        {
            Assert.True(frame < 1000, "the match started");
            runner.RunFrame();
            // Drawn frames, as the window's: a frame that draws nothing does not lay the markers out.
            tw.World.Rendering.UpdateVisibility();
            if (!lobby.IsShown)
                matchFrames++;
            mostMarked = Math.Max(mostMarked, markers.Indicators.Count(i => !i.IsFree));
            pieces.Clear();
            Collect(tw.World, pieces);
            labelsSeen += pieces.Count(p => p.Name.StartsWith("label", StringComparison.Ordinal));
            arrowsSeen += pieces.Count(p => p.Name.StartsWith("arrow", StringComparison.Ordinal));
            for (var a = 0; a < pieces.Count; a++)
            {
                for (var b = a + 1; b < pieces.Count; b++)
                {
                    Assert.False(HudRects.Overlap(pieces[a].Rect, pieces[b].Rect),
                        $"frame {frame} at {width}x{height}: {pieces[a].Name} {pieces[a].Rect} overlaps {pieces[b].Name} {pieces[b].Rect}");
                }
            }
        }
        Assert.Equal(9, mostMarked);
        Assert.True(labelsSeen > 300 && arrowsSeen > 0, $"labels {labelsSeen} and arrows {arrowsSeen} were drawn");
    }

    /// <summary>Every drawn piece of the HUD: the children of each shown screen's root, the leaderboard's rows, the markers' labels and arrows.</summary>
    private static void Collect(World world, List<(string, Rect)> pieces)
    {
        foreach (var screen in All<Screen>(world))
        {
            if (!screen.IsShown || !screen.Node.ActiveInHierarchy)
                continue;
            var canvas = screen.Node.GetComponentInParent<Canvas>()!;
            foreach (var child in screen.Root!.Transform.Children)
                Add(pieces, $"{screen.GetType().Name}/{child.Node.Name}", child.Node, canvas);
        }
        foreach (var row in All<LeaderboardItem>(world))
        {
            if (row.Node.ActiveInHierarchy)
                Add(pieces, $"row {row.PositionText}", row.Node, row.Node.GetComponentInParent<Canvas>()!);
        }
        foreach (var stick in All<global::UI.JoystickInputs.JoystickUI>(world))
        {
            if (stick.Node.ActiveInHierarchy)
                Add(pieces, "joystick", stick.Node, stick.Node.GetComponentInParent<Canvas>()!);
        }
        foreach (var widget in All<IndicatorWidget>(world))
        {
            if (widget.Node.ActiveInHierarchy)
                Add(pieces, $"{(widget is StateIndicator s ? "label " + s.NameText : "arrow " + widget.ScoreText)}", widget.Node, widget.Node.GetComponentInParent<Canvas>()!);
        }
    }

    private static List<T> All<T>(World world) where T : class
    {
        var found = new List<T>();
        world.FindAll(found);
        return found;
    }

    private static void Add(List<(string, Rect)> pieces, string name, Node node, Canvas canvas)
    {
        if (HudRects.TryFootprint(node, canvas, out var rect))
            pieces.Add((name, rect));
    }
}
