using System;
using System.Collections.Generic;
using System.Numerics;
using Throng.Engine.Rendering;

namespace Throng.Desktop.Rendering;

/// <summary>
/// Vertices (position and normal, six floats each) and 16-bit triangle indices of one built-in
/// shape, sized as <see cref="Mesh"/> describes it. Every triangle is wound as
/// <see cref="GlViewProjection"/> requires of a front face: seen from outside it is
/// counter-clockwise on screen. Built once per shape when the renderer starts.
/// </summary>
public sealed class MeshGeometry
{
    public const int FloatsPerVertex = 6;

    private const int _roundSegments = 24;
    private const int _sphereRings = 16;
    private const int _capRings = 8;
    private const int _planeCells = 32;
    private const int _limbSegments = 8;
    private const int _limbCapRings = 2;
    private const int _headSegments = 10;
    private const int _headRings = 6;

    private MeshGeometry(float[] vertices, ushort[] indices)
    {
        Vertices = vertices;
        Indices = indices;
    }

    /// <summary>x, y, z, nx, ny, nz per vertex.</summary>
    public float[] Vertices { get; }

    public ushort[] Indices { get; }

    public int VertexCount => Vertices.Length / FloatsPerVertex;

    public Vector3 Position(int vertex) => new(Vertices[vertex * 6], Vertices[vertex * 6 + 1], Vertices[vertex * 6 + 2]);

    public Vector3 Normal(int vertex) => new(Vertices[vertex * 6 + 3], Vertices[vertex * 6 + 4], Vertices[vertex * 6 + 5]);

    /// <summary>A mesh made elsewhere (the baked human): six floats per vertex and its triangles, wound as above.</summary>
    public static MeshGeometry FromArrays(float[] vertices, ushort[] indices)
    {
        if (vertices.Length % FloatsPerVertex != 0)
            throw new ArgumentException($"{vertices.Length} floats are not whole vertices", nameof(vertices));
        return new MeshGeometry(vertices, indices);
    }

