using AI.Data;
using ClosedSpace.Objects;
using Crowds;
using Data.Contracts;
using MaskUtil;

namespace AI.Nodes.Conditionals.RangeChecks;

/// <summary>
/// The crowds within <see cref="HasTInRange2D{T}.ExtraDetectionRange"/> of the bot's formation
/// that it could absorb now, nearest first: the end game's hunt, which looks farther than food
/// ever needs and so sees crowds only (a food check that far would fill its buffer with food). A
/// crowd beyond the seam is found through its placed copy, which is listed instead, so the bot
/// heads over the edge for it. Fails when there is none.
/// </summary>
public sealed class HasPreyInRange : HasTInRange2D<IFood>
{
    /// <summary>Crowd colliders one check sees at most: every crowd of the fullest board (ten bots and the user) with its three copies, and room.</summary>
    public const int BufferSize = 48;

    private Crowd? _crowd;

    public HasPreyInRange()
    {
        MaxTargets = BufferSize;
        SortByDistance = true;
    }

    protected override void OnAwake()
    {
        DetectionMask = Masks.CrowdOnly;
        _crowd = Node.GetComponent<Crowd>();
        base.OnAwake();
    }

    protected override bool TestIsEntityValid(IFood entity) =>
        _crowd != null && entity.IsCrowd && !ReferenceEquals(entity, _crowd) && _crowd.CanConsume(entity)
        && (entity is not FakeCrowd fake || SeamSensing.Senses(fake, _crowd));
}
