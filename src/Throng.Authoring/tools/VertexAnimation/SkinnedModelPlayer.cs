using System;
using System.Collections.Generic;
using System.Numerics;
using Throng.Engine.Scene;

namespace VertexAnimation;

/// <summary>
/// A skinned mesh of a <see cref="SkinnedModel"/> on a baking scene's node, posed by a clip: the
/// stand-in for the model's animated, skinned renderer that the bakers read back. Playing sets
/// the clip and its time (at normalised time t, t x the clip's length); <see cref="BakeMesh"/>
/// skins the mesh at that pose. Set up once by the bake; nothing moves it by itself.
/// </summary>
public sealed class SkinnedModelPlayer : Component
{
    private SkinnedModel? _model;
    private SkinnedMesh? _mesh;
    private Matrix4x4[] _joints = [];
    private ModelClip? _clip;
    private float _time;

    public SkinnedMesh Mesh => _mesh ?? throw new InvalidOperationException("SkinnedModelPlayer: no mesh set up");

    /// <summary>The model's clips, in the model's order.</summary>
    public IReadOnlyList<ModelClip> Clips => _model?.Clips ?? [];

    public void Setup(SkinnedModel model, SkinnedMesh mesh)
    {
        _model = model;
        _mesh = mesh;
        _joints = new Matrix4x4[model.JointCount(mesh)];
    }

    /// <summary>Plays <paramref name="clip"/> from its start.</summary>
    public void Play(ModelClip clip) => Play(clip, 0f);

    /// <summary>Plays <paramref name="clip"/> at <paramref name="normalizedTime"/> of its length.</summary>
    public void Play(ModelClip clip, float normalizedTime)
    {
        _clip = clip;
        _time = normalizedTime * clip.Length;
    }

    /// <summary>Sets the time of the clip being played, in seconds.</summary>
    public void SetTime(float seconds) => _time = seconds;

    /// <summary>The mesh at the current pose, one record per vertex in mesh order.</summary>
    public void BakeMesh(Span<VertInfo> into)
    {
        if (_model == null || _mesh == null || _clip == null)
            throw new InvalidOperationException("SkinnedModelPlayer: nothing is playing");
        _model.JointMatrices(_mesh, _clip, _time, _joints);
        SkinnedModel.Skin(_mesh, _joints, into);
    }
}
