using System.Numerics;
using AI;

namespace Throng.Automation;

/// <summary>
/// What a scripted player does against an obstacle: a crowd that moved less than a unit over the
/// last second turns a quarter, alternating sides, for a set number of frames. One per player,
/// fed every frame.
/// </summary>
internal sealed class Unsticker(int sidestepFrames)
{
    private const int _stuckWindow = 60;
    private const float _stuckDistance = 1f;

    private Vector3 _windowStart;
    private int _windowFrames;
    private int _sidestepLeft;

    /// <summary>How many times the crowd was found stuck and sidestepped.</summary>
    public int Sidesteps { get; private set; }

    /// <summary>The heading to steer this frame for a crowd at <paramref name="me"/> that means to go <paramref name="heading"/>.</summary>
    public Vector3 Apply(Vector3 me, Vector3 heading)
    {
        if (_sidestepLeft > 0)
        {
            _sidestepLeft--;
            var side = (Sidesteps & 1) == 0 ? 1f : -1f;
            return new Vector3(heading.Z * side, 0f, -heading.X * side);
        }
        if (_windowFrames == 0)
            _windowStart = me;
        if (++_windowFrames < _stuckWindow)
            return heading;
        var moved = Flat(SeamSensing.NearestOffset(me - _windowStart)).Length();
        _windowFrames = 0;
        if (moved >= _stuckDistance)
            return heading;
        Sidesteps++;
        _sidestepLeft = sidestepFrames;
        return heading;
    }

    /// <summary><paramref name="v"/> on the ground plane.</summary>
    public static Vector3 Flat(Vector3 v) => v with { Y = 0f };
}
