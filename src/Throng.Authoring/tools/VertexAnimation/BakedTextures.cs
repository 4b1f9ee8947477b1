using System;
using System.Collections.Generic;

namespace VertexAnimation;

/// <summary>One baked clip of a mesh: the sampled records and the three textures written from them.</summary>
public sealed record BakedClip(string Name, float Length, bool Loop, int Frames, VertInfo[] Records, HalfTexture Position, HalfTexture Normal, HalfTexture Tangent);

/// <summary>Every clip of one mesh baked: the mesh at rest (for drawing), its texture width and the clips in the model's order.</summary>
public sealed record BakedMesh(string Name, SkinnedMesh Mesh, int TexWidth, IReadOnlyList<BakedClip> Clips);

/// <summary>The sizes the bakers give their textures.</summary>
public static class BakeSizes
{
    /// <summary>About one sample every this many seconds when a clip's frame count follows its length.</summary>
    public const double SampleStep = 0.05;

    /// <summary>The smallest power of two not below <paramref name="n"/> (1 for 1 and less).</summary>
    public static int NextPowerOfTwo(int n)
    {
        var p = 1;
        while (p < n)
            p <<= 1;
        return p;
    }

    /// <summary>Texture width for a mesh: one texel per vertex, rounded up to a power of two.</summary>
    public static int TexWidth(int vertexCount) => NextPowerOfTwo(vertexCount);

    /// <summary>Frames of a clip: its length over the sample step, truncated, raised to a power of two.</summary>
    public static int FramesFor(float length) => NextPowerOfTwo((int)(length / SampleStep));
}

/// <summary>
/// The bakers' texture writer, a CPU stand-in for a compute kernel: its kernel "CSMain" runs in
/// thread groups of <see cref="ThreadGroupSize"/> and writes record f x VertCount + v of "Info"
/// to texel (v, f) of "OutPosition", "OutNormal" and "OutTangent" (alpha 1), leaving threads
/// outside the vertex count or the frames alone. Set the inputs, then <see cref="Dispatch"/>.
/// </summary>
public sealed class InfoTexGen
{
    public const string KernelName = "CSMain";

    /// <summary>Threads per group in x (vertices) and y (frames).</summary>
    public static readonly (int X, int Y, int Z) ThreadGroupSize = (8, 8, 1);

    public int VertCount { get; set; }
    public VertInfo[] Info { get; set; } = [];
    public HalfTexture? OutPosition { get; set; }
    public HalfTexture? OutNormal { get; set; }
    public HalfTexture? OutTangent { get; set; }

    /// <summary>The kernel's index; this writer has only "CSMain".</summary>
    public static int FindKernel(string name) =>
        name == KernelName ? 0 : throw new ArgumentException($"no kernel '{name}'", nameof(name));

    /// <summary>Runs <paramref name="groupsX"/> x <paramref name="groupsY"/> x <paramref name="groupsZ"/> thread groups of the kernel.</summary>
    public void Dispatch(int kernel, int groupsX, int groupsY, int groupsZ)
    {
        if (kernel != 0 || OutPosition == null || OutNormal == null || OutTangent == null)
            throw new InvalidOperationException("InfoTexGen: set the kernel's textures before dispatching");
        var frames = VertCount == 0 ? 0 : Info.Length / VertCount;
        for (var z = 0; z < groupsZ * ThreadGroupSize.Z; z++)
        {
            for (var f = 0; f < groupsY * ThreadGroupSize.Y; f++)
            {
                for (var v = 0; v < groupsX * ThreadGroupSize.X; v++)
                {
                    if (v >= VertCount || f >= frames || f >= OutPosition.Height || v >= OutPosition.Width)
                        continue;
                    var info = Info[f * VertCount + v];
                    OutPosition.SetRgb(v, f, info.position, 1f);
                    OutNormal.SetRgb(v, f, info.normal, 1f);
                    OutTangent.SetRgb(v, f, info.tangent, 1f);
                }
            }
        }
    }
}
