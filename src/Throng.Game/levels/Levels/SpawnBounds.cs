using System.Numerics;
using Throng.Engine.Mathematics;
using Throng.Engine.Rendering;

namespace Levels;

/// <summary>
/// A spawn area of a level: the world box of its renderer, read after the level has scaled the
/// element. The renderer is switched off in the template, so it is never drawn; it only measures
/// the area (its mesh is the unit box, so the element's scale is the area's size). The level
/// sets the scale last when it places the element, so <see cref="AfterInitialization"/> runs once
/// per level build, while the level is being constructed; the food and crowd areas announce
/// themselves there to their spawners.
/// </summary>
public class SpawnBounds : LevelElement
{
    private MeshRenderer? _renderer;

    /// <summary>The spawn area: the renderer's world-space box (an empty box at the element without one).</summary>
    public Bounds Bounds => _renderer != null ? _renderer.Bounds : new Bounds(Transform.Position, Vector3.Zero);

    /// <summary>Template wiring: the renderer whose box is the area.</summary>
    internal void Setup(MeshRenderer renderer) => _renderer = renderer;

    public override void SetScale(Vector3 scale)
    {
        base.SetScale(scale);
        AfterInitialization(Bounds);
    }

    /// <summary>The area is placed and scaled; nothing happens here.</summary>
    protected virtual void AfterInitialization(Bounds bounds)
    {
    }
}
