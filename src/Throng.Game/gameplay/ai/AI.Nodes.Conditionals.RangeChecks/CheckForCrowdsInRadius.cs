using System.Collections.Generic;
using AI.Data;
using ClosedSpace.Objects;
using Crowds;
using MaskUtil;
using Referencing;
using Throng.Engine.BehaviourTrees;
using Throng.Engine.Physics;

namespace AI.Nodes.Conditionals.RangeChecks;

/// <summary>
/// Finds the crowds within <see cref="CheckDistance"/> of the bot's formation whose mass passes
/// <see cref="Equality"/> against <see cref="Mass"/>, into <see cref="Results"/>; succeeds when
/// there is one. At most <see cref="MinimumBufferSize"/> crowd colliders are looked at per check,
/// the bot's own among them; with <see cref="IgnoreSelf"/> (read when the check is entered) the
/// bot itself is left out of the results. A crowd beyond the seam is found through its copy on
/// this side (and listed as the crowd itself).
/// </summary>
public sealed class CheckForCrowdsInRadius : BotConditional
{
    /// <summary>Colliders one check sees at most.</summary>
    public const int MinimumBufferSize = 20;

    /// <summary>How far beyond the bot's formation radius to look.</summary>
    public SharedFloat CheckDistance = 0f;

    /// <summary>
    /// Where the check is made from, as content may bind it; the check itself is always made
    /// around the bot's crowd (the tree's own node, which is also what this falls back to).
    /// </summary>
    public SharedTransform CheckFrom = new();

    /// <summary>The mass crowds are compared with (usually bound to the bot's "SelfMass").</summary>
    public SharedInt Mass = 0;

    public Comparer Equality;

    public SharedCrowdList Results = new();

    public SharedBool IgnoreSelf = true;

    private readonly Collider[] _buffer = new Collider[MinimumBufferSize];
    private bool _ignoreSelf;

    protected override void OnStart()
    {
        _ignoreSelf = IgnoreSelf.Value;
        // PERF: the results list has room for all a check can see before the first one fills it.
        Results.Value.EnsureCapacity(MinimumBufferSize);
    }

    protected override TreeStatus OnUpdate()
    {
        var r = AI.Radius + CheckDistance.Value;
        var hits = Physics.OverlapSphere(Crowd.Position, r, _buffer, Masks.CrowdOnly);
        var results = Results.Value;
        results.Clear();
        var threshold = Mass.Value;
        for (var i = 0; i < hits; i++)
        {
            var crowd = Sensed(_buffer[i]);
            if (crowd != null && Passes(crowd.Mass, threshold))
                results.Add(crowd);
        }
        if (_ignoreSelf)
            results.Remove(Crowd);
        return results.Count > 0 ? TreeStatus.Success : TreeStatus.Failure;
    }

    /// <summary>The crowd a collider shows: a crowd's own body, or a placed copy of another crowd beyond the seam.</summary>
    private Crowd? Sensed(Collider collider)
    {
        var crowd = collider.GetPhysRef<Crowd>();
        if (crowd != null)
            return crowd;
        var fake = collider.GetPhysRef<FakeCrowd>();
        return fake != null && SeamSensing.Senses(fake, Crowd) ? fake.RealCrowd : null;
    }

    private bool Passes(int mass, int threshold) => Equality switch
    {
        Comparer.Less => mass < threshold,
        Comparer.LessEqual => mass <= threshold,
        Comparer.Greater => mass > threshold,
        _ => mass >= threshold,
    };
}
