using System;
using Raylib_cs;
using Throng.Engine.Audio;

namespace Throng.Desktop.Platform;

/// <summary>
/// The world's sound on raylib's audio device: one stereo float stream that the engine's mix
/// (<see cref="AudioSystem.Render"/>) fills, a buffer whenever the device has played one, at the
/// end of each frame on the main thread. The device mixes nothing of its own, so what a source
/// does (pitch, loop, start sample, group volumes, the listener's distance and pan, the global
/// pause) sounds the same as the silent backend keeps time. Made once the device is open, and
/// disposed before it closes.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    public const int SampleRate = 48000;

    /// <summary>Frames per buffer; the device holds two, so the mix runs up to ~85 ms ahead and a frame may take that long without a gap.</summary>
    public const int BufferFrames = 2048;

    /// <summary>
    /// What raylib's mixer makes of a stream at its default, centred pan: each channel at 0.6875
    /// (its pan law, 0.5 x (3 - 0.5^2) x 0.5), 3.3 dB below the engine's mix. The stream's volume
    /// is its inverse, so a centred source at volume v reaches the device at v (measured through
    /// ALSA's file device: a 0.5 sine came out at 0.344 before, at 0.500 with it).
    /// </summary>
    public const float CentrePanGain = 0.6875f;

    private readonly AudioStream _stream;
    private readonly float[] _buffer = new float[BufferFrames * 2];
    private bool _disposed;

    public RaylibAudioBackend()
    {
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        _stream = Raylib.LoadAudioStream(SampleRate, 32, 2);
        Raylib.SetAudioStreamVolume(_stream, 1f / CentrePanGain);
        Raylib.PlayAudioStream(_stream);
    }

    /// <summary>Buffers handed to the device so far.</summary>
    public long BuffersStreamed { get; private set; }

    public void OnPlay(AudioSource source)
    {
    }

    public void EndFrame(AudioSystem system, float realSeconds)
    {
        if (_disposed)
            return;
        while (Raylib.IsAudioStreamProcessed(_stream))
        {
            system.Render(_buffer, SampleRate);
            fixed (float* samples = _buffer)
                Raylib.UpdateAudioStream(_stream, samples, BufferFrames);
            BuffersStreamed++;
        }
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
    }
}
