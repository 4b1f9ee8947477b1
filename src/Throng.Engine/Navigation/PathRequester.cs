using System;
using System.Numerics;
using Throng.Engine.Diagnostics;
using Throng.Engine.Scene;

namespace Throng.Engine.Navigation;

/// <summary>
/// One agent's line to the world's <see cref="PathService"/>. <see cref="StartPath"/> asks for a
/// route; the answer arrives later, in the update phase, through <see cref="Completed"/>. A
/// requester has at most one request pending: a new one replaces it (keeping its place in the
/// queue) and the replaced one is never answered. Disabling or destroying the requester cancels
/// its pending request. Main thread only.
/// </summary>
public sealed class PathRequester : Component
{
    private Vector3 _start;
    private Vector3 _end;

    /// <summary>
    /// Called with each answer. The result is valid during the call; claim it
    /// (<see cref="PathResult.Claim"/>) to keep it afterwards.
    /// </summary>
    public Action<PathResult>? Completed { get; set; }

    /// <summary>A request is waiting for its answer.</summary>
    public bool IsPending { get; private set; }

    internal bool Queued { get; set; }

    /// <summary>
    /// Requests a route from <paramref name="start"/> to <paramref name="end"/>, replacing any
    /// pending request. Ignored, with a warning, while the requester is not active and enabled.
    /// </summary>
    public bool StartPath(Vector3 start, Vector3 end)
    {
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"PathRequester:: ({Node?.Name}) path requested while disabled; ignored.");
            return false;
        }
        _start = start;
        _end = end;
        IsPending = true;
        World.Paths.Enqueue(this);
        return true;
    }

    /// <summary>Drops the pending request, if any; it will not be answered.</summary>
    public void Cancel() => IsPending = false;

    internal bool TakePending(out Vector3 start, out Vector3 end)
    {
        start = _start;
        end = _end;
        if (!IsPending)
            return false;
        IsPending = false;
        return true;
    }

    protected override void OnDisable() => Cancel();

    protected override void OnDestroy() => Cancel();
}
