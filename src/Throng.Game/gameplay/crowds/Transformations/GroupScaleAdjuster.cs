using System.Numerics;
using Throng.Engine.Scene;
using UpdateSys;

namespace Transformations;

/// <summary>
/// Applies one scale to several transforms, taking only the axes whose flags are set; the other
/// axes keep the value last applied.
/// </summary>
public sealed class GroupScaleAdjuster : ScaleAdjuster
{
    private bool _x = true;
    private bool _y = true;
    private bool _z = true;
    private Transform[] _objectsToScale = [];
    private Vector3 _commonScale = Vector3.One;

    internal void Setup(Transform[] objectsToScale, bool x = true, bool y = true, bool z = true)
    {
        _objectsToScale = objectsToScale ?? [];
        _x = x;
        _y = y;
        _z = z;
    }

    public override Vector3 CurrentScale => _commonScale;

    public override void ForceUpdateScale(Vector3 scale)
    {
        _commonScale = new Vector3(_x ? scale.X : _commonScale.X, _y ? scale.Y : _commonScale.Y, _z ? scale.Z : _commonScale.Z);
        foreach (var t in _objectsToScale)
            t.LocalScale = _commonScale;
        UpdateSystem.StopUpdate(this);
    }
}
