namespace Throng.Engine.Navigation;

/// <summary>
/// What a nearest-point query of the <see cref="PathService"/> may answer with. Immutable; a
/// caller keeps one in a field and passes it with every query.
/// </summary>
public sealed class NearestConstraint
{
    /// <summary>Walkable points only, at any distance.</summary>
    public static readonly NearestConstraint Walkable = new();

    /// <summary>True: only points over walkable cells; false: any point of a graph's rectangle.</summary>
    public bool WalkableOnly { get; init; } = true;

    /// <summary>Farthest a found point may lie from the query point, in world units on the ground plane.</summary>
    public float MaxDistance { get; init; } = float.PositiveInfinity;
}
