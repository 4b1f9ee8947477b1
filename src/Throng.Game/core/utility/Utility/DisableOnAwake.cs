using Throng.Engine.Scene;

namespace Utility;

/// <summary>Deactivates its node at creation: for parts of a template that start hidden until code shows them.</summary>
public sealed class DisableOnAwake : Component
{
    protected override void OnCreate() => Node.SetActive(false);
}
