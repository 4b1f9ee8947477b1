using System;
using System.Numerics;
using Throng.Engine.Mathematics;
using Throng.Engine.Scene;
using Throng.Engine.UI;
using UpdateSys;

namespace UI;

/// <summary>
/// Keeps the crowd markers off the rest of the HUD and off each other. Every late pass (after the
/// markers were placed in the fixed steps; it has the leaderboard fill its rows first) it takes as fixed
/// what the shown screens draw (each child of a shown screen's root, so the buttons, the name
/// field, the coin and gear panels, the level title, the hints and the banner, and a modal
/// screen's backdrop over everything), the leaderboard's table and the joystick under the finger; then it places the markers,
/// the labels first (the user's first of all) and then the edge arrows: a label is pulled inside
/// the screen, and a marker that sits on something is moved by the shortest way to a free spot
/// (an arrow so slides along its edge past a panel, a label under the leaderboard moves below it);
/// one that finds no free spot is hidden until its next placement. Frames that draw nothing are
/// left out. Allocates nothing.
/// </summary>
public sealed class HudLayout : Component, ILateUpdatable
{
    private const int _maxObstacles = 96;
    private const int _maxCandidates = 128;

    /// <summary>Room kept between a moved marker and what it was moved off, in pixels.</summary>
    private const float _gap = 2f;

    private readonly Rect[] _obstacles = new Rect[_maxObstacles];
    private readonly Rect[] _candidates = new Rect[_maxCandidates];
    private Rect[] _placed = [];
    private int _obstacleCount;
    private int _placedCount;
    private IndicatorSystem? _markers;
    private Canvas? _markerCanvas;
    private Canvas? _screensCanvas;
    private Node? _joystick;
    private Canvas? _joystickCanvas;

    /// <summary>Scene data: the markers and the canvas they are drawn on, and the canvas of the screens and the leaderboard.</summary>
    internal void Setup(IndicatorSystem markers, Canvas markerCanvas, Canvas screensCanvas, Node? joystick = null)
    {
        _markers = markers;
        _markerCanvas = markerCanvas;
        _screensCanvas = screensCanvas;
        _joystick = joystick;
        _joystickCanvas = joystick?.GetComponentInParent<Canvas>();
        _placed = new Rect[markers.Indicators.Count];
    }

    public void OnSystemLateUpdate(float deltaTime)
    {
        // PERF: where the markers sit only matters to the picture (they take no presses), so a run
        // that draws nothing leaves them where they are.
        if (_markers == null || _markerCanvas == null || _screensCanvas == null || !World.Rendering.FrameDrawn)
            return;
        CollectObstacles(_screensCanvas);
        _placedCount = 0;
        var screen = World.UI.ScreenSize;
        var bounds = new Rect(0f, 0f, screen.X, screen.Y);
        var indicators = _markers.Indicators;
        // The user's label, the other labels, then the arrows: what is read most gets its place first.
        for (var pass = 0; pass < 3; pass++)
        {
            for (var i = 0; i < indicators.Count; i++)
            {
                var indicator = indicators[i];
                if (indicator.IsFree || indicator.TargetCrowd == null)
                    continue;
                var isUser = indicator.TargetCrowd.IsControlledByPlayer;
                IndicatorWidget? widget = pass switch
                {
                    0 => isUser ? indicator.State : null,
                    1 => isUser ? null : indicator.State,
                    _ => indicator.Arrow,
                };
                if (widget is { IsShown: true })
                    Place(widget, clampInside: pass < 2, bounds);
            }
        }
    }

    protected override void OnEnable() => UpdateSystemExt.StartLateUpdate(this);

    protected override void OnDisable() => UpdateSystemExt.StopLateUpdate(this);

