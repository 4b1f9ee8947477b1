using Throng.Engine.Collections;
using Throng.Engine.Mathematics;

namespace Throng.Engine.Rendering;

/// <summary>
/// A box that holds a set of renderers, tested against the camera once for all of them: a
/// renderer whose <see cref="MeshRenderer.CullGroup"/> is off screen is not visible and is not
/// tested itself (the mirrored copies beyond one edge of the arena share one). Whoever moves a
/// renderer into a group keeps it inside the group's box. A group takes part while it is added to
/// a world's <see cref="RenderRegistry"/>; <see cref="Never"/> is for renderers parked out of
/// sight, and is never visible.
/// </summary>
public sealed class CullGroup : IRegistered
{
    /// <summary>The group of renderers that are put away: never visible, never tested.</summary>
    public static readonly CullGroup Never = new();

    /// <summary>World-space box around every renderer of the group.</summary>
    public Bounds Bounds { get; set; }

    /// <summary>Set by the registry from the main camera's frustum once per frame.</summary>
    public bool IsVisible { get; internal set; }

    internal int RegistryIndex { get; set; } = -1;

    int IRegistered.RegistryIndex { get => RegistryIndex; set => RegistryIndex = value; }
}
