namespace Throng.Engine.Audio;

/// <summary>
/// Where a world's sound goes: the desktop's sound device, or nowhere (<see cref="SilentAudioBackend"/>,
/// the default, used headless, in tests and when no device opens). The world's
/// <see cref="AudioSystem"/> calls it on the main thread.
/// </summary>
public interface IAudioBackend
{
    /// <summary>A source has just started its clip (its settings as the caller left them).</summary>
    void OnPlay(AudioSource source);

    /// <summary>
    /// Once per frame, after the world's tick, with the frame's real length: moves the playing
    /// sources on, by <see cref="AudioSystem.Advance"/> (keeping time) or by mixing what the device
    /// asks for with <see cref="AudioSystem.Render"/>.
    /// </summary>
    void EndFrame(AudioSystem system, float realSeconds);
}
