namespace Throng.Engine.Platform;

/// <summary>
/// The global pause of all audio output. The game sets <see cref="Paused"/> (the profile's sound
/// switch); the world's sound reads it every frame and silences its master bus while it is set
/// (<see cref="Audio.AudioSystem.MasterGain"/>).
/// </summary>
public sealed class AudioOutput
{
    public bool Paused { get; set; }
}
