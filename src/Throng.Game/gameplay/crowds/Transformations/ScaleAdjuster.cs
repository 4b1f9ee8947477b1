using System.Numerics;
using Throng.Engine.Scene;
using UpdateSys;

namespace Transformations;

/// <summary>
/// Scales a crowd's body to follow its formation's radius. <see cref="ForceUpdateScale"/> applies a
/// scale at once and leaves the per-frame pass.
/// </summary>
public class ScaleAdjuster : Component, IUpdatable
{
    private Transform? _transform;

    /// <summary>The transform that is scaled (the component's own node unless the template says otherwise).</summary>
    protected Transform ScaledTransform => _transform ?? Transform;

    internal void Setup(Transform? scaled) => _transform = scaled;

    public virtual Vector3 CurrentScale => ScaledTransform.LocalScale;

    public virtual void ForceUpdateScale(Vector3 scale)
    {
        ScaledTransform.LocalScale = scale;
        UpdateSystem.StopUpdate(this);
    }

    /// <summary>Nothing eases per frame here: a crowd always forces its body scale, which also leaves the pass.</summary>
    public virtual void OnSystemUpdate(float deltaTime) => UpdateSystem.StopUpdate(this);

    protected override void OnDisable() => UpdateSystem.StopUpdate(this);
}
