using Throng.Engine.Mathematics;

namespace Utility;

/// <summary>
/// The screen's size and safe area as they were at start-up. The load-time hook stores them once
/// (the desktop host from its window, a headless run from its virtual screen); they are not
/// refreshed afterwards.
/// </summary>
public static class ResolutionDetector
{
    public static int ScreenWidth { get; private set; }
    public static int ScreenHeight { get; private set; }

    /// <summary>The part of the screen not covered by notches or system bars, in pixels (y up).</summary>
    public static Rect SafeArea { get; private set; }

    /// <summary>Stores the screen's size; an empty safe area means the whole screen.</summary>
    public static void Init(int width, int height, Rect safeArea = default)
    {
        ScreenWidth = width;
        ScreenHeight = height;
        SafeArea = safeArea.Width > 0f && safeArea.Height > 0f ? safeArea : new Rect(0f, 0f, width, height);
    }

    internal static void Reset() => Init(0, 0);
}
