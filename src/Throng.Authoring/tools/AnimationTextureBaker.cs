using System.Collections.Generic;
using Throng.Engine.Diagnostics;
using Throng.Engine.Scene;
using VertexAnimation;

/// <summary>
/// Bakes every clip of the skinned model on its node (or a child) into vertex-animation textures
/// all at once, at its start step: each clip gets a length-derived frame count and is sampled at
/// times j x length / frames. The records and textures are those of
/// <see cref="AnimatorTextureBaker"/>. Placed on a model in a baking world; the game never creates it.
/// </summary>
public sealed class AnimationTextureBaker : Component
{
#pragma warning disable IDE1006 // the baking scene's authoring fields
    /// <summary>The texture writer the records go through.</summary>
    public string infoTexGen = nameof(InfoTexGen);

    /// <summary>The shader that plays the textures; the baking itself does not use it.</summary>
    public string playShader = "VertexAnimation";
#pragma warning restore IDE1006

    private readonly List<BakedClip> _clips = [];

    public IReadOnlyList<BakedClip> Clips => _clips;

    public int TexWidth { get; private set; }

    public bool IsFinished { get; private set; }

    protected override void OnStart()
    {
        var player = Node.GetComponentInChildren<SkinnedModelPlayer>();
        if (player == null)
        {
            Log.Error($"{nameof(AnimationTextureBaker)}:: ({Node.Name}) has no skinned model to bake");
            IsFinished = true;
            return;
        }
        var vertCount = player.Mesh.VertexCount;
        TexWidth = BakeSizes.TexWidth(vertCount);
        var scratch = new VertInfo[vertCount];
        foreach (var clip in player.Clips)
        {
            player.Play(clip);
            var frames = BakeSizes.FramesFor(clip.Length);
            var textures = TextureBake.CreateTextures(Node.Name, clip.Name, TexWidth, frames);
            var info = new List<VertInfo>(frames * vertCount);
            for (var j = 0; j < frames; j++)
            {
                player.SetTime(j * clip.Length / frames);
                player.BakeMesh(scratch);
                info.AddRange(scratch);
            }
            _clips.Add(TextureBake.Write(clip, frames, vertCount, [.. info], textures));
        }
        IsFinished = true;
    }
}
