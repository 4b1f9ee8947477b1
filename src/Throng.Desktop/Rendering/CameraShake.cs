using System;
using System.Numerics;
using Throng.Engine.Platform;
using Throng.Engine.Timing;

namespace Throng.Desktop.Rendering;

/// <summary>
/// How the desktop shows a haptic pulse: a short shake of the view. Each pulse of the world's
/// <see cref="Haptics"/> restarts the shake; the renderer asks for <see cref="ViewOffset"/> when it
/// draws and shifts the view by it. The camera's node is never moved, so game logic, tests and
/// headless runs see the camera where the game put it. Switching haptics off stops a shake at
/// once. The shake runs on real time: it plays out while the game is paused too.
/// </summary>
internal sealed class CameraShake : IDisposable
{
    /// <summary>How long a shake lasts, in seconds.</summary>
    public const float Duration = 0.15f;

    /// <summary>The largest offset, in metres of view space, at the start of a shake.</summary>
    public const float Amplitude = 0.04f;

    // Two unrelated frequencies so the view jitters rather than swinging along a line.
    private const float _frequencyX = 31f;
    private const float _frequencyY = 23f;
    private const float _phaseY = 1.3f;

    private readonly Haptics _haptics;
    private readonly Clock _clock;
    private readonly Action _onPulsed;
    private float _pulseTime = float.NegativeInfinity;

    public CameraShake(Haptics haptics, Clock clock)
    {
        _haptics = haptics;
        _clock = clock;
        _onPulsed = OnPulsed;
        _haptics.Pulsed += _onPulsed;
    }

    /// <summary>
    /// The shake's offset <paramref name="secondsSincePulse"/> after a pulse, in view space (x right,
    /// y up): an oscillation inside a quadratically decaying envelope, zero before the pulse and from
    /// <see cref="Duration"/> on.
    /// </summary>
    public static Vector2 Offset(float secondsSincePulse)
    {
        var t = secondsSincePulse;
        if (!(t >= 0f) || t >= Duration)
            return Vector2.Zero;
        var decay = 1f - t / Duration;
        var turns = MathF.Tau * t;
        return new Vector2(MathF.Sin(turns * _frequencyX), MathF.Sin(turns * _frequencyY + _phaseY)) * (Amplitude * decay * decay);
    }

    /// <summary>The view-space offset to draw this frame with.</summary>
    public Vector3 ViewOffset()
    {
        if (!_haptics.Enabled)
            return Vector3.Zero;
        var offset = Offset(_clock.RealTime - _pulseTime);
        return new Vector3(offset, 0f);
    }

    public void Dispose() => _haptics.Pulsed -= _onPulsed;

    private void OnPulsed() => _pulseTime = _clock.RealTime;
}
