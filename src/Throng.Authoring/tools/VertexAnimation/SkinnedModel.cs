using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using System.Numerics;
using SharpGLTF.Schema2;

namespace VertexAnimation;

/// <summary>One skinned mesh of a model, in the game's frame: its rest vertices, two to four joint weights each, and its triangles.</summary>
public sealed record SkinnedMesh(string Name, Vector3[] Positions, Vector3[] Normals, Vector3[] Tangents, Vector4[] Joints, Vector4[] Weights, ushort[] Indices, int SkinIndex)
{
    public int VertexCount => Positions.Length;
}

/// <summary>One animation clip of a model: its name, length in seconds and whether it repeats.</summary>
public sealed record ModelClip(string Name, float Length, bool Loop, int Index);

/// <summary>
/// A skinned, animated glTF 2.0 model read for baking: its skinned meshes, its clips, and the
/// CPU skinning that poses a mesh at a time of a clip (joint matrices from the clip's channels,
/// then every vertex blended by its weights). Everything it hands out is in the game's frame
/// (<see cref="GltfFrame"/>). A clip repeats unless its extras say <c>{"loop": false}</c>.
/// Read-only once loaded; made by the bake command, used by the bakers and the tests.
/// </summary>
public sealed class SkinnedModel
{
    private readonly ModelRoot _model;
    private readonly List<SkinnedMesh> _meshes = [];
    private readonly List<ModelClip> _clips = [];

    private SkinnedModel(ModelRoot model)
    {
        _model = model;
        foreach (var node in model.LogicalNodes)
        {
            if (node.Mesh == null || node.Skin == null)
                continue;
            _meshes.Add(ReadMesh(node));
        }
        if (_meshes.Count == 0)
            throw new InvalidDataException("the model has no skinned mesh");
        foreach (var animation in model.LogicalAnimations)
        {
            var loop = animation.Extras?["loop"]?.GetValue<bool>() ?? true;
            if (animation.Duration <= 0f)
                throw new InvalidDataException($"clip '{animation.Name}' has no length");
            _clips.Add(new ModelClip(animation.Name ?? $"Clip{animation.LogicalIndex}", animation.Duration, loop, _clips.Count));
        }
        if (_clips.Count == 0)
            throw new InvalidDataException("the model has no animation clip");
    }

    public IReadOnlyList<SkinnedMesh> Meshes => _meshes;

    public IReadOnlyList<ModelClip> Clips => _clips;

    /// <summary>Reads a glTF binary.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a glTF binary, or it holds no skinned mesh or clip.</exception>
    public static SkinnedModel Read(byte[] glb)
    {
        ArgumentNullException.ThrowIfNull(glb);
        CheckContainer(glb);
        ModelRoot model;
        try
        {
            model = ModelRoot.ParseGLB(glb);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new InvalidDataException($"not a readable glTF binary ({ex.Message})", ex);
        }
        return new SkinnedModel(model);
    }

    /// <summary>
    /// The binary container's own lengths, checked before the parser sees them: the 12-byte
    /// header (magic "glTF", version 2, the total length, which must be the file's), then chunks
    /// of a length, a type and that many bytes, the first the JSON one. Lengths are 32-bit and
    /// compared in 64 bits, so none can wrap around.
    /// </summary>
    private static void CheckContainer(ReadOnlySpan<byte> glb)
    {
        if (glb.Length < 12 || BinaryPrimitives.ReadUInt32LittleEndian(glb) != 0x46546C67)
            throw new InvalidDataException("not a glTF binary (it does not start with \"glTF\")");
        var version = BinaryPrimitives.ReadUInt32LittleEndian(glb[4..]);
        if (version != 2)
            throw new InvalidDataException($"glTF binary version {version}; version 2 is read");
        long total = BinaryPrimitives.ReadUInt32LittleEndian(glb[8..]);
        if (total != glb.Length)
            throw new InvalidDataException($"the glTF header claims {total} bytes, the file has {glb.Length}");
        long at = 12;
        for (var chunk = 0; at < glb.Length; chunk++)
        {
            if (glb.Length - at < 8)
                throw new InvalidDataException($"glTF chunk {chunk} at byte {at} is cut short in its header");
            long length = BinaryPrimitives.ReadUInt32LittleEndian(glb[(int)at..]);
            var type = BinaryPrimitives.ReadUInt32LittleEndian(glb[(int)(at + 4)..]);
            if (chunk == 0 && type != 0x4E4F534A)
                throw new InvalidDataException("the first glTF chunk is not the JSON chunk");
            if (length > glb.Length - at - 8)
                throw new InvalidDataException($"glTF chunk {chunk} at byte {at} claims {length} bytes, {glb.Length - at - 8} follow it");
            at += 8 + length;
        }
    }

    /// <summary>The skinned mesh named <paramref name="name"/>.</summary>
    public SkinnedMesh Mesh(string name) =>
        _meshes.Find(m => m.Name == name) ?? throw new InvalidDataException($"the model has no skinned mesh '{name}'");

