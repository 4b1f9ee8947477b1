using Data.Contracts;
using Throng.Engine.Rendering;
using Throng.Engine.Scene;

namespace ClosedSpace.Objects;

/// <summary>
/// The fake of a crowd's leader: animated through its state machine by the leader, which also
/// shows and hides its crown and throne and hands it the leader's colour blocks. Indicators ask
/// whether it is seen.
/// </summary>
public sealed class FakeLeader : FakeObject, IVisible
{
    private Node? _crown;
    private Node? _throne;

    /// <summary>Whether the fake's model is in the main camera's view.</summary>
    public bool IsVisible => MainRenderer?.IsVisible ?? false;

    public Node? Crown => _crown;

    public Node? Throne => _throne;

    /// <summary>Template wiring (after the look slots): the crown and throne nodes.</summary>
    internal void SetupParts(Node? crown, Node? throne)
    {
        _crown = crown;
        _throne = throne;
        // IsVisible is read from the model (the crowd markers), also in runs that draw nothing.
        if (MainRenderer != null)
            MainRenderer.VisibilityRead = true;
    }

    public void ToggleCrown(bool active) => _crown?.SetActive(active);

    public void ToggleThrone(bool active) => _throne?.SetActive(active);

    /// <summary>Applies the given parameter values to the fake's model.</summary>
    public void SetMaterialPropertyBlock(MaterialPropertyBlock block) => MainRenderer?.SetPropertyBlock(block);

    /// <summary>Applies the given parameter values to the fake's throne (the leader's shade of it).</summary>
    public void SetThroneBlock(MaterialPropertyBlock block) => _throne?.GetComponent<MeshRenderer>()?.SetPropertyBlock(block);

    /// <summary>Applies the given parameter values to the fake's crown (the leader's shade of it).</summary>
    public void SetCrownBlock(MaterialPropertyBlock block) => _crown?.GetComponent<MeshRenderer>()?.SetPropertyBlock(block);
}
