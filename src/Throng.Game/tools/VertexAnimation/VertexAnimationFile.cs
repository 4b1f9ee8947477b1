using System;
using System.Collections.Generic;
using System.IO;
using System.IO.Compression;
using System.Numerics;
using System.Text;

namespace VertexAnimation;

/// <summary>One baked clip as the file holds it: its textures, <see cref="Frames"/> rows of the mesh's texture width.</summary>
public sealed record VertexAnimationClip(string Name, float Length, bool Loop, int Frames, HalfTexture Position, HalfTexture Normal, HalfTexture Tangent);

/// <summary>One baked mesh as the file holds it: the mesh at rest (drawn when no clip plays) and its clips in the model's order.</summary>
public sealed record VertexAnimationMesh(string Name, int TexWidth, Vector3[] Positions, Vector3[] Normals, ushort[] Indices, IReadOnlyList<VertexAnimationClip> Clips)
{
    public int VertexCount => Positions.Length;
}

/// <summary>
/// The baked vertex-animation file (<see cref="ContentPath"/>). Little-endian: the four
/// bytes "TVAT", a 16-bit version (1), then a zlib stream holding a 16-bit mesh count and per
/// mesh: its name; 32-bit vertex count, texture width and index count; per vertex the rest
/// position and normal (six 32-bit floats); the 16-bit triangle indices; a 16-bit clip count and
/// per clip its name, length (32-bit float, seconds), a loop byte (0 or 1), a 32-bit frame count,
/// and its three textures (position, normal, tangent), each as its name and width x frames texels
/// of four 16-bit floats, row (frame) after row. Texel (v, f) is vertex v in frame f. Names are a
/// 16-bit byte length and UTF-8. Written by the bake command; read by the desktop renderer and the
/// content test. <see cref="Read"/> refuses anything else with an <see cref="InvalidDataException"/>
/// that says what is wrong.
/// </summary>
public static class VertexAnimationFile
{
    /// <summary>Where the baked textures of the human model are kept in the content, beside the model.</summary>
    public const string ContentPath = "crowds/human.vat";

    public const ushort Version = 1;

    public static ReadOnlySpan<byte> Magic => "TVAT"u8;

    /// <summary>The longest texture side the file may declare (what the GPU takes at most).</summary>
    public const int MaxTextureSide = 16384;

    /// <summary>Texels one texture may hold, and all textures of the file together.</summary>
    public const int MaxTextureTexels = 1 << 22;

    public const long MaxFileTexels = 1L << 24;

    /// <summary>Triangle corners one mesh may hold.</summary>
    public const int MaxIndices = 1 << 20;

