namespace Throng.Engine.Platform;

/// <summary>
/// How often the host presents frames: the target frame rate and the vertical-sync count (0 =
/// off, 1 = every vertical blank). The game sets them at start-up; the desktop applies them to its
/// window each frame they differ from what it applied last. Headless runs ignore them.
/// </summary>
public sealed class FramePacing
{
    public int TargetFrameRate { get; set; } = 60;

    public int VSyncCount { get; set; } = 1;
}
