using System;
using System.Collections.Generic;
using System.Numerics;
using Throng.Engine.Mathematics;

namespace Throng.Engine.UI;

/// <summary>The kinds of shape a <see cref="VectorIcon"/> is made of.</summary>
public enum IconShapeKind
{
    /// <summary>A filled disc: <see cref="IconShape.A"/> is the centre, <see cref="IconShape.Size"/>.X the radius.</summary>
    Disc,

    /// <summary>
    /// A ring or an arc of one: centre <see cref="IconShape.A"/>, inner and outer radius in
    /// <see cref="IconShape.Size"/>, start and end angle (degrees, counter-clockwise from +x) in
    /// <see cref="IconShape.B"/>.
    /// </summary>
    Ring,

    /// <summary>A rectangle with rounded corners: centre <see cref="IconShape.A"/>, size <see cref="IconShape.Size"/>, corner radius <see cref="IconShape.Radius"/>.</summary>
    RoundedBox,

    /// <summary>A straight stroke with round ends from <see cref="IconShape.A"/> to <see cref="IconShape.B"/>, <see cref="IconShape.Radius"/> thick.</summary>
    Stroke,

    /// <summary>A filled convex polygon: the icon's points from <see cref="IconShape.First"/>, <see cref="IconShape.Count"/> of them.</summary>
    Polygon,
}

/// <summary>One shape of an icon, in the icon's unit square (0 to 1 on both axes, y upwards), tinted by its colour.</summary>
public readonly record struct IconShape(IconShapeKind Kind, Vector2 A, Vector2 B, Vector2 Size, float Radius, int First, int Count, Color Color);

/// <summary>
/// A picture made of a few filled shapes (discs, rings and arcs, rounded boxes, strokes, convex
/// polygons) in a unit square, y upwards, drawn in order. An <see cref="Image"/> showing it scales
/// the square to the largest that fits its rectangle, centred, turns it with the rectangle, and
/// multiplies each shape's colour by its own colour, so one icon serves any size and any tint.
/// The game builds its icons once with <see cref="Builder"/> and shares them; the desktop draws
/// them as vector shapes, so they stay sharp at any window size.
/// </summary>
public sealed class VectorIcon
{
    private readonly IconShape[] _shapes;
    private readonly Vector2[] _points;

    private VectorIcon(string name, IconShape[] shapes, Vector2[] points)
    {
        Name = name;
        _shapes = shapes;
        _points = points;
    }

    public string Name { get; }

    public ReadOnlySpan<IconShape> Shapes => _shapes;

    /// <summary>The polygons' points, which each polygon shape indexes.</summary>
    public ReadOnlySpan<Vector2> Points => _points;

    public override string ToString() => Name;

    /// <summary>Collects the shapes of one icon.</summary>
    public sealed class Builder(string name)
    {
        private readonly List<IconShape> _shapes = [];
        private readonly List<Vector2> _points = [];

        public Builder Disc(Vector2 centre, float radius, Color color) =>
            Add(new IconShape(IconShapeKind.Disc, centre, default, new Vector2(radius, radius), 0f, 0, 0, color));

        public Builder Ring(Vector2 centre, float innerRadius, float outerRadius, Color color, float startDegrees = 0f, float endDegrees = 360f) =>
            Add(new IconShape(IconShapeKind.Ring, centre, new Vector2(startDegrees, endDegrees), new Vector2(innerRadius, outerRadius), 0f, 0, 0, color));

        public Builder Box(Vector2 centre, Vector2 size, float cornerRadius, Color color) =>
            Add(new IconShape(IconShapeKind.RoundedBox, centre, default, size, cornerRadius, 0, 0, color));

        public Builder Stroke(Vector2 from, Vector2 to, float thickness, Color color) =>
            Add(new IconShape(IconShapeKind.Stroke, from, to, default, thickness, 0, 0, color));

        /// <summary>A convex polygon; its points may wind either way.</summary>
        public Builder Polygon(Color color, params ReadOnlySpan<Vector2> points)
        {
            if (points.Length < 3)
                throw new ArgumentException("A polygon needs three points at least.", nameof(points));
            var first = _points.Count;
            foreach (var p in points)
                _points.Add(p);
            return Add(new IconShape(IconShapeKind.Polygon, default, default, default, 0f, first, points.Length, color));
        }

        public VectorIcon Build() => new(name, [.. _shapes], [.. _points]);

        private Builder Add(IconShape shape)
        {
            _shapes.Add(shape);
            return this;
        }
    }
}
