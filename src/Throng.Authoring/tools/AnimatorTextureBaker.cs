using System.Collections;
using System.Collections.Generic;
using Throng.Engine.Diagnostics;
using Throng.Engine.Scene;
using VertexAnimation;

/// <summary>
/// Bakes the clips of the skinned model on its node (or a child) into vertex-animation textures,
/// as a routine that resumes once per frame: for each clip in the model's order it samples
/// <c>frames</c> poses at normalised times i / frames (a frame apart), reads the skinned mesh
/// back after each, and has <see cref="InfoTexGen"/> write the records into the clip's
/// position, normal and tangent textures. Placed on a model in a baking world by the bake
/// command; the game never creates it. <see cref="Clips"/> fills as it goes;
/// <see cref="IsFinished"/> tells the bake it is done.
/// </summary>
public sealed class AnimatorTextureBaker : Component
{
#pragma warning disable IDE1006 // the baking scene's authoring fields
    /// <summary>The texture writer the records go through.</summary>
    public string infoTexGen = nameof(InfoTexGen);

    /// <summary>The shader that plays the textures; the baking itself does not use it.</summary>
    public string playShader = "VertexAnimation";

    /// <summary>Sample every clip with <see cref="fixedFramesCount"/> frames instead of a length-derived count.</summary>
    public bool useFixedFramesCount;

    public int fixedFramesCount = 64;

    /// <summary>Authoring switches that the baking does not read.</summary>
    public bool createMaterial;

    public bool createTemplate;
#pragma warning restore IDE1006

    private readonly List<BakedClip> _clips = [];

    /// <summary>The clips baked so far, in the model's order.</summary>
    public IReadOnlyList<BakedClip> Clips => _clips;

    /// <summary>Texture width: one texel per vertex, rounded up to a power of two.</summary>
    public int TexWidth { get; private set; }

    public bool IsFinished { get; private set; }

    protected override void OnStart() => StartRoutine(Bake());

    private IEnumerator Bake()
    {
        Log.Info("Start texture baking proccess...");
        var player = Node.GetComponentInChildren<SkinnedModelPlayer>();
        if (player == null)
        {
            Log.Error($"{nameof(AnimatorTextureBaker)}:: ({Node.Name}) has no skinned model to bake");
            IsFinished = true;
            yield break;
        }
        var vertCount = player.Mesh.VertexCount;
        TexWidth = BakeSizes.TexWidth(vertCount);
        var scratch = new VertInfo[vertCount];
        foreach (var clip in player.Clips)
        {
            var frames = useFixedFramesCount ? fixedFramesCount : BakeSizes.FramesFor(clip.Length);
            var info = new List<VertInfo>(frames * vertCount);
            var textures = TextureBake.CreateTextures(Node.Name, clip.Name, TexWidth, frames);
            player.Play(clip);
            yield return null;
            for (var i = 0; i < frames; i++)
            {
                player.Play(clip, (float)i / frames);
                yield return null;
                player.BakeMesh(scratch);
                info.AddRange(scratch);
            }
            _clips.Add(TextureBake.Write(clip, frames, vertCount, [.. info], textures));
        }
        Log.Info("Texture baking finished!");
        IsFinished = true;
    }
}
