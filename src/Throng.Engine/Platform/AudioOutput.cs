using System;

namespace Throng.Engine.Platform;

/// <summary>
/// The global pause of all audio output. The game sets <see cref="Paused"/> (the profile's sound
/// switch); the sound backend follows <see cref="PausedChanged"/> and reads the flag when it starts.
/// </summary>
public sealed class AudioOutput
{
    private bool _paused;

    /// <summary>Raised with the new state when <see cref="Paused"/> changes.</summary>
    public event Action<bool>? PausedChanged;

    public bool Paused
    {
        get => _paused;
        set
        {
            if (_paused == value)
                return;
            _paused = value;
            PausedChanged?.Invoke(value);
        }
    }
}
