using System;
using System.Collections.Generic;
using System.IO;
using Content;
using Raylib_cs;
using Throng.Engine.Diagnostics;
using VertexAnimation;

namespace Throng.Desktop.Rendering;

/// <summary>
/// The baked human (<see cref="VertexAnimationFile.ContentPath"/>) on the GPU, one <see cref="Level"/> per level
/// of detail: the mesh at rest, and its clips' position and normal textures stacked into one
/// half-float texture each, clip after clip (a clip's first row is its <see cref="ClipRow"/>).
/// Clip i of the file is the clip the game's "_TexIndex" i names. Loaded after the window opens;
/// when the file is missing or broken, one warning says why and humans are drawn unanimated in
/// the built-in figure. Owned by the scene renderer.
/// </summary>
internal sealed unsafe class HumanAnimationTextures : IDisposable
{
    /// <summary>Clips the shader's table holds.</summary>
    public const int MaxClips = 8;

    /// <summary>Levels of detail the renderer draws; a file with more has the rest left out.</summary>
    public const int MaxLevels = 3;

    private HumanAnimationTextures(Level[] levels) => Levels = levels;

    /// <summary>The levels of detail, nearest first; empty when the baked file could not be used.</summary>
    public IReadOnlyList<Level> Levels { get; }

    /// <summary>One level of detail: its mesh, its two textures and its clip table (first row, frames, loops 1 or 0, unused).</summary>
    public sealed class Level
    {
        public required GpuMesh Mesh { get; init; }
        public required uint PositionTexture { get; init; }
        public required uint NormalTexture { get; init; }
        public required float[] ClipTable { get; init; }
        public required int VertexCount { get; init; }

        /// <summary>The baked mesh the level was made from.</summary>
        public required VertexAnimationMesh Source { get; init; }
    }

    /// <summary>Points the bound shader's pose samplers ("uPoseTex", "uNormalTex") at the units <see cref="Bind"/> uses.</summary>
    public static void SetSamplers(Shader shader)
    {
        var unit = InstancedShader.PoseTextureUnit;
        Rlgl.SetUniform(Raylib.GetShaderLocation(shader, "uPoseTex"), &unit, (int)ShaderUniformDataType.Int, 1);
        unit = InstancedShader.NormalTextureUnit;
        Rlgl.SetUniform(Raylib.GetShaderLocation(shader, "uNormalTex"), &unit, (int)ShaderUniformDataType.Int, 1);
    }

    /// <summary>Binds a level's two textures to their units and writes its clip table into the bound shader's "uClips" (at <paramref name="clipsLocation"/>).</summary>
    public static void Bind(Level level, int clipsLocation)
    {
        Rlgl.ActiveTextureSlot(InstancedShader.PoseTextureUnit);
        Rlgl.EnableTexture(level.PositionTexture);
        Rlgl.ActiveTextureSlot(InstancedShader.NormalTextureUnit);
        Rlgl.EnableTexture(level.NormalTexture);
        Rlgl.ActiveTextureSlot(0);
        fixed (float* table = level.ClipTable)
            Rlgl.SetUniform(clipsLocation, table, (int)ShaderUniformDataType.Vec4, MaxClips);
    }

    /// <summary>The first texture row of each clip in the stacked textures.</summary>
    public static int[] ClipRow(VertexAnimationMesh mesh)
    {
        var rows = new int[mesh.Clips.Count];
        for (int c = 0, row = 0; c < rows.Length; row += mesh.Clips[c].Frames, c++)
            rows[c] = row;
        return rows;
    }

    /// <summary>Loads the baked human of the content folder beside the program.</summary>
    public static HumanAnimationTextures Load(string? path = null)
    {
        path ??= ContentFolder.Default.FullPath(VertexAnimationFile.ContentPath);
        try
        {
            var meshes = VertexAnimationFile.Read(File.ReadAllBytes(path));
            if (meshes.Count == 0)
                throw new InvalidDataException("it holds no mesh");
            var levels = new Level[Math.Min(meshes.Count, MaxLevels)];
            for (var i = 0; i < levels.Length; i++)
                levels[i] = Upload(meshes[i]);
            return new HumanAnimationTextures(levels);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning($"SceneRenderer: the baked humans '{path}' cannot be used ({ex.Message}); humans are drawn standing still.");
            return new HumanAnimationTextures([]);
        }
    }

    public void Dispose()
    {
        foreach (var level in Levels)
        {
            level.Mesh.Dispose();
            Rlgl.UnloadTexture(level.PositionTexture);
            Rlgl.UnloadTexture(level.NormalTexture);
        }
    }

    /// <summary>The mesh's clips stacked into one texture (position or normal), as 16-bit halves.</summary>
    public static Half[] Stack(VertexAnimationMesh mesh, bool normals, out int rows)
    {
        rows = 0;
        foreach (var clip in mesh.Clips)
            rows += clip.Frames;
        var texels = new Half[mesh.TexWidth * rows * 4];
        var at = 0;
        foreach (var clip in mesh.Clips)
        {
            var source = (normals ? clip.Normal : clip.Position).Texels;
            source.CopyTo(texels, at);
            at += source.Length;
        }
        return texels;
    }

    private static Level Upload(VertexAnimationMesh mesh)
    {
        if (mesh.Clips.Count > MaxClips)
            throw new InvalidDataException($"mesh '{mesh.Name}' has {mesh.Clips.Count} clips; the shader plays at most {MaxClips}");
        var table = new float[MaxClips * 4];
        var rows = ClipRow(mesh);
        for (var c = 0; c < mesh.Clips.Count; c++)
        {
            table[c * 4] = rows[c];
            table[c * 4 + 1] = mesh.Clips[c].Frames;
            table[c * 4 + 2] = mesh.Clips[c].Loop ? 1f : 0f;
        }
        var vertices = new float[mesh.VertexCount * MeshGeometry.FloatsPerVertex];
        for (var v = 0; v < mesh.VertexCount; v++)
        {
            var p = mesh.Positions[v];
            var n = mesh.Normals[v];
            vertices[v * 6] = p.X;
            vertices[v * 6 + 1] = p.Y;
            vertices[v * 6 + 2] = p.Z;
            vertices[v * 6 + 3] = n.X;
            vertices[v * 6 + 4] = n.Y;
            vertices[v * 6 + 5] = n.Z;
        }
        return new Level
        {
            Mesh = new GpuMesh(MeshGeometry.FromArrays(vertices, mesh.Indices)),
            PositionTexture = UploadStack(mesh, normals: false),
            NormalTexture = UploadStack(mesh, normals: true),
            ClipTable = table,
            VertexCount = mesh.VertexCount,
            Source = mesh,
        };
    }

    private static uint UploadStack(VertexAnimationMesh mesh, bool normals)
    {
        var texels = Stack(mesh, normals, out var rows);
        uint id;
        fixed (Half* data = texels)
            id = Rlgl.LoadTexture(data, mesh.TexWidth, rows, PixelFormat.UncompressedR16G16B16A16, 1);
        if (id == 0)
            throw new InvalidDataException("the driver refused a half-float texture");
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
        return id;
    }
}
