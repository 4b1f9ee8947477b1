using System;
using System.Numerics;
using ClosedSpace.Objects;
using Crowds;
using Levels;

namespace AI;

/// <summary>
/// How a bot senses crowds across the arena's seam: through their mirrored copies beyond the
/// edges, as the user sees them. A copy counts only where its crowd's zone has put it (a whole
/// number of arena sides away from the crowd); a copy still standing where its pool left it is
/// no crowd. Pure functions of positions, called from the tree's nodes.
/// </summary>
public static class SeamSensing
{
    /// <summary>How far a copy may be off a whole-side offset and still count as placed.</summary>
    private const float _placedTolerance = 0.01f;

    /// <summary>Whether <paramref name="fake"/> stands where its crowd's copy belongs: beyond an edge, a whole number of arena sides away.</summary>
    public static bool IsPlacedCopy(FakeCrowd fake)
    {
        ArgumentNullException.ThrowIfNull(fake);
        var real = fake.RealCrowd;
        if (real == null || !real.CanBeConsumed)
            return false;
        var size = LevelCenter.LevelSize;
        var offset = fake.Position - real.Position;
        return offset.LengthSquared() > size * size * 0.25f && WholeSides(offset.X, size) && WholeSides(offset.Z, size);
    }

    /// <summary>
    /// Where <paramref name="crowd"/> is seen from <paramref name="from"/>: the crowd itself, or
    /// the image of it across the seam that lies nearer (where its copy stands once placed).
    /// </summary>
    public static Vector3 NearestImage(Crowd crowd, Vector3 from)
    {
        ArgumentNullException.ThrowIfNull(crowd);
        var size = LevelCenter.LevelSize;
        var position = crowd.Position;
        var offset = position - from;
        return position + new Vector3(Shift(offset.X, size), 0f, Shift(offset.Z, size));
    }

    /// <summary>The offset to the nearest image across the seam of a point <paramref name="offset"/> away.</summary>
    public static Vector3 NearestOffset(Vector3 offset)
    {
        var size = LevelCenter.LevelSize;
        return offset + new Vector3(Shift(offset.X, size), 0f, Shift(offset.Z, size));
    }

    /// <summary>The distance on the ground between two points of the arena, the shorter way across its seam.</summary>
    public static float GroundDistance(Vector3 a, Vector3 b)
    {
        var offset = NearestOffset(a - b);
        return MathF.Sqrt(offset.X * offset.X + offset.Z * offset.Z);
    }

    /// <summary>Whether a bot of <paramref name="owner"/> senses <paramref name="fake"/>: a placed copy, and not of its own crowd.</summary>
    public static bool Senses(FakeCrowd fake, Crowd? owner) => !ReferenceEquals(fake.RealCrowd, owner) && IsPlacedCopy(fake);

    private static bool WholeSides(float offset, float size)
    {
        var sides = MathF.Round(offset / size);
        return MathF.Abs(offset - sides * size) <= _placedTolerance * size;
    }

    /// <summary>The whole sides to add to an offset along one axis so that it is at most half a side.</summary>
    private static float Shift(float offset, float size)
    {
        var half = size / 2f;
        if (offset > half)
            return -size * MathF.Ceiling((offset - half) / size);
        if (offset < -half)
            return size * MathF.Ceiling((-half - offset) / size);
        return 0f;
    }
}
