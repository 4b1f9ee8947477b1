using System;
using System.Collections.Generic;
using System.IO;
using System.Numerics;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;

namespace VertexAnimation;

/// <summary>
/// Authors the game's human: a low-poly figure 1 tall, feet on the origin, facing +z, on a
/// skeleton of twelve joints, in three levels of detail skinned to the same skeleton
/// (<see cref="Levels"/>, each within its vertex and triangle budgets), with the
/// clips the game plays, written as a glTF 2.0 binary. Every number is in the game's frame (x
/// right, y up, z forward, left-handed); the file holds glTF's right-handed frame, which is the
/// game's mirrored in x (<see cref="GltfFrame"/>). The same call writes the same bytes, so the
/// committed file can be checked against a fresh one. Run by the desktop's <c>author-human</c>
/// command; the game only reads what the bakers make of the file.
/// </summary>
public static class HumanModel
{
    public const string File = "crowds/human.glb";

    /// <summary>The near level of detail's node and mesh name.</summary>
    public const string NearMesh = "Human";

    /// <summary>The far level of detail's node and mesh name.</summary>
    public const string FarMesh = "Human_LOD1";

    /// <summary>The distant level of detail's node and mesh name: humans under two dozen pixels tall.</summary>
    public const string DistantMesh = "Human_LOD2";

    /// <summary>
    /// The levels of detail, nearest first, with the most vertices and triangles each may have.
    /// Every vertex is posed from the textures and every triangle set up and filled per human per
    /// frame; on a software renderer the triangles are most of what a crowd costs.
    /// </summary>
    public static readonly IReadOnlyList<(string Mesh, int Vertices, int Triangles)> Levels =
    [
        (NearMesh, 160, 280), (FarMesh, 40, 40), (DistantMesh, 32, 28),
    ];

    /// <summary>The clips in the order the game indexes them ("texIndex"), their lengths (s) and whether they loop.</summary>
    public static readonly IReadOnlyList<(string Name, float Length, bool Loop)> Clips =
    [
        ("Idle", 2.0f, true), ("Walk", 0.9f, true), ("Run", 0.6f, true), ("Balance", 1.8f, true),
        ("Fight", 0.5f, true), ("Victory", 0.8f, true), ("Fall", 1.0f, false),
    ];

    private const int _keysPerClip = 16;

    private enum J
    {
        Root, Hips, Spine, Head, UpperArmL, ForeArmL, UpperArmR, ForeArmR, ThighL, ShinL, ThighR, ShinR,
    }

    private static readonly int[] _parents = [-1, 0, 1, 2, 2, 4, 2, 6, 1, 8, 1, 10];

    /// <summary>Rest positions of the joints in the model's space.</summary>
    private static readonly Vector3[] _joints =
    [
        Vector3.Zero, new(0f, 0.47f, 0f), new(0f, 0.58f, 0f), new(0f, 0.8f, 0f),
        new(-0.185f, 0.73f, 0f), new(-0.185f, 0.59f, 0f), new(0.185f, 0.73f, 0f), new(0.185f, 0.59f, 0f),
        new(-0.075f, 0.47f, 0f), new(-0.075f, 0.26f, 0f), new(0.075f, 0.47f, 0f), new(0.075f, 0.26f, 0f),
    ];

