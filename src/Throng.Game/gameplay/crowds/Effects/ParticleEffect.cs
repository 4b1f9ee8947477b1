using Pooling;
using Throng.Engine.Mathematics;
using Throng.Engine.Rendering;
using UpdateSys;

namespace Effects;

/// <summary>
/// A short tinted burst (the user's crowd eating food). Commissioning plays its particle systems
/// and starts its life; it goes back to its pool by itself in the first per-frame pass after
/// <c>lifeTime</c> seconds have run out, so it lives that long plus at most one frame.
/// </summary>
public sealed class ParticleEffect : PooledComponent, IUpdatable
{
    private float _lifeTime = 1f;
    private ParticleSystem[] _particleSystems = [];
    private float _timeLeft;

    public override bool IsAvailable => true;

    /// <summary>Seconds left before it returns to its pool.</summary>
    public float TimeLeft => _timeLeft;

    /// <summary>Template wiring: the systems it plays and how long it lives.</summary>
    internal void Setup(ParticleSystem[] particleSystems, float lifeTime = 1f)
    {
        _particleSystems = particleSystems ?? [];
        _lifeTime = lifeTime;
    }

    /// <summary>Every system's new particles take <paramref name="color"/>.</summary>
    public void SetColor(Color color)
    {
        foreach (var system in _particleSystems)
            system.StartColor = color;
    }

    public void OnSystemUpdate(float deltaTime)
    {
        if (_timeLeft > 0f)
            _timeLeft -= deltaTime;
        else
            Decommission();
    }

    protected override void OnCommission()
    {
        _timeLeft = _lifeTime;
        UpdateSystem.StartUpdate(this);
        foreach (var system in _particleSystems)
            system.Play();
    }

    protected override void OnDecommission() => UpdateSystem.StopUpdate(this);
}
