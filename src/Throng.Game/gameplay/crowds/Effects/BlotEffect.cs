using Pooling;
using SignalsFramework;
using Throng.Engine.Mathematics;
using Throng.Engine.Rendering;

namespace Effects;

/// <summary>
/// The coloured stain a killed human leaves on the ground. Taken from its pool by the formation
/// where the human fell and tinted with the crowd's colour; it stays until the level is torn down
/// (<see cref="Hub.Cleanup"/>), then goes back to its pool by itself.
/// </summary>
public sealed class BlotEffect : PooledComponent
{
    private MeshRenderer? _renderer;
    private MaterialPropertyBlock? _propertyBlock;

    public override bool IsAvailable => true;

    /// <summary>Template wiring: the renderer that draws the stain.</summary>
    internal void Setup(MeshRenderer renderer) => _renderer = renderer;

    /// <summary>Writes "_Color" into the stain renderer's own parameters.</summary>
    public void SetColor(Color color)
    {
        _propertyBlock ??= new MaterialPropertyBlock();
        _propertyBlock.SetColor(ShaderProperty.Color, color);
        _renderer?.SetPropertyBlock(_propertyBlock);
    }

    protected override void OnCreate()
    {
        // PERF: made with the stain, when its pool is filled, rather than at its first use: a duel
        // takes hundreds of fresh stains out of the pool in a few seconds.
        _propertyBlock ??= new MaterialPropertyBlock();
        _renderer ??= Node.GetComponentInChildren<MeshRenderer>(includeInactive: true);
        Hub.Cleanup.Subscribe(Decommission).BindTo(this);
    }
}
