using System;
using System.Collections;
using System.Numerics;
using Throng.Engine.Scene;
using Throng.Engine.Timing;

namespace Throng.Engine.Rendering;

/// <summary>
/// A camera rig that moves its own node (the node carrying the <see cref="Camera"/>) in the late
/// phase. With a <see cref="Follow"/> target and an enabled <see cref="CameraFollowOffset"/> body
/// it keeps the node at the target's position plus the body's offset, easing in with
/// <see cref="Damping"/>; the node's rotation changes only through <see cref="ForceCameraPosition"/>.
/// </summary>
public sealed class VirtualCamera : Component
{
    private Routine? _routine;

    /// <summary>The transform the rig follows, or null.</summary>
    public Transform? Follow { get; set; }

    /// <summary>The follow-offset body; the rig only moves while it exists and is enabled.</summary>
    public CameraFollowOffset? Body { get; set; }

    /// <summary>Seconds in which the rig closes about two thirds of the gap to its goal; 0 follows rigidly.</summary>
    public float Damping { get; set; } = 0.15f;

    /// <summary>Puts the camera at a pose at once, without easing.</summary>
    public void ForceCameraPosition(Vector3 position, Quaternion rotation) =>
        Transform.SetPositionAndRotation(position, rotation);

    /// <summary>The followed target jumped by <paramref name="delta"/>: the camera jumps along, keeping its offset.</summary>
    public void OnTargetObjectWarped(Transform target, Vector3 delta)
    {
        if (ReferenceEquals(target, Follow))
            Transform.Position += delta;
    }

    /// <summary>Where the rig wants the camera now, or null when it would not move it.</summary>
    public Vector3? Goal => Follow != null && Body != null && Body.IsActiveAndEnabled
        ? Follow.Position + Body.FollowOffset
        : null;

    protected override void OnEnable() => _routine = StartRoutine(Drive(), UpdatePhase.LateUpdate);

    protected override void OnDisable() => StopRoutine(_routine!);

    private IEnumerator Drive()
    {
        while (true)
        {
            if (Goal is { } goal)
            {
                var dt = Clock.DeltaTime;
                var t = Damping <= 0f ? 1f : 1f - MathF.Exp(-dt / Damping);
                Transform.Position = Vector3.Lerp(Transform.Position, goal, t);
            }
            yield return null;
        }
    }
}

/// <summary>The follow-offset body of a <see cref="VirtualCamera"/>: the camera stays at the target plus this offset. Disabled, it no longer moves the camera.</summary>
public sealed class CameraFollowOffset : Component
{
    public Vector3 FollowOffset { get; set; } = new(0f, 10f, -10f);
}