    /// <summary>The model's file bytes.</summary>
    public static byte[] Write()
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("Human");
        model.DefaultScene = scene;
        var nodes = new Node[_joints.Length];
        for (var j = 0; j < nodes.Length; j++)
        {
            var parent = _parents[j];
            nodes[j] = parent < 0 ? scene.CreateNode(((J)j).ToString()) : nodes[parent].CreateNode(((J)j).ToString());
            var local = parent < 0 ? _joints[j] : _joints[j] - _joints[parent];
            nodes[j].LocalTransform = new SharpGLTF.Transforms.AffineTransform(Quaternion.Identity, GltfFrame.Mirror(local));
        }
        var skin = model.CreateSkin("Skeleton");
        skin.BindJoints(nodes);
        foreach (var (name, geometry) in Geometries())
        {
            var node = scene.CreateNode(name);
            node.Mesh = WriteMesh(model, name, geometry);
            node.Skin = skin;
        }
        foreach (var (name, length, loop) in Clips)
            WriteClip(model, nodes, name, length, loop);
        using var stream = new MemoryStream();
        model.WriteGLB(stream);
        return stream.ToArray();
    }

    /// <summary>The vertex and triangle counts of every level, nearest first.</summary>
    public static IReadOnlyList<(string Mesh, int Vertices, int Triangles)> Counts()
    {
        var counts = new List<(string, int, int)>();
        foreach (var (name, g) in Geometries())
            counts.Add((name, g.Count, g.Indices.Count / 3));
        return counts;
    }

    private static (string Name, Geometry Geometry)[] Geometries() => [(NearMesh, Near()), (FarMesh, Far()), (DistantMesh, Distant())];

    // ---- Geometry ------------------------------------------------------------------------------

    /// <summary>The near figure: six-sided limbs bent at knees and elbows, an eight-sided torso bent at the waist, a round head.</summary>
    private static Geometry Near()
    {
        var g = new Geometry();
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var (thigh, shin, upper, fore) = side < 0f ? (J.ThighL, J.ShinL, J.UpperArmL, J.ForeArmL) : (J.ThighR, J.ShinR, J.UpperArmR, J.ForeArmR);
            var legX = side * 0.075f;
            g.Tube(legX, 0f, 6, [
                new(0.5f, 0.052f, 0.052f, thigh, thigh, 0f),
                new(0.26f, 0.046f, 0.046f, thigh, shin, 0.5f),
                new(0.07f, 0.04f, 0.042f, shin, shin, 0f),
                new(0.0f, 0.045f, 0.075f, shin, shin, 0f, 0.035f),
            ], topCap: false, bottom: new(0.0f, shin, 0.035f));
            var armX = side * 0.185f;
            g.Tube(armX, 0f, 6, [
                new(0.75f, 0.042f, 0.042f, upper, upper, 0f),
                new(0.59f, 0.038f, 0.038f, upper, fore, 0.5f),
                new(0.47f, 0.034f, 0.034f, fore, fore, 0f),
            ], topCap: true, bottom: new(0.43f, fore, 0f), top: new(0.77f, upper, 0f));
        }
        g.Tube(0f, 0f, 8, [
            new(0.77f, 0.115f, 0.07f, J.Spine, J.Spine, 0f),
            new(0.67f, 0.135f, 0.082f, J.Spine, J.Spine, 0f),
            new(0.54f, 0.112f, 0.072f, J.Hips, J.Spine, 0.5f),
            new(0.43f, 0.125f, 0.078f, J.Hips, J.Hips, 0f),
        ], topCap: true, bottom: new(0.41f, J.Hips, 0f), top: new(0.79f, J.Spine, 0f));
        g.Ball(new Vector3(0f, 0.895f, 0.005f), 0.1f, 8, 3, J.Head);
        return g;
    }

    /// <summary>
    /// The far figure, drawn two to four dozen pixels tall: open three-sided straight limbs (an edge to
    /// the front), a four-sided torso closed flat at the top, and a three-sided double pyramid for
    /// the head; what cannot be seen from afar (the soles, the shoulder and hip ends) is left out.
    /// </summary>
    private static Geometry Far()
    {
        var g = new Geometry();
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var (thigh, shin, upper, fore) = side < 0f ? (J.ThighL, J.ShinL, J.UpperArmL, J.ForeArmL) : (J.ThighR, J.ShinR, J.UpperArmR, J.ForeArmR);
            g.Tube(side * 0.075f, 0f, 3, [
                new(0.5f, 0.06f, 0.06f, thigh, thigh, 0f),
                new(0.0f, 0.05f, 0.07f, shin, shin, 0f, 0.025f),
            ], topCap: false, bottom: null, edgeForward: true);
            g.Tube(side * 0.185f, 0f, 3, [
                new(0.75f, 0.05f, 0.05f, upper, upper, 0f),
                new(0.43f, 0.042f, 0.042f, fore, fore, 0f),
            ], topCap: false, bottom: null, edgeForward: true);
        }
        Torso(g);
        g.Ball(new Vector3(0f, 0.895f, 0.005f), 0.105f, 3, 1, J.Head, edgeForward: true);
        return g;
    }

    /// <summary>
    /// The distant figure, under two dozen pixels tall: the far figure with each limb a
    /// three-sided cone from the hip or shoulder to a point at the foot or hand.
    /// </summary>
    private static Geometry Distant()
    {
        var g = new Geometry();
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var (thigh, shin, upper, fore) = side < 0f ? (J.ThighL, J.ShinL, J.UpperArmL, J.ForeArmL) : (J.ThighR, J.ShinR, J.UpperArmR, J.ForeArmR);
            g.Tube(side * 0.075f, 0f, 3, [new(0.5f, 0.065f, 0.065f, thigh, thigh, 0f)], topCap: false, bottom: new(0.0f, shin, 0.025f), edgeForward: true);
            g.Tube(side * 0.185f, 0f, 3, [new(0.75f, 0.055f, 0.055f, upper, upper, 0f)], topCap: false, bottom: new(0.43f, fore, 0f), edgeForward: true);
        }
        Torso(g);
        g.Ball(new Vector3(0f, 0.895f, 0.005f), 0.105f, 3, 1, J.Head, edgeForward: true);
        return g;
    }

    /// <summary>The torso of the far figures: four-sided, straight, closed flat at the shoulders.</summary>
    private static void Torso(Geometry g) => g.Tube(0f, 0f, 4, [
        new(0.77f, 0.12f, 0.075f, J.Spine, J.Spine, 0f),
        new(0.43f, 0.125f, 0.08f, J.Hips, J.Hips, 0f),
    ], topCap: true, bottom: null);

    /// <summary>A ring of a tube: its height, half-widths in x and z, the two joints its vertices follow and the second one's weight, and a forward shift.</summary>
    private readonly record struct Ring(float Y, float RadiusX, float RadiusZ, J A, J B, float WeightB, float Forward = 0f);

    /// <summary>A cap vertex of a tube: height, joint and forward shift.</summary>
    private readonly record struct Cap(float Y, J Joint, float Forward);

    /// <summary>Vertices with two joint weights each and triangles wound as the game's front faces (see <see cref="GltfFrame"/>).</summary>
    private sealed class Geometry
    {
        public readonly List<Vector3> Positions = [];
        public readonly List<(J A, J B, float WeightB)> Weights = [];
        public readonly List<ushort> Indices = [];

        public int Count => Positions.Count;

        /// <summary>
        /// A tube around a vertical axis through (x, z) from its first ring down to its last,
        /// closed at the bottom by a fan to a cap vertex (when <paramref name="bottom"/> is given;
        /// a single ring then makes a cone) and, with <paramref name="topCap"/>, at the top by a
        /// fan to <paramref name="top"/>, or flat without it. With <paramref name="edgeForward"/>
        /// a ring's first vertex points forward (+z) instead of its first side facing half a step
        /// round, which keeps a three-sided tube the same seen from either side.
        /// </summary>
        public void Tube(float x, float z, int sides, Ring[] rings, bool topCap, Cap? bottom, Cap? top = null, bool edgeForward = false)
        {
            var start = edgeForward ? sides / 4f : 0.5f;
            var first = Count;
            foreach (var r in rings)
            {
                for (var s = 0; s < sides; s++)
                {
                    var angle = MathF.Tau * (s + start) / sides;
                    Add(new Vector3(x + r.RadiusX * MathF.Cos(angle), r.Y, z + r.Forward + r.RadiusZ * MathF.Sin(angle)), r.A, r.B, r.WeightB);
                }
            }
            // Ring i lies above ring i + 1; the sides are quads between them.
            for (var i = 0; i + 1 < rings.Length; i++)
            {
                for (var s = 0; s < sides; s++)
                {
                    var a = first + i * sides + s;
                    var b = first + i * sides + (s + 1) % sides;
                    var c = a + sides;
                    var d = b + sides;
                    Triangle(a, b, c);
                    Triangle(b, d, c);
                }
            }
            if (bottom is { } cap)
            {
                var lastRing = first + (rings.Length - 1) * sides;
                var bottomVertex = Add(new Vector3(x, cap.Y, z + cap.Forward), cap.Joint, cap.Joint, 0f);
                for (var s = 0; s < sides; s++)
                    Triangle(lastRing + s, lastRing + (s + 1) % sides, bottomVertex);
            }
            if (topCap && top is { } t)
            {
                var topVertex = Add(new Vector3(x, t.Y, z + t.Forward), t.Joint, t.Joint, 0f);
                for (var s = 0; s < sides; s++)
                    Triangle(first + (s + 1) % sides, first + s, topVertex);
            }
            else if (topCap)
            {
                for (var s = 1; s + 1 < sides; s++)
                    Triangle(first + s + 1, first + s, first);
            }
        }

        /// <summary>A ball of <paramref name="rings"/> inner rings of <paramref name="sides"/> vertices between two poles, on one joint; <paramref name="edgeForward"/> as for a tube.</summary>
        public void Ball(Vector3 centre, float radius, int sides, int rings, J joint, bool edgeForward = false)
        {
            var start = edgeForward ? sides / 4f : 0.5f;
            var top = Add(centre + new Vector3(0f, radius, 0f), joint, joint, 0f);
            var first = Count;
            for (var i = 1; i <= rings; i++)
            {
                var phi = MathF.PI * i / (rings + 1);
                for (var s = 0; s < sides; s++)
                {
                    var angle = MathF.Tau * (s + start) / sides;
                    var r = radius * MathF.Sin(phi);
                    Add(centre + new Vector3(r * MathF.Cos(angle), radius * MathF.Cos(phi), r * MathF.Sin(angle)), joint, joint, 0f);
                }
            }
            var bottom = Add(centre - new Vector3(0f, radius, 0f), joint, joint, 0f);
            for (var s = 0; s < sides; s++)
                Triangle(first + (s + 1) % sides, first + s, top);
            for (var i = 0; i + 1 < rings; i++)
            {
                for (var s = 0; s < sides; s++)
                {
                    var a = first + i * sides + s;
                    var b = first + i * sides + (s + 1) % sides;
                    Triangle(a, b, a + sides);
                    Triangle(b, b + sides, a + sides);
                }
            }
            var last = first + (rings - 1) * sides;
            for (var s = 0; s < sides; s++)
                Triangle(last + s, last + (s + 1) % sides, bottom);
        }

        /// <summary>Smooth normals: the area-weighted face normals around each vertex.</summary>
        public Vector3[] Normals()
        {
            var normals = new Vector3[Count];
            for (var i = 0; i < Indices.Count; i += 3)
            {
                var (a, b, c) = (Indices[i], Indices[i + 1], Indices[i + 2]);
                // The game's front faces have cross(b - a, c - a) pointing into the surface.
                var n = -Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
                normals[a] += n;
                normals[b] += n;
                normals[c] += n;
            }
            for (var i = 0; i < normals.Length; i++)
                normals[i] = Vector3.Normalize(normals[i]);
            return normals;
        }

        private int Add(Vector3 p, J a, J b, float weightB)
        {
            Positions.Add(p);
            Weights.Add((a, b, weightB));
            return Count - 1;
        }

        /// <summary>A triangle whose corners a, b, c run counter-clockwise seen from outside in a right-handed view; stored as the game's front face (a, c, b).</summary>
        private void Triangle(int a, int b, int c)
        {
            Indices.Add((ushort)a);
            Indices.Add((ushort)c);
            Indices.Add((ushort)b);
        }
    }

    private static Mesh WriteMesh(ModelRoot model, string name, Geometry g)
    {
        foreach (var (level, vertices, triangles) in Levels)
        {
            if (level == name && (g.Count > vertices || g.Indices.Count / 3 > triangles))
                throw new InvalidOperationException($"{name} has {g.Count} vertices and {g.Indices.Count / 3} triangles, over its budget of {vertices} and {triangles}.");
        }
        var normals = g.Normals();
        var positions = new Vector3[g.Count];
        var tangents = new Vector4[g.Count];
        var joints = new byte[g.Count * 4];
        var weights = new Vector4[g.Count];
        for (var i = 0; i < g.Count; i++)
        {
            positions[i] = GltfFrame.Mirror(g.Positions[i]);
            normals[i] = GltfFrame.Mirror(normals[i]);
            tangents[i] = new Vector4(GltfFrame.Mirror(TangentOf(GltfFrame.Mirror(normals[i]))), 1f);
            var (a, b, wb) = g.Weights[i];
            joints[i * 4] = (byte)a;
            joints[i * 4 + 1] = wb == 0f ? (byte)0 : (byte)b;
            weights[i] = wb == 0f ? new Vector4(1f, 0f, 0f, 0f) : new Vector4(1f - wb, wb, 0f, 0f);
        }
        var mesh = model.CreateMesh(name);
        var primitive = mesh.CreatePrimitive();
        primitive.DrawPrimitiveType = PrimitiveType.TRIANGLES;
        primitive.SetVertexAccessor("POSITION", Attribute(model, Bytes(positions), g.Count, AttributeFormat.Float3));
        primitive.SetVertexAccessor("NORMAL", Attribute(model, Bytes(normals), g.Count, AttributeFormat.Float3));
        primitive.SetVertexAccessor("TANGENT", Attribute(model, Bytes(tangents), g.Count, AttributeFormat.Float4));
        primitive.SetVertexAccessor("JOINTS_0", Attribute(model, joints, g.Count, new AttributeFormat(DimensionType.VEC4, EncodingType.UNSIGNED_BYTE)));
        primitive.SetVertexAccessor("WEIGHTS_0", Attribute(model, Bytes(weights), g.Count, AttributeFormat.Float4));
        var indexBytes = Bytes(g.Indices.ToArray());
        var indexView = model.UseBufferView(indexBytes, 0, indexBytes.Length, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var indices = model.CreateAccessor();
        indices.SetIndexData(indexView, 0, g.Indices.Count, IndexEncodingType.UNSIGNED_SHORT);
        primitive.SetIndexAccessor(indices);
        return mesh;
    }

    /// <summary>A unit vector at right angles to <paramref name="normal"/>, around the body where it can be.</summary>
    private static Vector3 TangentOf(Vector3 normal)
    {
        var t = Vector3.Cross(Vector3.UnitY, normal);
        if (t.LengthSquared() < 1e-6f)
            t = Vector3.Cross(normal, Vector3.UnitZ);
        return Vector3.Normalize(t);
    }

    private static Accessor Attribute(ModelRoot model, byte[] bytes, int count, AttributeFormat format)
    {
        var view = model.UseBufferView(bytes, 0, bytes.Length, 0, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, count, format);
        return accessor;
    }

    private static byte[] Bytes<T>(T[] values)
        where T : unmanaged
    {
        var bytes = new byte[System.Runtime.InteropServices.Marshal.SizeOf<T>() * values.Length];
        System.Runtime.InteropServices.MemoryMarshal.AsBytes(values.AsSpan()).CopyTo(bytes);
        return bytes;
    }

    // ---- Clips ---------------------------------------------------------------------------------

    /// <summary>One pose of the skeleton: a rotation per joint (parent space) and the hips' and root's lift.</summary>
    private sealed class Pose
    {
        public readonly Quaternion[] Rotations = new Quaternion[_joints.Length];
        public Vector3 RootOffset;
        public float HipsLift;

        public Pose() => Array.Fill(Rotations, Quaternion.Identity);

        public void Set(J joint, Quaternion rotation) => Rotations[(int)joint] = rotation;
    }

    /// <summary>Swings a hanging limb forward (its end towards +z) by <paramref name="angle"/> radians.</summary>
    private static Quaternion Forward(float angle) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, -angle);

    /// <summary>Leans an upright part (the body, the spine, the head) forward by <paramref name="angle"/> radians.</summary>
    private static Quaternion Lean(float angle) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, angle);

    /// <summary>Lifts a limb out to its side by <paramref name="angle"/> radians (<paramref name="side"/>: -1 left, 1 right).</summary>
    private static Quaternion Outward(float side, float angle) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, side * angle);

    /// <summary>Turns about the vertical axis.</summary>
    private static Quaternion Turn(float angle) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle);

    /// <summary>Thigh and shin: from the hip joint to the knee, and from the knee to the sole under it.</summary>
    private const float _thigh = 0.21f, _shin = 0.26f;

    /// <summary>The farthest a leg reaches from hip to sole, kept a little bent.</summary>
    private const float _reach = 0.462f;

    /// <summary>
    /// How a walk or a run moves a foot, at clip phase <c>u</c> (the right foot half a cycle on):
    /// on the ground for the first <see cref="Stance"/> of the cycle, going back from +<see cref="Half"/>
    /// to -<see cref="Half"/> at an even speed, so that a planted foot stands still on the ground
    /// when the clip plays at the rate its <see cref="GroundSpeed"/> asks for; then lifted up to
    /// <see cref="Lift"/> and swung forward again, easing out and in. The stance ends on a key of
    /// the clip (a whole number of sixteenths), so no key straddles the lift-off.
    /// </summary>
    private readonly record struct Gait(float Length, float Half, float Stance, float Lift, float HipHeight)
    {
        /// <summary>Units a second a planted foot goes back at play rate 1: what the ground must move for it to stand still.</summary>
        public float GroundSpeed => 2f * Half / (Stance * Length);

        /// <summary>The sole's height and how far ahead of the hip it is (y, z) in the model's space.</summary>
        public Vector2 Foot(float u)
        {
            u -= MathF.Floor(u);
            if (u < Stance)
                return new Vector2(0f, Half - 2f * Half * u / Stance);
            var swing = (u - Stance) / (1f - Stance);
            return new Vector2(Lift * MathF.Sin(MathF.PI * swing), -Half + Half * (1f - MathF.Cos(MathF.PI * swing)));
        }
    }

    private static readonly Gait _walking = new(0.9f, 0.15f, 0.625f, 0.05f, 0.462f);
    private static readonly Gait _running = new(0.6f, 0.2f, 0.375f, 0.12f, 0.445f);

    /// <summary>The planted foot's speed of the Walk and Run clips at play rate 1 (units a second, for a human 1 tall).</summary>
    public static float GroundSpeed(string clip) => clip switch
    {
        "Walk" => _walking.GroundSpeed,
        "Run" => _running.GroundSpeed,
        _ => 0f,
    };

    /// <summary>The highest the hips may be for a leg to reach <paramref name="foot"/> (y, z).</summary>
    private static float HipReach(Vector2 foot) => foot.X + MathF.Sqrt(_reach * _reach - foot.Y * foot.Y);

    /// <summary>Bends a leg, knee forward, so that its sole is at <paramref name="toFoot"/> (y, z) from the hip joint.</summary>
    private static void Leg(Pose p, J thigh, J shin, Vector2 toFoot)
    {
        var d = Math.Clamp(toFoot.Length(), _shin - _thigh + 1e-3f, _thigh + _shin - 1e-3f);
        var line = MathF.Atan2(toFoot.Y, -toFoot.X);
        var atHip = MathF.Acos(Math.Clamp((_thigh * _thigh + d * d - _shin * _shin) / (2f * _thigh * d), -1f, 1f));
        var atFoot = MathF.Acos(Math.Clamp((_shin * _shin + d * d - _thigh * _thigh) / (2f * _shin * d), -1f, 1f));
        var thighAngle = line + atHip;
        p.Set(thigh, Forward(thighAngle));
        p.Set(shin, Forward(line - atFoot - thighAngle));
    }

    /// <summary>The pose of clip <paramref name="name"/> at phase <paramref name="u"/> (0 to 1 over its length).</summary>
    private static Pose PoseOf(string name, float u)
    {
        var p = new Pose();
        var w = MathF.Tau * u;
        var s = MathF.Sin(w);
        var c = MathF.Cos(w);
        switch (name)
        {
            case "Idle":
                p.Set(J.Spine, Lean(0.03f * s));
                p.Set(J.Head, Turn(0.12f * MathF.Sin(w + 1f)));
                p.Set(J.UpperArmL, Outward(-1f, 0.08f + 0.03f * s));
                p.Set(J.UpperArmR, Outward(1f, 0.08f + 0.03f * s));
                p.Set(J.ForeArmL, Forward(0.15f));
                p.Set(J.ForeArmR, Forward(0.15f));
                p.HipsLift = 0.004f * c;
                break;
            case "Walk":
            case "Run":
                var gait = name == "Run" ? _running : _walking;
                var (footL, footR) = (gait.Foot(u), gait.Foot(u + 0.5f));
                var hips = MathF.Min(gait.HipHeight, MathF.Min(HipReach(footL), HipReach(footR)));
                p.HipsLift = hips - _joints[(int)J.Hips].Y;
                Leg(p, J.ThighL, J.ShinL, footL - new Vector2(hips, 0f));
                Leg(p, J.ThighR, J.ShinR, footR - new Vector2(hips, 0f));
                var run = name == "Run";
                p.Set(J.UpperArmL, Outward(-1f, 0.1f) * Forward(-(run ? 0.8f : 0.35f) * c));
                p.Set(J.UpperArmR, Outward(1f, 0.1f) * Forward((run ? 0.8f : 0.35f) * c));
                p.Set(J.ForeArmL, Forward(run ? 1.3f : 0.35f));
                p.Set(J.ForeArmR, Forward(run ? 1.3f : 0.35f));
                p.Set(J.Spine, Lean(run ? 0.22f : 0.05f) * Turn(0.1f * c));
                break;
            case "Balance":
                p.Set(J.UpperArmL, Outward(-1f, 1.45f + 0.18f * s));
                p.Set(J.UpperArmR, Outward(1f, 1.45f - 0.18f * s));
                p.Set(J.ForeArmL, Outward(-1f, 0.15f * c));
                p.Set(J.ForeArmR, Outward(1f, -0.15f * c));
                p.Set(J.Spine, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.09f * s));
                p.Set(J.ThighL, Outward(-1f, 0.1f) * Forward(0.12f));
                p.Set(J.ThighR, Outward(1f, 0.1f) * Forward(0.12f));
                p.Set(J.ShinL, Forward(-0.2f));
                p.Set(J.ShinR, Forward(-0.2f));
                p.HipsLift = -0.015f;
                break;
            case "Fight":
                var punchL = 0.5f + 0.5f * s;
                var punchR = 0.5f - 0.5f * s;
                p.Set(J.UpperArmL, Forward(0.7f + 0.85f * punchL) * Outward(-1f, 0.15f));
                p.Set(J.UpperArmR, Forward(0.7f + 0.85f * punchR) * Outward(1f, 0.15f));
                p.Set(J.ForeArmL, Forward(1.4f * (1f - punchL)));
                p.Set(J.ForeArmR, Forward(1.4f * (1f - punchR)));
                p.Set(J.Spine, Lean(0.18f) * Turn(0.25f * s));
                p.Set(J.ThighL, Forward(0.35f));
                p.Set(J.ThighR, Forward(-0.3f));
                p.Set(J.ShinL, Forward(-0.35f));
                p.Set(J.ShinR, Forward(-0.15f));
                p.HipsLift = -0.03f + 0.01f * MathF.Abs(s);
                break;
            case "Victory":
                var wave = 0.2f * MathF.Sin(2f * w);
                p.Set(J.UpperArmL, Outward(-1f, 2.6f + wave));
                p.Set(J.UpperArmR, Outward(1f, 2.6f - wave));
                p.Set(J.ForeArmL, Outward(-1f, 0.25f));
                p.Set(J.ForeArmR, Outward(1f, 0.25f));
                var hop = MathF.Max(0f, s);
                p.RootOffset = new Vector3(0f, 0.12f * hop, 0f);
                p.Set(J.ThighL, Forward(0.35f * (1f - hop)));
                p.Set(J.ThighR, Forward(0.35f * (1f - hop)));
                p.Set(J.ShinL, Forward(-0.7f * (1f - hop)));
                p.Set(J.ShinR, Forward(-0.7f * (1f - hop)));
                p.HipsLift = -0.06f * (1f - hop);
                break;
            case "Fall":
                // Topples forward about the feet and lies face down; arms thrown ahead.
                var t = MathF.Min(u * 1.25f, 1f);
                var ease = t * t * (3f - 2f * t);
                p.Set(J.Root, Lean(1.5f * ease));
                p.Set(J.UpperArmL, Forward(2.4f * ease) * Outward(-1f, 0.3f));
                p.Set(J.UpperArmR, Forward(2.4f * ease) * Outward(1f, 0.3f));
                p.Set(J.ThighL, Forward(-0.15f * ease));
                p.Set(J.ShinR, Forward(-0.4f * ease));
                p.Set(J.Head, Lean(-0.5f * ease));
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(name), name, "No such clip.");
        }
        return p;
    }

    private static void WriteClip(ModelRoot model, Node[] nodes, string name, float length, bool loop)
    {
        var animation = model.CreateAnimation(name);
        if (!loop)
            animation.Extras = new System.Text.Json.Nodes.JsonObject { ["loop"] = false };
        var rotations = new Dictionary<float, Quaternion>[nodes.Length];
        for (var j = 0; j < nodes.Length; j++)
            rotations[j] = [];
        var root = new Dictionary<float, Vector3>();
        var hips = new Dictionary<float, Vector3>();
        for (var k = 0; k <= _keysPerClip; k++)
        {
            var u = (float)k / _keysPerClip;
            // A looping clip ends on its first pose exactly, so the loop has no seam.
            var pose = PoseOf(name, loop && k == _keysPerClip ? 0f : u);
            var time = u * length;
            for (var j = 0; j < nodes.Length; j++)
                rotations[j][time] = GltfFrame.Mirror(Quaternion.Normalize(pose.Rotations[j]));
            root[time] = GltfFrame.Mirror(_joints[(int)J.Root] + pose.RootOffset);
            hips[time] = GltfFrame.Mirror(_joints[(int)J.Hips] - _joints[(int)J.Root] + new Vector3(0f, pose.HipsLift, 0f));
        }
        for (var j = 0; j < nodes.Length; j++)
            animation.CreateRotationChannel(nodes[j], rotations[j], true);
        animation.CreateTranslationChannel(nodes[(int)J.Root], root, true);
        animation.CreateTranslationChannel(nodes[(int)J.Hips], hips, true);
    }
}

/// <summary>
/// The game's frame (left-handed: x right, y up, z forward) against glTF's (right-handed, the
/// model facing +z): the same but for x, which is mirrored. Mirroring keeps triangle index order
/// meaning "front": the game's front faces become glTF's counter-clockwise ones.
/// </summary>
public static class GltfFrame
{
    public static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    public static Vector4 Mirror(Vector4 v) => new(-v.X, v.Y, v.Z, v.W);

    /// <summary>The same turn seen in the mirrored frame.</summary>
    public static Quaternion Mirror(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);

    /// <summary>S M S with S the x mirror: a transform of one frame expressed in the other.</summary>
    public static Matrix4x4 Mirror(in Matrix4x4 m)
    {
        var s = Matrix4x4.CreateScale(-1f, 1f, 1f);
        return s * m * s;
    }
}
