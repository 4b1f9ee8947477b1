using System;
using System.Numerics;
using Raylib_cs;
using Throng.Engine.Rendering;
using EngineColor = Throng.Engine.Mathematics.Color;

namespace Throng.Desktop.Rendering;

/// <summary>
/// The shadows on the ground, gathered with the frame's instances and drawn right after the
/// ground: a dark disc for every person on the ground (one instanced draw for all of them,
/// mirrored copies included; those up on shoulders, the leader on its throne too, stand inside
/// their crowd's shadow and cast none, which also keeps a tall pyramid's top from throwing a
/// shadow far from its crowd under a low sun), with fewer corners for a person drawn in the
/// distant level of detail (one more instanced draw); and every other lit shape that stands on
/// the ground slid down along the light onto it (one instanced draw per shape). Shadows go
/// through the world bend like everything else.
/// Each pixel is darkened once however many shadows overlap, so a packed crowd casts one even
/// shade. Created with the renderer's meshes after the window opens; owns its disc and its
/// batches; a frame in steady state allocates nothing.
/// </summary>
internal sealed class ShadowPass : IDisposable
{
    /// <summary>The disc under a person, as a share of its height.</summary>
    public const float BlobDiameter = 0.62f;

    /// <summary>A person whose feet are higher than this share of its height stands on others' shoulders.</summary>
    public const float GroundedHeight = 0.35f;

    /// <summary>Corners of the disc, near and in the distant level of detail.</summary>
    public const int BlobSides = 8;
    public const int DistantBlobSides = 4;

    /// <summary>The outer share of a person's disc over which its edge fades.</summary>
    public const float BlobSoftness = 0.4f;

    private readonly GpuMesh _blobMesh;
    private readonly InstanceBatch _blobs;
    private readonly GpuMesh _distantBlobMesh;
    private readonly InstanceBatch _distantBlobs;

    /// <summary>By mesh kind: the batch of that shape's casters, or null for a shape that casts none.</summary>
    private readonly InstanceBatch?[] _casters;

    /// <param name="meshOf">The renderer's mesh of each shape, shared by the casters.</param>
    public ShadowPass(Func<MeshKind, GpuMesh> meshOf)
    {
        _blobMesh = new GpuMesh(BlobGeometry(BlobSides));
        _blobs = new InstanceBatch(_blobMesh, InstanceBatch.PeopleCapacity);
        _distantBlobMesh = new GpuMesh(BlobGeometry(DistantBlobSides));
        _distantBlobs = new InstanceBatch(_distantBlobMesh, InstanceBatch.PeopleCapacity);
        var kinds = Enum.GetValues<MeshKind>();
        _casters = new InstanceBatch?[kinds.Length];
        foreach (var kind in kinds)
        {
            if (Casts(kind))
                _casters[(int)kind] = new InstanceBatch(meshOf(kind));
        }
    }

    /// <summary>Whether shadows are gathered and drawn.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Shadows gathered this frame.</summary>
    public int Count { get; private set; }

    /// <summary>
    /// Whether a lit shape of this kind is slid onto the ground as a shadow: not the ground, the
    /// flat discs on it or people (they get a disc), nor what a leader carries up on its crowd
    /// (throne and crown, inside the crowd's shadow).
    /// </summary>
    public static bool Casts(MeshKind kind) => kind is not (MeshKind.Plane or MeshKind.Disc or MeshKind.Humanoid or MeshKind.Throne or MeshKind.Crown);

    /// <summary>
    /// The disc of a person at <paramref name="localToWorld"/> (1 tall at scale 1): on the ground
    /// where the light towards <paramref name="light"/> (y above 0) through its feet meets it,
    /// right under feet on the ground; false for one on others' shoulders.
    /// </summary>
    public static bool TryBlob(in Matrix4x4 localToWorld, Vector3 light, out Matrix4x4 blob)
    {
        var height = new Vector3(localToWorld.M21, localToWorld.M22, localToWorld.M23).Length();
        var feet = localToWorld.Translation;
        if (feet.Y > GroundedHeight * height)
        {
            blob = default;
            return false;
        }
        var slide = MathF.Max(feet.Y, 0f) / MathF.Max(light.Y, 0.2f);
        var d = BlobDiameter * height;
        blob = Matrix4x4.CreateScale(d, 1f, d) * Matrix4x4.CreateTranslation(feet.X - light.X * slide, 0f, feet.Z - light.Z * slide);
        return true;
    }