    /// <summary>Joint count of a mesh's skin (the length <see cref="JointMatrices"/> fills).</summary>
    public int JointCount(SkinnedMesh mesh) => _model.LogicalSkins[mesh.SkinIndex].JointsCount;

    /// <summary>
    /// Fills <paramref name="matrices"/> with the skinning matrix of every joint of the mesh's skin
    /// at <paramref name="time"/> seconds into <paramref name="clip"/> (the bind pose's inverse,
    /// then the joint's animated world pose), in the game's frame.
    /// </summary>
    public void JointMatrices(SkinnedMesh mesh, ModelClip clip, float time, Span<Matrix4x4> matrices)
    {
        var skin = _model.LogicalSkins[mesh.SkinIndex];
        var animation = _model.LogicalAnimations[clip.Index];
        for (var j = 0; j < skin.JointsCount; j++)
        {
            var (joint, inverseBind) = skin.GetJoint(j);
            matrices[j] = GltfFrame.Mirror(inverseBind * joint.GetWorldMatrix(animation, time));
        }
    }

    /// <summary>The mesh posed by <paramref name="matrices"/> (<see cref="JointMatrices"/>): one record per vertex, in mesh order.</summary>
    public static void Skin(SkinnedMesh mesh, ReadOnlySpan<Matrix4x4> matrices, Span<VertInfo> into)
    {
        for (var v = 0; v < mesh.VertexCount; v++)
        {
            var joints = mesh.Joints[v];
            var weights = mesh.Weights[v];
            var m = Blend(matrices, joints.X, weights.X) + Blend(matrices, joints.Y, weights.Y)
                + Blend(matrices, joints.Z, weights.Z) + Blend(matrices, joints.W, weights.W);
            into[v] = new VertInfo(
                Vector3.Transform(mesh.Positions[v], m),
                Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[v], m)),
                Vector3.Normalize(Vector3.TransformNormal(mesh.Tangents[v], m)));
        }
    }

    private static Matrix4x4 Blend(ReadOnlySpan<Matrix4x4> matrices, float joint, float weight) =>
        weight == 0f ? default : matrices[(int)joint] * weight;

    private static SkinnedMesh ReadMesh(Node node)
    {
        var primitives = node.Mesh.Primitives;
        if (primitives.Count != 1 || primitives[0].DrawPrimitiveType != PrimitiveType.TRIANGLES)
            throw new InvalidDataException($"mesh '{node.Name}' must be one list of triangles");
        var p = primitives[0];
        Accessor Need(string attribute) =>
            p.GetVertexAccessor(attribute) ?? throw new InvalidDataException($"mesh '{node.Name}' has no {attribute}");
        var positions = Need("POSITION").AsVector3Array();
        var normals = Need("NORMAL").AsVector3Array();
        var tangents = Need("TANGENT").AsVector4Array();
        var joints = Need("JOINTS_0").AsVector4Array();
        var weights = Need("WEIGHTS_0").AsVector4Array();
        var count = positions.Count;
        if (normals.Count != count || tangents.Count != count || joints.Count != count || weights.Count != count)
            throw new InvalidDataException($"mesh '{node.Name}' has {count} positions but {normals.Count} normals, {tangents.Count} tangents, {joints.Count} joints and {weights.Count} weights");
        if (count > ushort.MaxValue + 1)
            throw new InvalidDataException($"mesh '{node.Name}' has {count} vertices, more than 16-bit indices reach");
        var mesh = new SkinnedMesh(node.Name, new Vector3[count], new Vector3[count], new Vector3[count], new Vector4[count], new Vector4[count],
            [], node.Skin.LogicalIndex);
        var jointCount = node.Skin.JointsCount;
        for (var i = 0; i < count; i++)
        {
            mesh.Positions[i] = GltfFrame.Mirror(positions[i]);
            mesh.Normals[i] = GltfFrame.Mirror(normals[i]);
            var t = tangents[i];
            mesh.Tangents[i] = GltfFrame.Mirror(new Vector3(t.X, t.Y, t.Z));
            mesh.Joints[i] = joints[i];
            mesh.Weights[i] = weights[i];
            var j = joints[i];
            if (j.X >= jointCount || j.Y >= jointCount || j.Z >= jointCount || j.W >= jointCount)
                throw new InvalidDataException($"mesh '{node.Name}' vertex {i} names a joint its skin does not have");
        }
        var indices = p.GetIndices();
        var list = new ushort[indices.Count];
        for (var i = 0; i < list.Length; i++)
        {
            if (indices[i] >= count)
                throw new InvalidDataException($"mesh '{node.Name}' triangle corner {i} names vertex {indices[i]} of {count}");
            list[i] = (ushort)indices[i];
        }
        return mesh with { Indices = list };
    }
}
