using System;
using System.Collections.Generic;
using System.Numerics;
using Throng.Engine.Mathematics;

namespace Throng.Engine.Physics;

/// <summary>The three solid shapes the physics world knows.</summary>
public enum ShapeKind
{
    Sphere,
    Capsule,
    Box,
}

/// <summary>
/// A shape in world space: what a collider occupies after its node's pose and scale are applied,
/// or the volume of a query. Spheres and capsules are "round" shapes: a segment from
/// <see cref="PointA"/> to <see cref="PointB"/> grown by <see cref="Radius"/> (the two points
/// coincide for a sphere). A box is a centre, half-extents and a rotation.
/// </summary>
public readonly struct ColliderShape
{
    private ColliderShape(ShapeKind kind, Vector3 center, Quaternion rotation, Vector3 halfExtents, float radius, Vector3 a, Vector3 b)
    {
        Kind = kind;
        Center = center;
        Rotation = rotation;
        HalfExtents = halfExtents;
        Radius = radius;
        PointA = a;
        PointB = b;
        if (kind == ShapeKind.Box)
        {
            AxisX = Vector3.Transform(MathUtil.Right, rotation);
            AxisY = Vector3.Transform(MathUtil.Up, rotation);
            AxisZ = Vector3.Transform(MathUtil.Forward, rotation);
            var reach = Vector3.Abs(AxisX) * halfExtents.X + Vector3.Abs(AxisY) * halfExtents.Y + Vector3.Abs(AxisZ) * halfExtents.Z;
            Bounds = new Bounds { Center = center, Extents = reach };
        }
        else
        {
            AxisX = MathUtil.Right;
            AxisY = MathUtil.Up;
            AxisZ = MathUtil.Forward;
            var r = new Vector3(radius);
            Bounds = Bounds.FromMinMax(Vector3.Min(a, b) - r, Vector3.Max(a, b) + r);
        }
    }

    public ShapeKind Kind { get; }

    /// <summary>Centre of a box or sphere; the middle of a capsule's segment.</summary>
    public Vector3 Center { get; }

    /// <summary>Orientation of a box (identity for round shapes).</summary>
    public Quaternion Rotation { get; }

    /// <summary>Half-extents of a box along its own axes (zero for round shapes).</summary>
    public Vector3 HalfExtents { get; }

    /// <summary>Radius of a sphere or capsule (zero for a box).</summary>
    public float Radius { get; }

    /// <summary>First end of a round shape's segment.</summary>
    public Vector3 PointA { get; }

    /// <summary>Second end of a round shape's segment.</summary>
    public Vector3 PointB { get; }

    /// <summary>The world axis-aligned box that holds the shape.</summary>
    public Bounds Bounds { get; }

    internal Vector3 AxisX { get; }
    internal Vector3 AxisY { get; }
    internal Vector3 AxisZ { get; }

    internal bool IsRound => Kind != ShapeKind.Box;

    public static ColliderShape Sphere(Vector3 center, float radius) =>
        new(ShapeKind.Sphere, center, Quaternion.Identity, Vector3.Zero, MathF.Abs(radius), center, center);

    /// <summary>A capsule whose segment runs from <paramref name="a"/> to <paramref name="b"/> (the centres of its end spheres).</summary>
    public static ColliderShape Capsule(Vector3 a, Vector3 b, float radius) =>
        new(ShapeKind.Capsule, (a + b) * 0.5f, Quaternion.Identity, Vector3.Zero, MathF.Abs(radius), a, b);

    public static ColliderShape Box(Vector3 center, Vector3 halfExtents, Quaternion rotation) =>
        new(ShapeKind.Box, center, Quaternion.Normalize(rotation), Vector3.Abs(halfExtents), 0f, center, center);

    /// <summary>The same shape moved by <paramref name="offset"/>.</summary>
    public ColliderShape Translated(Vector3 offset) =>
        new(Kind, Center + offset, Rotation, HalfExtents, Radius, PointA + offset, PointB + offset);

    /// <summary>The point of the shape closest to <paramref name="p"/> (p itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 p)
    {
        if (Kind == ShapeKind.Box)
            return FromLocal(Vector3.Clamp(ToLocal(p), -HalfExtents, HalfExtents));
        var c = Geometry.ClosestOnSegment(p, PointA, PointB);
        var d = p - c;
        var sq = d.LengthSquared();
        return sq <= Radius * Radius ? p : c + d * (Radius / MathF.Sqrt(sq));
    }

    /// <summary>True when <paramref name="p"/> lies inside the shape or on its surface.</summary>
    public bool Contains(Vector3 p)
    {
        if (Kind == ShapeKind.Box)
        {
            var l = Vector3.Abs(ToLocal(p));
            return l.X <= HalfExtents.X && l.Y <= HalfExtents.Y && l.Z <= HalfExtents.Z;
        }
        return Vector3.DistanceSquared(p, Geometry.ClosestOnSegment(p, PointA, PointB)) <= Radius * Radius;
    }

    /// <summary>
    /// Appends the shape's wire outline to <paramref name="lines"/> as pairs of end points (a line
    /// list): a box's twelve edges; a sphere's three great circles; a capsule's two end rings, the
    /// four side lines and the two half circles over each end. <paramref name="segments"/> is the
    /// number of straight pieces per full circle (at least 4).
    /// </summary>
    public void AppendOutline(List<Vector3> lines, int segments = 16)
    {
        ArgumentNullException.ThrowIfNull(lines);
        segments = Math.Max(4, segments);
        if (Kind == ShapeKind.Box)
        {
            var ex = AxisX * HalfExtents.X;
            var ey = AxisY * HalfExtents.Y;
            var ez = AxisZ * HalfExtents.Z;
            for (var i = 0; i < 4; i++)
            {
                var sy = (i & 1) == 0 ? -1f : 1f;
                var sz = (i & 2) == 0 ? -1f : 1f;
                AddLine(lines, Center - ex + ey * sy + ez * sz, Center + ex + ey * sy + ez * sz);
                AddLine(lines, Center + ex * sy - ey + ez * sz, Center + ex * sy + ey + ez * sz);
                AddLine(lines, Center + ex * sy + ey * sz - ez, Center + ex * sy + ey * sz + ez);
            }
            return;
        }

        var axis = PointB - PointA;
        var up = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) : MathUtil.Up;
        var side = Vector3.Cross(up, MathF.Abs(up.Y) < 0.9f ? MathUtil.Up : MathUtil.Right);
        side = Vector3.Normalize(side);
        var other = Vector3.Cross(up, side);
        if (Kind == ShapeKind.Sphere)
        {
            AddArc(lines, Center, side, other, 0f, MathF.Tau, segments);
            AddArc(lines, Center, side, up, 0f, MathF.Tau, segments);
            AddArc(lines, Center, other, up, 0f, MathF.Tau, segments);
            return;
        }

        AddArc(lines, PointA, side, other, 0f, MathF.Tau, segments);
        AddArc(lines, PointB, side, other, 0f, MathF.Tau, segments);
        var half = Math.Max(2, segments / 2);
        AddArc(lines, PointB, side, up, 0f, MathF.PI, half);
        AddArc(lines, PointB, other, up, 0f, MathF.PI, half);
        AddArc(lines, PointA, side, -up, 0f, MathF.PI, half);
        AddArc(lines, PointA, other, -up, 0f, MathF.PI, half);
        AddLine(lines, PointA + side * Radius, PointB + side * Radius);
        AddLine(lines, PointA - side * Radius, PointB - side * Radius);
        AddLine(lines, PointA + other * Radius, PointB + other * Radius);
        AddLine(lines, PointA - other * Radius, PointB - other * Radius);
    }

    /// <summary>A world point in the box's frame (centre at the origin, axes along x, y, z).</summary>
    internal Vector3 ToLocal(Vector3 p)
    {
        var d = p - Center;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    /// <summary>A direction in the box's frame.</summary>
    internal Vector3 DirectionToLocal(Vector3 d) =>
        new(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));

    internal Vector3 FromLocal(Vector3 p) => Center + DirectionFromLocal(p);

    internal Vector3 DirectionFromLocal(Vector3 d) => AxisX * d.X + AxisY * d.Y + AxisZ * d.Z;

    private void AddArc(List<Vector3> lines, Vector3 center, Vector3 u, Vector3 v, float from, float to, int pieces)
    {
        var prev = center + (u * MathF.Cos(from) + v * MathF.Sin(from)) * Radius;
        for (var i = 1; i <= pieces; i++)
        {
            var a = from + (to - from) * i / pieces;
            var next = center + (u * MathF.Cos(a) + v * MathF.Sin(a)) * Radius;
            AddLine(lines, prev, next);
            prev = next;
        }
    }

    private static void AddLine(List<Vector3> lines, Vector3 a, Vector3 b)
    {
        lines.Add(a);
        lines.Add(b);
    }
}
