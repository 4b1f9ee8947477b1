using System;
using System.Collections.Generic;
using System.IO;
using Throng.Engine.Scene;

namespace VertexAnimation;

/// <summary>The steps both bakers share, and the whole bake of a model file as the bake command and the content test run it.</summary>
public static class TextureBake
{
    /// <summary>Frames a baking world may run before a baker that has not finished is given up on.</summary>
    private const int _maxFrames = 100_000;

    /// <summary>A clip's three textures, <paramref name="width"/> x <paramref name="frames"/>, cleared to transparent black.</summary>
    public static (HalfTexture Position, HalfTexture Normal, HalfTexture Tangent) CreateTextures(string node, string clip, int width, int frames)
    {
        var (position, normal, tangent) = VertexAnimationFile.TextureNames(node, clip);
        return (new HalfTexture(position, width, frames), new HalfTexture(normal, width, frames), new HalfTexture(tangent, width, frames));
    }

    /// <summary>Writes a clip's records (frames x vertices, frame after frame) into its textures through the kernel.</summary>
    public static BakedClip Write(ModelClip clip, int frames, int vertCount, VertInfo[] info,
        (HalfTexture Position, HalfTexture Normal, HalfTexture Tangent) textures)
    {
        var kernelShader = new InfoTexGen();
        var kernel = InfoTexGen.FindKernel(InfoTexGen.KernelName);
        var (x, y, _) = InfoTexGen.ThreadGroupSize;
        kernelShader.VertCount = vertCount;
        kernelShader.Info = info;
        kernelShader.OutPosition = textures.Position;
        kernelShader.OutNormal = textures.Normal;
        kernelShader.OutTangent = textures.Tangent;
        kernelShader.Dispatch(kernel, vertCount / x + 1, frames / y + 1, 1);
        return new BakedClip(clip.Name, clip.Length, clip.Loop, frames, info, textures.Position, textures.Normal, textures.Tangent);
    }

    /// <summary>
    /// Bakes every skinned mesh of the model in <paramref name="glb"/>: a baking world with one
    /// node per mesh, named after it, carrying the mesh's player and an
    /// <see cref="AnimatorTextureBaker"/> (or, with <paramref name="legacy"/>, an
    /// <see cref="AnimationTextureBaker"/>), ticked until every baker is done.
    /// </summary>
    /// <exception cref="InvalidDataException">The file is not a usable skinned model.</exception>
    public static IReadOnlyList<BakedMesh> Bake(byte[] glb, bool legacy = false, bool fixedFrames = false)
    {
        var model = SkinnedModel.Read(glb);
        using var world = new World();
        var bakers = new List<(SkinnedMesh Mesh, Component Baker)>();
        foreach (var mesh in model.Meshes)
        {
            var node = world.CreateNode(mesh.Name);
            node.AddComponent<SkinnedModelPlayer>().Setup(model, mesh);
            Component baker = legacy ? node.AddComponent<AnimationTextureBaker>() : node.AddComponent<AnimatorTextureBaker>();
            if (baker is AnimatorTextureBaker animator)
                animator.useFixedFramesCount = fixedFrames;
            bakers.Add((mesh, baker));
        }
        for (var frame = 0; frame < _maxFrames && !bakers.TrueForAll(b => Finished(b.Baker)); frame++)
            world.Tick(1f / 60f);
        var baked = new List<BakedMesh>(bakers.Count);
        foreach (var (mesh, baker) in bakers)
        {
            if (!Finished(baker))
                throw new InvalidOperationException($"the baker of '{mesh.Name}' did not finish");
            var (width, clips) = baker is AnimatorTextureBaker a ? (a.TexWidth, a.Clips) : (((AnimationTextureBaker)baker).TexWidth, ((AnimationTextureBaker)baker).Clips);
            if (clips.Count != model.Clips.Count)
                throw new InvalidDataException($"the baker of '{mesh.Name}' baked {clips.Count} of {model.Clips.Count} clips");
            baked.Add(new BakedMesh(mesh.Name, mesh, width, clips));
        }
        return baked;
    }

    private static bool Finished(Component baker) =>
        baker is AnimatorTextureBaker a ? a.IsFinished : ((AnimationTextureBaker)baker).IsFinished;
}
