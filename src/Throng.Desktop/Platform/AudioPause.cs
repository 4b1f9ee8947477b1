using System;
using Raylib_cs;
using Throng.Engine.Platform;

namespace Throng.Desktop.Platform;

/// <summary>The one knob of the sound device that the global pause turns.</summary>
internal interface IMasterVolume
{
    float MasterVolume { get; set; }
}

/// <summary>raylib's master volume: it scales every sound and music stream the device plays.</summary>
internal sealed class RaylibMasterVolume : IMasterVolume
{
    public float MasterVolume
    {
        get => Raylib.GetMasterVolume();
        set => Raylib.SetMasterVolume(value);
    }
}

/// <summary>
/// Carries the game's global audio pause (<see cref="AudioOutput.Paused"/>, the profile's sound
/// switch) to the open sound device: while paused the device's master volume is 0, so every sound
/// and music stream goes quiet at once; resuming gives back the volume it had before. A stream
/// keeps running silently while paused (raylib's streams are paused one by one, and the desktop
/// holds none yet). Created only when a device was opened: with <c>--mute</c> or without a sound
/// card the pause has nothing to act on. Follows the flag from the moment it is created
/// (a profile that loaded with sound off is silent from the first frame) until disposed.
/// </summary>
internal sealed class AudioPause : IDisposable
{
    private readonly AudioOutput _output;
    private readonly IMasterVolume _device;
    private readonly Action<bool> _onPausedChanged;
    private float _volumeBeforePause = 1f;
    private bool _applied;

    public AudioPause(AudioOutput output, IMasterVolume device)
    {
        _output = output;
        _device = device;
        _onPausedChanged = Apply;
        _output.PausedChanged += _onPausedChanged;
        Apply(_output.Paused);
    }

    public void Dispose() => _output.PausedChanged -= _onPausedChanged;

    private void Apply(bool paused)
    {
        if (paused == _applied)
            return;
        _applied = paused;
        if (paused)
        {
            _volumeBeforePause = _device.MasterVolume;
            _device.MasterVolume = 0f;
        }
        else
        {
            _device.MasterVolume = _volumeBeforePause;
        }
    }
}
