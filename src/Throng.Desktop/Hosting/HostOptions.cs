using Throng.Automation;
using Throng.Game;
using Throng.Engine.Platform;

namespace Throng.Desktop.Hosting;

/// <summary>
/// How one run of the executable is hosted, as the command line gives it. The desktop host reads
/// all of it; the headless host reads the frame limit, the seed, the data folder and the size.
/// </summary>
public sealed record HostOptions
{
    public const int DefaultWidth = WindowSettings.DefaultWidth;
    public const int DefaultHeight = WindowSettings.DefaultHeight;

    /// <summary>The <see cref="Scene"/> name of the formation showcase.</summary>
    public const string FormationsScene = "formations";

    /// <summary>The <see cref="Scene"/> name of the renderer's benchmark (with <see cref="Humans"/>).</summary>
    public const string CrowdBenchScene = "crowd-bench";

    /// <summary>The <see cref="Scene"/> name of the close look at a crowd at its mass limit and a fight.</summary>
    public const string CrowdCloseupScene = "crowd-closeup";

    /// <summary>No window, no OpenGL, no sound: fixed 1/60 s frames run as fast as possible.</summary>
    public bool Headless { get; init; }

    /// <summary>Stop after this many frames with exit code 0; null runs until the user quits.</summary>
    public int? Frames { get; init; }

    /// <summary>Where to save the last frame's picture (PNG); desktop host only.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Seed of the shared random generator; null picks one from the clock (and logs it).</summary>
    public int? Seed { get; init; }

    /// <summary>
    /// The persistent-data folder: the command line's <c>--data-dir</c>, which the program then
    /// replaces by the resolved absolute folder before a host starts. Null gives the run a
    /// throw-away temp folder (tests).
    /// </summary>
    public string? DataDirectory { get; init; }

    /// <summary>Borderless window over the whole monitor (remembered, as F11 is, when the run ends full screen).</summary>
    public bool Fullscreen { get; init; }

    /// <summary>
    /// Window size in points for this run; null: the remembered size (desktop) or
    /// <see cref="DefaultWidth"/> x <see cref="DefaultHeight"/> (headless, whose cameras get this screen size).
    /// </summary>
    public int? Width { get; init; }

    public int? Height { get; init; }

    /// <summary>The screen size a headless run gives its cameras.</summary>
    public (int Width, int Height) HeadlessScreen => (Width ?? DefaultWidth, Height ?? DefaultHeight);

    /// <summary>Wait for the display's refresh between frames; null follows the game's frame pacing.</summary>
    public bool? VSync { get; init; }

    /// <summary>Smooth edges with 4x multisampling; null lets the game decide (<see cref="Rendering.Multisampling"/>).</summary>
    public bool? Msaa { get; init; }

    /// <summary>Whether the ground shows shadows; <see cref="ShadowOption.Both"/> lets the crowd benchmark compare.</summary>
    public ShadowOption Shadows { get; init; }

    /// <summary>Frame-rate cap of the window (0: none); null follows the game's frame pacing.</summary>
    public int? FpsCap { get; init; }

    /// <summary>Do not open the audio device.</summary>
    public bool Mute { get; init; }

    /// <summary>Open the debug panel from the first frame (F1 toggles it either way); desktop host only.</summary>
    public bool DebugPanel { get; init; }

    /// <summary>A debug scene to start in instead of the game (<see cref="FormationsScene"/>, <see cref="CrowdBenchScene"/>); null for the game.</summary>
    public string? Scene { get; init; }

    /// <summary>
    /// A scripted user plays the game (<see cref="Throng.Automation.MatchRunner"/>): it starts the match,
    /// steers, restarts after a fail, and the run ends with a summary line of key=value pairs.
    /// </summary>
    public bool Autoplay { get; init; }

    /// <summary>The level (index in the level list, from 0) an autoplay run plays; null plays the profile's current level.</summary>
    public int? Level { get; init; }

    /// <summary>With <see cref="Autoplay"/>: who plays the user's crowd.</summary>
    public PlayerKind Player { get; init; }

    /// <summary>Humans the crowd benchmark lays out (<see cref="CrowdBenchScene"/> only); null for its default.</summary>
    public int? Humans { get; init; }

    /// <summary>Record no analytics: no adapter is created and nothing is written to the data folder's analytics/.</summary>
    public bool NoAnalytics { get; init; }

    /// <summary>Record the run into this file as it goes (<c>--record</c>); the run ends with a summary line.</summary>
    public string? RecordPath { get; init; }

    /// <summary>Frames before the run's summary takes its figures of the steady game; null for the first minute (or half the run). A replay takes its recording's.</summary>
    public int? WarmUpFrames { get; init; }

    /// <summary>Play back the recorded run in this file (<c>--replay</c>) instead of playing.</summary>
    public string? ReplayPath { get; init; }

    /// <summary>Log debug messages too (the windowing library's own included).</summary>
    public bool Verbose { get; init; }
}

/// <summary>The shadows of a run: drawn, not drawn, or (the crowd benchmark) drawn every other frame.</summary>
public enum ShadowOption
{
    On,
    Off,
    Both,
}
