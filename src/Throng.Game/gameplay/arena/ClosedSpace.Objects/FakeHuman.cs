using Throng.Engine.Rendering;

namespace ClosedSpace.Objects;

/// <summary>The fake of a formation human: animated through its clip animator by the human, which also hands it parameter blocks.</summary>
public sealed class FakeHuman : FakeObject
{
    /// <summary>Applies the given parameter values to the fake's model.</summary>
    public void SetMaterialPropertyBlock(MaterialPropertyBlock block) => MainRenderer?.SetPropertyBlock(block);
}