    /// <summary>The geometry drawn for a mesh kind.</summary>
    public static MeshGeometry For(MeshKind kind) => kind switch
    {
        MeshKind.Box => Box(),
        MeshKind.Sphere => Sphere(),
        MeshKind.Capsule => Capsule(),
        MeshKind.Humanoid => Humanoid(),
        MeshKind.Crown => Crown(),
        MeshKind.Throne => Throne(),
        MeshKind.Cylinder => Cylinder(),
        MeshKind.Plane => Plane(),
        MeshKind.Disc => Disc(),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "No geometry for this mesh kind."),
    };

    /// <summary>A unit cube centred on the origin, flat-shaded.</summary>
    public static MeshGeometry Box()
    {
        var b = new Builder();
        // Each face: outward normal n and two edge directions with cross(u, v) = n.
        b.Face(Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
        b.Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        b.Face(Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX);
        b.Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        b.Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        b.Face(-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX);
        return b.Build();
    }

    /// <summary>A square of side 1 in the xz plane, facing up, cut into a grid so the world bend can curve it.</summary>
    public static MeshGeometry Plane()
    {
        var b = new Builder();
        b.Grid(Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX, _planeCells);
        return b.Build();
    }

    /// <summary>A flat disc of diameter 1 in the xz plane, facing up.</summary>
    public static MeshGeometry Disc()
    {
        var b = new Builder();
        b.Lathe([new(0.5f, 0f, 0f, 1f), new(0f, 0f, 0f, 1f)]);
        return b.Build();
    }

    /// <summary>A sphere of diameter 1.</summary>
    public static MeshGeometry Sphere()
    {
        var b = new Builder();
        b.Lathe(BallProfile(0.5f, 0f, _sphereRings));
        return b.Build();
    }

    /// <summary>A vertical capsule 2 tall and 1 wide: two half-spheres joined by a cylinder 1 long.</summary>
    public static MeshGeometry Capsule()
    {
        var b = new Builder();
        b.Lathe(CapsuleProfile(0.5f, -0.5f, 0.5f, _capRings));
        return b.Build();
    }

    /// <summary>A vertical cylinder 2 tall and 1 wide with flat caps.</summary>
    public static MeshGeometry Cylinder()
    {
        var b = new Builder();
        b.Lathe([new(0f, -1f, 0f, -1f), new(0.5f, -1f, 0f, -1f)]);
        b.Lathe([new(0.5f, -1f, 1f, 0f), new(0.5f, 1f, 1f, 0f)]);
        b.Lathe([new(0.5f, 1f, 0f, 1f), new(0f, 1f, 0f, 1f)]);
        return b.Build();
    }

    /// <summary>
    /// A low-poly person 1 tall, feet on the origin, facing +z: feet, legs, hips, torso, arms and
    /// a round head. Drawn standing still in place of the baked human when its file cannot be used.
    /// </summary>
    public static MeshGeometry Humanoid()
    {
        var b = new Builder();
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var leg = side * 0.075f;
            b.Cuboid(new Vector3(leg, 0.025f, 0.03f), new Vector3(0.09f, 0.05f, 0.16f));
            b.Lathe(CapsuleProfile(0.05f, 0.08f, 0.44f, _limbCapRings), _limbSegments, new Vector3(leg, 0f, 0f));
            b.Lathe(CapsuleProfile(0.042f, 0.45f, 0.72f, _limbCapRings), _limbSegments, new Vector3(side * 0.185f, 0f, 0f));
        }
        b.Cuboid(new Vector3(0f, 0.49f, 0f), new Vector3(0.25f, 0.1f, 0.15f));
        b.Cuboid(new Vector3(0f, 0.64f, 0f), new Vector3(0.28f, 0.24f, 0.17f));
        b.Cuboid(new Vector3(0f, 0.78f, 0f), new Vector3(0.07f, 0.05f, 0.07f));
        b.Lathe(BallProfile(0.105f, 0.895f, _headRings), _headSegments, Vector3.Zero);
        return b.Build();
    }

    /// <summary>A band with five cone points around its top rim.</summary>
    public static MeshGeometry Crown()
    {
        var b = new Builder();
        b.Lathe([new(0f, 0f, 0f, -1f), new(0.115f, 0f, 0f, -1f)]);
        b.Lathe([new(0.115f, 0f, 1f, 0f), new(0.115f, 0.05f, 1f, 0f)]);
        b.Lathe([new(0.115f, 0.05f, 0f, 1f), new(0f, 0.05f, 0f, 1f)]);
        // A cone 0.08 tall on a base of radius 0.03: its side's normal leans out by the slope.
        var slope = Vector2.Normalize(new Vector2(0.08f, 0.03f));
        for (var i = 0; i < 5; i++)
        {
            var angle = MathF.Tau * i / 5f;
            var at = new Vector3(0.085f * MathF.Sin(angle), 0f, 0.085f * MathF.Cos(angle));
            b.Lathe([new(0.03f, 0.05f, slope.X, slope.Y), new(0f, 0.13f, slope.X, slope.Y)], _limbSegments, at);
        }
        return b.Build();
    }

    /// <summary>A seat whose top is the origin, two arms, a high back on the -z side and two knobs on it.</summary>
    public static MeshGeometry Throne()
    {
        var b = new Builder();
        b.Cuboid(new Vector3(0f, -0.04f, 0f), new Vector3(0.56f, 0.08f, 0.5f));
        b.Cuboid(new Vector3(0f, 0.2f, -0.215f), new Vector3(0.56f, 0.48f, 0.07f));
        var knob = BallProfile(0.05f, 0.46f, _headRings);
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            b.Cuboid(new Vector3(side * 0.3f, 0.16f, 0f), new Vector3(0.06f, 0.32f, 0.5f));
            b.Lathe(knob, _headSegments, new Vector3(side * 0.24f, 0f, -0.2f));
        }
        return b.Build();
    }

    /// <summary>The profile of a ball of <paramref name="radius"/> centred at height <paramref name="centreY"/>, pole to pole in <paramref name="rings"/> steps.</summary>
    private static List<ProfilePoint> BallProfile(float radius, float centreY, int rings)
    {
        var profile = new List<ProfilePoint>(rings + 1);
        for (var i = 0; i <= rings; i++)
            profile.Add(ProfilePoint.OnRound(radius, centreY, -MathF.PI / 2f + MathF.PI * i / rings));
        return profile;
    }

    /// <summary>
    /// A vertical capsule profile of <paramref name="radius"/> whose cap centres sit at heights
    /// <paramref name="bottom"/> and <paramref name="top"/>, each cap in <paramref name="capRings"/> steps.
    /// </summary>
    private static List<ProfilePoint> CapsuleProfile(float radius, float bottom, float top, int capRings)
    {
        var profile = new List<ProfilePoint>(2 * (capRings + 1));
        for (var i = 0; i <= capRings; i++)
            profile.Add(ProfilePoint.OnRound(radius, bottom, -MathF.PI / 2f + MathF.PI / 2f * i / capRings));
        for (var i = 0; i <= capRings; i++)
            profile.Add(ProfilePoint.OnRound(radius, top, MathF.PI / 2f * i / capRings));
        return profile;
    }

    /// <summary>A point of a profile revolved around the y axis: distance from the axis, height, and the normal in the (out, up) plane.</summary>
    private readonly record struct ProfilePoint(float Radius, float Y, float NormalOut, float NormalUp)
    {
        /// <summary>A point on a circle of <paramref name="radius"/> centred at height <paramref name="centreY"/>, at elevation <paramref name="phi"/>.</summary>
        public static ProfilePoint OnRound(float radius, float centreY, float phi)
        {
            var c = MathF.Cos(phi);
            var s = MathF.Sin(phi);
            // Exactly zero at the poles, so the pole triangles are recognised as such.
            var r = MathF.Abs(c) < 1e-6f ? 0f : radius * c;
            return new ProfilePoint(r, centreY + radius * s, r == 0f ? 0f : c, s);
        }
    }

    private sealed class Builder
    {
        private readonly List<float> _vertices = [];
        private readonly List<ushort> _indices = [];

        public MeshGeometry Build() => new([.. _vertices], [.. _indices]);

        /// <summary>A unit-square face of the cube on the side <paramref name="n"/>; cross(u, v) must equal n.</summary>
        public void Face(Vector3 n, Vector3 u, Vector3 v) => Quad(n * 0.5f, n, u, v);

        /// <summary>An axis-aligned box, flat-shaded.</summary>
        public void Cuboid(Vector3 centre, Vector3 size)
        {
            var x = Vector3.UnitX * size.X;
            var y = Vector3.UnitY * size.Y;
            var z = Vector3.UnitZ * size.Z;
            Quad(centre + x * 0.5f, Vector3.UnitX, y, z);
            Quad(centre - x * 0.5f, -Vector3.UnitX, z, y);
            Quad(centre + y * 0.5f, Vector3.UnitY, z, x);
            Quad(centre - y * 0.5f, -Vector3.UnitY, x, z);
            Quad(centre + z * 0.5f, Vector3.UnitZ, x, y);
            Quad(centre - z * 0.5f, -Vector3.UnitZ, y, x);
        }

        /// <summary>A unit square centred at <paramref name="centre"/> spanned by u and v, facing n = cross(u, v).</summary>
        public void Quad(Vector3 centre, Vector3 n, Vector3 u, Vector3 v)
        {
            var a = Vertex(centre - (u + v) * 0.5f, n);
            var b = Vertex(centre + (u - v) * 0.5f, n);
            var c = Vertex(centre + (u + v) * 0.5f, n);
            var d = Vertex(centre - (u - v) * 0.5f, n);
            // cross(c - a, b - a) = cross(v, u) = -n: into the surface, as a front face needs.
            Triangle(a, c, b);
            Triangle(a, d, c);
        }

        /// <summary>A unit square through the origin spanned by u and v, facing n = cross(u, v), in cells x cells quads.</summary>
        public void Grid(Vector3 n, Vector3 u, Vector3 v, int cells)
        {
            var first = _vertices.Count / FloatsPerVertex;
            for (var j = 0; j <= cells; j++)
            {
                for (var i = 0; i <= cells; i++)
                    Vertex(u * ((float)i / cells - 0.5f) + v * ((float)j / cells - 0.5f), n);
            }
            for (var j = 0; j < cells; j++)
            {
                for (var i = 0; i < cells; i++)
                {
                    var a = first + j * (cells + 1) + i;
                    var b = a + 1;
                    var d = a + cells + 1;
                    var c = d + 1;
                    Triangle(a, c, b);
                    Triangle(a, d, c);
                }
            }
        }

        /// <summary>
        /// Revolves a profile that runs from the bottom to the top along the outside of the shape
        /// around the y axis (angle growing from +x towards +z).
        /// </summary>
        public void Lathe(IReadOnlyList<ProfilePoint> profile) => Lathe(profile, _roundSegments, Vector3.Zero);

        /// <summary>The same in <paramref name="segments"/> steps around a vertical axis through <paramref name="axis"/>.</summary>
        public void Lathe(IReadOnlyList<ProfilePoint> profile, int segments, Vector3 axis)
        {
            var first = _vertices.Count / FloatsPerVertex;
            var stride = segments + 1;
            foreach (var p in profile)
            {
                for (var j = 0; j <= segments; j++)
                {
                    var angle = MathF.Tau * j / segments;
                    var cos = MathF.Cos(angle);
                    var sin = MathF.Sin(angle);
                    Vertex(axis + new Vector3(p.Radius * cos, p.Y, p.Radius * sin), new Vector3(p.NormalOut * cos, p.NormalUp, p.NormalOut * sin));
                }
            }
            for (var i = 0; i + 1 < profile.Count; i++)
            {
                for (var j = 0; j < segments; j++)
                {
                    var p00 = first + i * stride + j;
                    var p01 = p00 + 1;
                    var p10 = p00 + stride;
                    var p11 = p10 + 1;
                    if (profile[i].Radius > 0f)
                        Triangle(p00, p01, p10);
                    if (profile[i + 1].Radius > 0f)
                        Triangle(p01, p11, p10);
                }
            }
        }

        private int Vertex(Vector3 p, Vector3 n)
        {
            var index = _vertices.Count / FloatsPerVertex;
            if (index > ushort.MaxValue)
                throw new InvalidOperationException("A built-in mesh outgrew 16-bit indices.");
            n = Vector3.Normalize(n);
            _vertices.Add(p.X);
            _vertices.Add(p.Y);
            _vertices.Add(p.Z);
            _vertices.Add(n.X);
            _vertices.Add(n.Y);
            _vertices.Add(n.Z);
            return index;
        }

        private void Triangle(int a, int b, int c)
        {
            _indices.Add((ushort)a);
            _indices.Add((ushort)b);
            _indices.Add((ushort)c);
        }
    }
}