    private void CollectObstacles(Canvas canvas)
    {
        _obstacleCount = 0;
        if (_joystick is { ActiveInHierarchy: true } && _joystickCanvas != null && HudRects.TryFootprint(_joystick, _joystickCanvas, out var stick))
            _obstacles[_obstacleCount++] = stick;
        var holders = canvas.Node.Transform.Children;
        for (var i = 0; i < holders.Count; i++)
        {
            var holder = holders[i].Node;
            if (!holder.ActiveSelf)
                continue;
            var screen = holder.GetComponent<Screen>();
            var leaderboard = screen == null ? holder.GetComponent<LeaderboardUI>() : null;
            // This frame's rows, not last frame's: the table is filled before it is read.
            leaderboard?.FillRows();
            Node? parts = screen != null ? (screen.IsShown ? screen.Root : null) : leaderboard != null ? holder : null;
            if (parts == null)
                continue;
            var children = parts.Transform.Children;
            for (var c = 0; c < children.Count && _obstacleCount < _maxObstacles; c++)
            {
                if (HudRects.TryFootprint(children[c].Node, canvas, out var r))
                    _obstacles[_obstacleCount++] = r;
            }
        }
    }

    private void Place(IndicatorWidget widget, bool clampInside, in Rect bounds)
    {
        if (!HudRects.TryFootprint(widget.Node, _markerCanvas!, out var footprint) || _placedCount >= _placed.Length)
            return;
        var wanted = clampInside ? ClampInside(footprint, bounds) : footprint;
        if (!TryFindFree(wanted, bounds, out var spot))
        {
            widget.Toggle(false);
            return;
        }
        var shift = spot.Min - footprint.Min;
        if (shift != Vector2.Zero)
            widget.MoveBy(shift / MathF.Max(_markerCanvas!.ScaleFactor, 1e-6f));
        _placed[_placedCount++] = spot;
    }

    private static Rect ClampInside(Rect r, in Rect bounds)
    {
        var x = Math.Clamp(r.X, bounds.X, MathF.Max(bounds.X, bounds.XMax - r.Width));
        var y = Math.Clamp(r.Y, bounds.Y, MathF.Max(bounds.Y, bounds.YMax - r.Height));
        return r with { X = x, Y = y };
    }

    /// <summary>
    /// The free spot nearest <paramref name="wanted"/>: the rectangle itself when nothing is under
    /// it, else the nearest of the places reached by moving it just past what it sits on, left,
    /// right, down or up, and again from there (a few steps deep).
    /// </summary>
    private bool TryFindFree(in Rect wanted, in Rect bounds, out Rect spot)
    {
        spot = wanted;
        if (IsFree(wanted, bounds))
            return true;
        var count = 0;
        _candidates[count++] = wanted;
        var best = float.MaxValue;
        for (var next = 0; next < count; next++)
        {
            var start = _candidates[next];
            for (var o = 0; o < _obstacleCount + _placedCount; o++)
            {
                var blocker = o < _obstacleCount ? _obstacles[o] : _placed[o - _obstacleCount];
                if (!HudRects.Overlap(start, blocker))
                    continue;
                for (var side = 0; side < 4; side++)
                {
                    var moved = side switch
                    {
                        0 => start with { X = blocker.X - _gap - start.Width },
                        1 => start with { X = blocker.XMax + _gap },
                        2 => start with { Y = blocker.Y - _gap - start.Height },
                        _ => start with { Y = blocker.YMax + _gap },
                    };
                    if (!Inside(moved, bounds))
                        continue;
                    var distance = Vector2.DistanceSquared(moved.Min, wanted.Min);
                    if (distance >= best)
                        continue;
                    if (IsFree(moved, bounds))
                    {
                        best = distance;
                        spot = moved;
                    }
                    else if (count < _maxCandidates)
                    {
                        _candidates[count++] = moved;
                    }
                }
            }
        }
        return best < float.MaxValue;
    }

    private bool IsFree(in Rect r, in Rect bounds)
    {
        if (!Inside(r, bounds))
            return false;
        for (var i = 0; i < _obstacleCount; i++)
        {
            if (HudRects.Overlap(r, _obstacles[i]))
                return false;
        }
        for (var i = 0; i < _placedCount; i++)
        {
            if (HudRects.Overlap(r, _placed[i]))
                return false;
        }
        return true;
    }

    private static bool Inside(in Rect r, in Rect bounds) =>
        r.X >= bounds.X - 0.5f && r.Y >= bounds.Y - 0.5f && r.XMax <= bounds.XMax + 0.5f && r.YMax <= bounds.YMax + 0.5f;
}
