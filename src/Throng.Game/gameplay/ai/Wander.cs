using System.Numerics;
using AI.Nodes;
using Levels;
using Throng.Engine.BehaviourTrees;
using Throng.Engine.Randomness;

/// <summary>
/// Sends the bot somewhere at random every <see cref="RepathDelay"/> seconds, or sooner once it
/// is there (within its formation radius): a uniform point of the disc of radius one arena side
/// around the arena's centre, which reaches beyond the arena (the seam takes the bot across).
/// Always succeeds.
/// </summary>
public sealed class Wander : BotAction
{
    public SharedFloat RepathDelay = 5f;

    private float _lastRepath = float.MinValue;
    private Vector3 _dstPos;

    /// <summary>The last destination chosen.</summary>
    public Vector3 Destination => _dstPos;

    protected override TreeStatus OnUpdate()
    {
        var t = Clock.Time;
        var r = AI.Radius;
        if (t - _lastRepath < RepathDelay.Value && Vector3.DistanceSquared(AI.Position, _dstPos) > r * r)
            return TreeStatus.Success;
        var c = LevelCenter.Pos;
        var s = LevelCenter.LevelSize;
        var u = GameRandom.InsideUnitCircle();
        _dstPos = new Vector3(c.X + u.X * s, c.Y, c.Z + u.Y * s);
        AI.SetDestination(_dstPos);
        _lastRepath = t;
        return TreeStatus.Success;
    }
}
