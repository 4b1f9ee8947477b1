/*
 * Packs baked meshes into one byte array: a plain magic and version, then a zlib-compressed body.
 * The body has no field tags or offsets, so a reader must take the values in exactly the order
 * written here, and each count goes ahead of the data it measures.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.IO.Compression;
using System.Numerics;
using System.Text;

namespace VertexAnimation;

/// <summary>Writes the baked meshes as the file <see cref="VertexAnimationFile"/> reads.</summary>
public static class VertexAnimationFileWriter
{
    public static byte[] Write(IReadOnlyList<BakedMesh> meshes)
    {
        ArgumentNullException.ThrowIfNull(meshes);
        using var file = new MemoryStream();
        file.Write(VertexAnimationFile.Magic);
        file.Write(BitConverter.GetBytes(VertexAnimationFile.Version));
        // Disposing the zlib stream emits its last block and checksum, so this scope has to close
        // before ToArray copies the bytes.
        using (var zip = new ZLibStream(file, CompressionLevel.SmallestSize, leaveOpen: true))
        using (var w = new BinaryWriter(zip, Encoding.UTF8))
        {
            w.Write((ushort)meshes.Count);
            foreach (var mesh in meshes)
            {
                var m = mesh.Mesh;
                WriteName(w, mesh.Name);
                w.Write(m.VertexCount);
                w.Write(mesh.TexWidth);
                w.Write(m.Indices.Length);
                // Rest positions and normals alternate, 24 bytes a vertex; tangents, joints and
                // weights are left out.
                for (var v = 0; v < m.VertexCount; v++)
                {
                    WriteVector(w, m.Positions[v]);
                    WriteVector(w, m.Normals[v]);
                }
                foreach (var i in m.Indices)
                    w.Write(i);
                w.Write((ushort)mesh.Clips.Count);
                foreach (var clip in mesh.Clips)
                {
                    WriteName(w, clip.Name);
                    w.Write(clip.Length);
                    w.Write(clip.Loop ? (byte)1 : (byte)0);
                    w.Write(clip.Frames);
                    WriteTexture(w, clip.Position);
                    WriteTexture(w, clip.Normal);
                    WriteTexture(w, clip.Tangent);
                }
            }
        }
        return file.ToArray();
    }

    /// <summary>
    /// The prefix counts UTF-8 bytes, not characters: "é" is stored as length 2, then two bytes.
    /// </summary>
    private static void WriteName(BinaryWriter w, string name)
    {
        var bytes = Encoding.UTF8.GetBytes(name);
        w.Write((ushort)bytes.Length);
        w.Write(bytes);
    }

    private static void WriteVector(BinaryWriter w, Vector3 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
        w.Write(v.Z);
    }

    /// <summary>
    /// No texel count is stored; the size has to come from the mesh's TexWidth and the clip's
    /// Frames, written earlier.
    /// </summary>
    private static void WriteTexture(BinaryWriter w, HalfTexture texture)
    {
        WriteName(w, texture.Name);
        foreach (var h in texture.Texels)
            w.Write(h);
    }
}
