using System.Numerics;
using Throng.Engine.Mathematics;

namespace Throng.Engine.Rendering;

/// <summary>The shapes the desktop knows how to draw.</summary>
public enum MeshKind
{
    Box,
    Sphere,
    Capsule,
    Cylinder,
    Plane,
    Humanoid,
    Disc,
    Crown,
    Throne,
}

/// <summary>
/// A mesh as the game sees it: a shape, its local bounds and the room it may take when drawn
/// (its culling box: the bounds, or more for a mesh that is animated out of them). The desktop
/// owns the GPU data and builds it from the kind; headless runs need only the boxes.
/// </summary>
public sealed class Mesh
{
    public Mesh(string name, MeshKind kind, Bounds localBounds, Bounds? cullBounds = null)
    {
        Name = name;
        Kind = kind;
        LocalBounds = localBounds;
        CullBounds = cullBounds ?? localBounds;
    }

    public string Name { get; }
    public MeshKind Kind { get; }
    public Bounds LocalBounds { get; }

    /// <summary>Local box that holds every drawn pose; the renderer is culled by it.</summary>
    public Bounds CullBounds { get; }

    /// <summary>A unit cube centred on the origin.</summary>
    public static readonly Mesh Box = new("Box", MeshKind.Box, new Bounds(Vector3.Zero, Vector3.One));

    /// <summary>A sphere of diameter 1 centred on the origin.</summary>
    public static readonly Mesh Sphere = new("Sphere", MeshKind.Sphere, new Bounds(Vector3.Zero, Vector3.One));

    /// <summary>A vertical capsule 2 tall and 1 wide centred on the origin.</summary>
    public static readonly Mesh Capsule = new("Capsule", MeshKind.Capsule, new Bounds(Vector3.Zero, new Vector3(1f, 2f, 1f)));

    /// <summary>A vertical cylinder 2 tall and 1 wide centred on the origin.</summary>
    public static readonly Mesh Cylinder = new("Cylinder", MeshKind.Cylinder, new Bounds(Vector3.Zero, new Vector3(1f, 2f, 1f)));

    /// <summary>A flat square of side 1 in the xz plane, facing up.</summary>
    public static readonly Mesh Plane = new("Plane", MeshKind.Plane, new Bounds(Vector3.Zero, new Vector3(1f, 0f, 1f)));

    /// <summary>A flat round disc of diameter 1 in the xz plane, facing up (stains on the ground).</summary>
    public static readonly Mesh Disc = new("Disc", MeshKind.Disc, new Bounds(Vector3.Zero, new Vector3(1f, 0f, 1f)));

    /// <summary>
    /// A little person 1 tall standing on the origin and facing +z: its bounds are the standing
    /// figure with its arms' reach (formations size their levels by them); its culling box is the
    /// room its animated poses take (arms up, a hop, a fall flat on the face ahead).
    /// </summary>
    public static readonly Mesh Humanoid = new("Humanoid", MeshKind.Humanoid, new Bounds(new Vector3(0f, 0.5f, 0f), new Vector3(1f, 1f, 0.7f)),
        new Bounds(new Vector3(0f, 0.5f, 0.28f), new Vector3(1f, 1.4f, 1.44f)));

    /// <summary>A crown for a humanoid's head: a band 0.23 across with five points, standing on the origin.</summary>
    public static readonly Mesh Crown = new("Crown", MeshKind.Crown, new Bounds(new Vector3(0f, 0.065f, 0f), new Vector3(0.23f, 0.13f, 0.23f)));

    /// <summary>A throne a humanoid stands on: a seat just below the origin, arms at the sides and a high back towards -z.</summary>
    public static readonly Mesh Throne = new("Throne", MeshKind.Throne, new Bounds(new Vector3(0f, 0.215f, 0f), new Vector3(0.66f, 0.59f, 0.5f)));
}
