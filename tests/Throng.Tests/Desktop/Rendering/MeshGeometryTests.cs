/*
 * Checks the vertex data drawn for each engine mesh against what the engine believes about that
 * mesh. Shape names feed the theories, EngineMesh turns a name into a mesh, and MeshGeometry.For
 * gives the geometry for its kind. Winding is checked on all shapes, while exact bounds and unit
 * normals are checked on all but the humanoid, which has its own looser test.
 */
using System.Numerics;
using Throng.Desktop.Rendering;
using Throng.Engine.Mathematics;
using Throng.Engine.Rendering;
using Xunit;

namespace Throng.Tests.Desktop.Rendering;

public sealed class MeshGeometryTests
{
    public static TheoryData<string> Shapes => new() { "Box", "Sphere", "Capsule", "Cylinder", "Plane", "Disc", "Crown", "Throne" };

    /// <summary>
    /// The humanoid stays out of Shapes because its vertices need only lie inside its bounds, not
    /// fill them.
    /// </summary>
    public static TheoryData<string> AllShapes => [.. Shapes, "Humanoid"];

    /// <summary>
    /// A name without an arm falls through to the plane, as "Plane" itself does, so a new shape
    /// needs an arm here as well as an entry in Shapes.
    /// </summary>
    private static Mesh EngineMesh(string name) => name switch
    {
        "Box" => Mesh.Box,
        "Sphere" => Mesh.Sphere,
        "Capsule" => Mesh.Capsule,
        "Cylinder" => Mesh.Cylinder,
        "Disc" => Mesh.Disc,
        "Crown" => Mesh.Crown,
        "Throne" => Mesh.Throne,
        "Humanoid" => Mesh.Humanoid,
        _ => Mesh.Plane,
    };

    [Theory]
    [MemberData(nameof(AllShapes))]
    public void Every_triangle_is_wound_as_a_front_face_towards_its_normals(string shape)
    {
        var geometry = MeshGeometry.For(EngineMesh(shape).Kind);
        Assert.NotEmpty(geometry.Indices);

        for (var t = 0; t < geometry.Indices.Length; t += 3)
        {
            int a = geometry.Indices[t], b = geometry.Indices[t + 1], c = geometry.Indices[t + 2];
            var pa = geometry.Position(a);
            var cross = Vector3.Cross(geometry.Position(b) - pa, geometry.Position(c) - pa);
            // The cross product is twice the triangle's area. Testing it first gives a collapsed
            // triangle its own message, since its zero dot product would otherwise be reported as
            // wrong winding.
            Assert.True(cross.Length() > 1e-7f, $"{shape} triangle {t / 3} is degenerate");
            // The sum is left unnormalised because only the sign of the dot product is used.
            var normal = geometry.Normal(a) + geometry.Normal(b) + geometry.Normal(c);
            // Front faces have cross(b - a, c - a) pointing into the surface in the left-handed world.
            Assert.True(Vector3.Dot(cross, normal) < 0f, $"{shape} triangle {t / 3} ({a}, {b}, {c}) is wound as a back face");
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_drawn_shape_fills_the_engine_bounds_and_its_normals_are_unit(string shape)
    {
        var mesh = EngineMesh(shape);
        var geometry = MeshGeometry.For(mesh.Kind);
        // The limits start inside out, so the first vertex replaces both of them.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var v = 0; v < geometry.VertexCount; v++)
        {
            min = Vector3.Min(min, geometry.Position(v));
            max = Vector3.Max(max, geometry.Position(v));
            Assert.True(MathF.Abs(geometry.Normal(v).Length() - 1f) < 1e-4f, $"{shape} normal {v} is not unit length");
        }
        var drawn = Bounds.FromMinMax(min, max);

        Assert.True(Vector3.Distance(mesh.LocalBounds.Center, drawn.Center) < 1e-4f, $"{shape} centre {drawn.Center} vs {mesh.LocalBounds.Center}");
        Assert.True(Vector3.Distance(mesh.LocalBounds.Extents, drawn.Extents) < 1e-4f, $"{shape} extents {drawn.Extents} vs {mesh.LocalBounds.Extents}");
    }

    [Fact]
    public void The_stand_in_humanoid_is_one_tall_within_its_pose_bounds()
    {
        var geometry = MeshGeometry.Humanoid();
        var bounds = Mesh.Humanoid.LocalBounds;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var v = 0; v < geometry.VertexCount; v++)
        {
            var p = geometry.Position(v);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
            Assert.True(bounds.Contains(p), $"vertex {v} at {p} is outside the bounds");
        }
        // The 4 is a number of decimal places: the feet must stand at 0 and the top reach 1 to
        // that precision.
        Assert.Equal(0f, min.Y, 4);
        Assert.Equal(1f, max.Y, 4);
    }
}