    public void Clear()
    {
        _blobs.Clear();
        _distantBlobs.Clear();
        foreach (var c in _casters)
            c?.Clear();
        Count = 0;
    }

    /// <summary>
    /// Gathers the shadow of one drawn, lit renderer's shape at <paramref name="localToWorld"/>
    /// under a light towards <paramref name="light"/>; <paramref name="distant"/> for a person
    /// drawn in the distant level of detail.
    /// </summary>
    public void Add(MeshKind kind, in Matrix4x4 localToWorld, Vector3 light, bool distant)
    {
        if (!Enabled)
            return;
        if (kind == MeshKind.Humanoid)
        {
            if (!TryBlob(localToWorld, light, out var blob))
                return;
            // PERF: a distant person's disc is a few pixels across; two triangles draw it as well as six.
            (distant ? _distantBlobs : _blobs).Add(InstanceData.From(blob, EngineColor.Black));
        }
        else if (_casters[(int)kind] is { } casters)
        {
            casters.Add(InstanceData.From(localToWorld, EngineColor.Black));
        }
        else
        {
            return;
        }
        Count++;
    }

    /// <summary>Draws this frame's shadows with the shadow <paramref name="program"/>, already begun; returns the draw calls made.</summary>
    public int Draw(MeshProgram program)
    {
        if (!Enabled || Count == 0)
            return 0;
        // Projected faces turn either way; blended over the ground without writing depth.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.EnableColorBlend();
        var once = OpenGl.BeginOncePerPixel();
        program.SetShading(lit: false, animated: false);
        var drawCalls = 0;
        program.SetProjected(false);
        foreach (var blobs in (ReadOnlySpan<InstanceBatch>)[_blobs, _distantBlobs])
        {
            if (blobs.Count == 0)
                continue;
            // A distant blob is a few pixels across: its edge stays hard.
            program.SetSoftness(ReferenceEquals(blobs, _blobs) ? BlobSoftness : 0f);
            blobs.Draw();
            drawCalls++;
        }
        program.SetSoftness(0f);
        program.SetProjected(true);
        foreach (var c in _casters)
        {
            if (c is not { Count: > 0 })
                continue;
            c.Draw();
            drawCalls++;
        }
        if (once)
            OpenGl.EndOncePerPixel();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        return drawCalls;
    }

    public void Dispose()
    {
        _blobs.Dispose();
        _distantBlobs.Dispose();
        foreach (var c in _casters)
            c?.Dispose();
        _blobMesh.Dispose();
        _distantBlobMesh.Dispose();
    }

    /// <summary>
    /// A flat polygon of <paramref name="sides"/> corners (3 or more) on a circle of diameter 1 in
    /// the xz plane, facing up, fanned from its first corner.
    /// PERF: a shadow needs no more than a few triangles, and a software renderer pays for each.
    /// </summary>
    internal static MeshGeometry BlobGeometry(int sides)
    {
        var vertices = new float[sides * MeshGeometry.FloatsPerVertex];
        for (var i = 0; i < sides; i++)
        {
            var a = i * MathF.Tau / sides;
            var o = i * MeshGeometry.FloatsPerVertex;
            vertices[o] = 0.5f * MathF.Cos(a);
            vertices[o + 2] = 0.5f * MathF.Sin(a);
            vertices[o + 4] = 1f;
        }
        var indices = new ushort[(sides - 2) * 3];
        for (var i = 0; i < sides - 2; i++)
        {
            // Counter-clockwise seen from above (+y), like the other upward faces.
            indices[i * 3] = 0;
            indices[i * 3 + 1] = (ushort)(i + 2);
            indices[i * 3 + 2] = (ushort)(i + 1);
        }
        return MeshGeometry.FromArrays(vertices, indices);
    }
}
