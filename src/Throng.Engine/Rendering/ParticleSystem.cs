using System.Numerics;
using System;
using Throng.Engine.Collections;
using Throng.Engine.Mathematics;
using Throng.Engine.Scene;

namespace Throng.Engine.Rendering;

/// <summary>One live particle of a <see cref="ParticleSystem"/>, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
}

/// <summary>
/// A burst emitter: <see cref="Play"/> emits <see cref="BurstCount"/> particles from the node's
/// position that fly outwards and upwards, slow down and fade over their lifetime; with
/// <see cref="Loop"/> a new burst follows every <see cref="Duration"/>. Simulated by the world once
/// per frame after the late phase (headless too); the desktop draws <see cref="Particles"/>.
/// Particle randomness is its own, so visuals never shift the gameplay random sequence.
/// </summary>
public sealed class ParticleSystem : Component, IRegistered
{
    private Particle[] _particles = [];
    private uint _rng = 0x9E3779B9u;
    private float _sinceBurst;

    /// <summary>Colour every new particle starts with.</summary>
    public Color StartColor { get; set; } = Color.White;

    public int BurstCount { get; set; } = 16;
    public float StartSpeed { get; set; } = 3f;
    public float StartLifetime { get; set; } = 0.6f;
    public float StartSize { get; set; } = 0.25f;

    /// <summary>Upward share of the launch direction, 0 (flat) to 1 (straight up).</summary>
    public float Upwards { get; set; } = 0.6f;

    /// <summary>Speed lost per second, as a fraction of the current speed.</summary>
    public float Drag { get; set; } = 2f;

    public bool Loop { get; set; }

    /// <summary>Seconds between bursts when looping.</summary>
    public float Duration { get; set; } = 1f;

    public bool IsPlaying { get; private set; }

    /// <summary>How many particles are alive.</summary>
    public int ParticleCount { get; private set; }

    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, ParticleCount);

    /// <summary>Starts emitting (a burst now); a playing system bursts again.</summary>
    public void Play()
    {
        IsPlaying = true;
        _sinceBurst = 0f;
        Burst();
        World.Rendering.AddParticles(this);
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() => IsPlaying = false;

    /// <summary>Removes every live particle at once.</summary>
    public void Clear() => ParticleCount = 0;

    internal int RegistryIndex { get; set; } = -1;

    int IRegistered.RegistryIndex { get => RegistryIndex; set => RegistryIndex = value; }

    /// <summary>Advances the particles; returns false when the system has nothing left to do.</summary>
    internal bool Simulate(float dt)
    {
        if (IsPlaying && Loop)
        {
            _sinceBurst += dt;
            if (_sinceBurst >= Duration && Duration > 0f)
            {
                _sinceBurst = 0f;
                Burst();
            }
        }
        var damping = MathF.Max(0f, 1f - Drag * dt);
        var write = 0;
        for (var i = 0; i < ParticleCount; i++)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
                continue;
            p.Position += p.Velocity * dt;
            p.Velocity *= damping;
            _particles[write++] = p;
        }
        ParticleCount = write;
        if (!Loop && ParticleCount == 0)
            IsPlaying = false;
        return IsPlaying || ParticleCount > 0;
    }

    // PERF: room for one burst and a place among the playing systems from the start, so a
    // pre-warmed effect allocates nothing when it first plays.
    protected override void OnCreate()
    {
        _particles = new Particle[BurstCount];
        World.Rendering.Reserve(this);
    }

    protected override void OnDestroy() => World.Rendering.Forget(this);

    protected override void OnDisable()
    {
        IsPlaying = false;
        ParticleCount = 0;
        World.Rendering.RemoveParticles(this);
    }

    private void Burst()
    {
        var needed = ParticleCount + BurstCount;
        if (_particles.Length < needed)
            Array.Resize(ref _particles, Math.Max(needed, _particles.Length * 2)); // PERF: grows to the burst size once
        var origin = Transform.Position;
        for (var i = 0; i < BurstCount; i++)
        {
            var angle = Next() * MathF.Tau;
            var flat = 1f - Upwards;
            var dir = new Vector3(MathF.Cos(angle) * flat, Upwards + Next() * 0.3f, MathF.Sin(angle) * flat);
            _particles[ParticleCount++] = new Particle
            {
                Position = origin,
                Velocity = MathUtil.NormalizeSafe(dir) * StartSpeed * (0.6f + 0.4f * Next()),
                Lifetime = StartLifetime * (0.75f + 0.5f * Next()),
                Size = StartSize,
            };
        }
    }

    private float Next()
    {
        _rng ^= _rng << 13;
        _rng ^= _rng >> 17;
        _rng ^= _rng << 5;
        return (_rng >> 8) / 16777216f;
    }
}
