using System;

namespace Throng.Desktop.Hosting;

/// <summary>
/// How many fixed 1/60 s frames a picture runs so that game time keeps up with real time: none on
/// a fast display some pictures, two or more on a slow one (at most <see cref="MaxFrames"/>, past
/// which the game slows rather than stalls). Fixed frames are what make a recorded game replay
/// exactly: the same input on the same frames plays the same match.
/// </summary>
internal sealed class FixedFrames
{
    public const float FrameSeconds = 1f / 60f;
    public const int MaxFrames = 4;

    // A quarter frame of slack either way, so a display at 60 Hz with a jittery clock runs one frame a picture.
    private const float _slack = FrameSeconds / 4f;

    private float _owed;

    /// <summary>The frames due after a picture that took <paramref name="realSeconds"/>.</summary>
    public int Due(float realSeconds)
    {
        _owed += Math.Clamp(realSeconds, 0f, 0.25f);
        var frames = Math.Min((int)((_owed + _slack) / FrameSeconds), MaxFrames);
        _owed = Math.Clamp(_owed - frames * FrameSeconds, -_slack, FrameSeconds);
        return frames;
    }
}