    /// <exception cref="InvalidDataException">The bytes are not a baked file of this version, or are cut short or inconsistent.</exception>
    public static IReadOnlyList<VertexAnimationMesh> Read(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length < 6 || !bytes.AsSpan(0, 4).SequenceEqual(Magic))
            throw new InvalidDataException("not a baked vertex-animation file (it does not start with \"TVAT\")");
        var version = BitConverter.ToUInt16(bytes, 4);
        if (version != Version)
            throw new InvalidDataException($"version {version} of the baked vertex-animation file; this game reads version {Version}");
        try
        {
            using var zip = new ZLibStream(new MemoryStream(bytes, 6, bytes.Length - 6), CompressionMode.Decompress);
            using var r = new BinaryReader(zip, Encoding.UTF8);
            var meshes = new List<VertexAnimationMesh>();
            var meshCount = r.ReadUInt16();
            long texels = 0;
            for (var n = 0; n < meshCount; n++)
                meshes.Add(ReadMesh(r, ref texels));
            if (zip.ReadByte() >= 0)
                throw new InvalidDataException("bytes left over after the last mesh");
            return meshes;
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException("the baked vertex-animation file is cut short");
        }
    }

    private static VertexAnimationMesh ReadMesh(BinaryReader r, ref long texels)
    {
        var name = ReadName(r);
        var vertexCount = Count(r, $"mesh '{name}' vertex count", MaxTextureSide);
        var width = Count(r, $"mesh '{name}' texture width", MaxTextureSide);
        if (width < vertexCount || (width & (width - 1)) != 0)
            throw new InvalidDataException($"mesh '{name}': texture width {width} is not the power of two at or above its {vertexCount} vertices");
        var indexCount = Count(r, $"mesh '{name}' index count", MaxIndices);
        if (indexCount % 3 != 0)
            throw new InvalidDataException($"mesh '{name}': {indexCount} indices do not make whole triangles");
        var positions = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        for (var v = 0; v < vertexCount; v++)
        {
            positions[v] = ReadVector(r);
            normals[v] = ReadVector(r);
        }
        var indices = new ushort[indexCount];
        for (var i = 0; i < indexCount; i++)
        {
            indices[i] = r.ReadUInt16();
            if (indices[i] >= vertexCount)
                throw new InvalidDataException($"mesh '{name}': index {i} names vertex {indices[i]} of {vertexCount}");
        }
        var clipCount = r.ReadUInt16();
        var clips = new List<VertexAnimationClip>(clipCount);
        for (var c = 0; c < clipCount; c++)
        {
            var clip = ReadName(r);
            var length = r.ReadSingle();
            if (!(length > 0f) || float.IsInfinity(length))
                throw new InvalidDataException($"mesh '{name}' clip '{clip}': length {length} is not a positive number of seconds");
            var loop = r.ReadByte() switch
            {
                0 => false,
                1 => true,
                var b => throw new InvalidDataException($"mesh '{name}' clip '{clip}': loop byte {b} is neither 0 nor 1"),
            };
            var frames = Count(r, $"mesh '{name}' clip '{clip}' frames", MaxTextureSide);
            if (frames == 0)
                throw new InvalidDataException($"mesh '{name}' clip '{clip}' has no frame");
            // Sizes are multiplied in 64 bits and bounded before a texture is allocated.
            var clipTexels = (long)width * frames;
            if (clipTexels > MaxTextureTexels)
                throw new InvalidDataException($"mesh '{name}' clip '{clip}': {width} x {frames} texels, more than the {MaxTextureTexels} a texture may hold");
            texels += 3 * clipTexels;
            if (texels > MaxFileTexels)
                throw new InvalidDataException($"mesh '{name}' clip '{clip}': the file's textures pass the {MaxFileTexels} texels it may hold");
            var names = TextureNames(name, clip);
            clips.Add(new VertexAnimationClip(clip, length, loop, frames,
                ReadTexture(r, names.Position, width, frames), ReadTexture(r, names.Normal, width, frames), ReadTexture(r, names.Tangent, width, frames)));
        }
        return new VertexAnimationMesh(name, width, positions, normals, indices, clips);
    }

    /// <summary>The texture names of a clip of the mesh <paramref name="node"/>.</summary>
    public static (string Position, string Normal, string Tangent) TextureNames(string node, string clip) =>
        (string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}.{1}.posTex", node, clip),
         string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}.{1}.normTex", node, clip),
         string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}.{1}.tangentTex", node, clip));

    private static int Count(BinaryReader r, string what, int max)
    {
        var n = r.ReadInt32();
        if (n < 0 || n > max)
            throw new InvalidDataException($"{what} {n} is out of range (0 to {max})");
        return n;
    }

    private static string ReadName(BinaryReader r)
    {
        var length = r.ReadUInt16();
        var bytes = r.ReadBytes(length);
        if (bytes.Length != length)
            throw new EndOfStreamException();
        return Encoding.UTF8.GetString(bytes);
    }

    private static Vector3 ReadVector(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    private static HalfTexture ReadTexture(BinaryReader r, string expectedName, int width, int frames)
    {
        var name = ReadName(r);
        if (name != expectedName)
            throw new InvalidDataException($"texture '{name}' stands where '{expectedName}' belongs");
        var texture = new HalfTexture(name, width, frames);
        var texels = texture.Texels;
        for (var i = 0; i < texels.Length; i++)
            texels[i] = r.ReadHalf();
        return texture;
    }
}
