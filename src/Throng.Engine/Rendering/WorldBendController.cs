using System.Collections;
using System.Numerics;
using Throng.Engine.Mathematics;
using Throng.Engine.Scene;
using Throng.Engine.Timing;

namespace Throng.Engine.Rendering;

/// <summary>
/// Bends the drawn world around a pivot: a point at horizontal distance d from the pivot is drawn
/// <see cref="Strength"/> × d² lower, so the ground curves away towards a horizon. The pivot
/// follows <see cref="PivotTransform"/> (refreshed in the late phase and on
/// <see cref="RecalculateNow"/>), or stays at <see cref="FixedPivot"/> without one. The desktop's
/// vertex shader applies the same formula with <see cref="Pivot"/> and <see cref="Strength"/>;
/// game code uses <see cref="TransformPosition"/> and <see cref="TransformRotation"/> to place
/// things on the bent surface.
/// </summary>
public sealed class WorldBendController : Component
{
    private Routine? _routine;

    public Transform? PivotTransform { get; set; }

    /// <summary>The pivot used while no pivot transform is set.</summary>
    public Vector3 FixedPivot { get; set; }

    /// <summary>Drop per squared unit of horizontal distance.</summary>
    public float Strength { get; set; } = 0.002f;

    /// <summary>The pivot in force.</summary>
    public Vector3 Pivot { get; private set; }

    /// <summary>Takes the pivot from the pivot transform (or the fixed pivot) now.</summary>
    public void RecalculateNow() =>
        Pivot = PivotTransform != null && Node.IsAlive(PivotTransform.Node) ? PivotTransform.Position : FixedPivot;

    /// <summary>The bent image of a world position.</summary>
    public Vector3 TransformPosition(Vector3 position)
    {
        var dx = position.X - Pivot.X;
        var dz = position.Z - Pivot.Z;
        return new Vector3(position.X, position.Y - Strength * (dx * dx + dz * dz), position.Z);
    }

    /// <summary>The rotation of a frame (forward, right) at <paramref name="position"/> once the surface there is bent: up follows the bent surface's normal.</summary>
    public Quaternion TransformRotation(Vector3 position, Vector3 forward, Vector3 right)
    {
        // Surface height h = -k (dx² + dz²); its normal is (2k dx, 1, 2k dz) normalised.
        var dx = position.X - Pivot.X;
        var dz = position.Z - Pivot.Z;
        var slopeX = -2f * Strength * dx;
        var slopeZ = -2f * Strength * dz;
        var up = Vector3.Normalize(new Vector3(-slopeX, 1f, -slopeZ));
        var f = forward + new Vector3(0f, slopeX * forward.X + slopeZ * forward.Z, 0f);
        if (f.LengthSquared() < 1e-12f)
            f = Vector3.Cross(right, up);
        return MathUtil.LookRotation(f, up);
    }

    protected override void OnEnable()
    {
        World.Rendering.WorldBend = this;
        RecalculateNow();
        _routine = StartRoutine(Track(), UpdatePhase.LateUpdate);
    }

    protected override void OnDisable()
    {
        StopRoutine(_routine!);
        if (ReferenceEquals(World.Rendering.WorldBend, this))
            World.Rendering.WorldBend = null;
    }

    private IEnumerator Track()
    {
        while (true)
        {
            RecalculateNow();
            yield return null;
        }
    }
}
