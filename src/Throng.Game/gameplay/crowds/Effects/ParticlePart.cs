using Throng.Engine.Rendering;
using Throng.Engine.Scene;

namespace Effects;

/// <summary>Restarts its particle system from clear whenever its node is switched on, and stops it when switched off.</summary>
public sealed class ParticlePart : Component
{
    private ParticleSystem? _particleSystem;

    internal void Setup(ParticleSystem particleSystem) => _particleSystem = particleSystem;

    protected override void OnCreate() => _particleSystem ??= GetComponent<ParticleSystem>();

    protected override void OnEnable()
    {
        if (_particleSystem == null)
            return;
        _particleSystem.Clear();
        _particleSystem.Play();
    }

    protected override void OnDisable() => _particleSystem?.Stop();
}
