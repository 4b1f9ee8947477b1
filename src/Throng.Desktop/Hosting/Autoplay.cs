using Throng.Automation;
using Throng.Game;

namespace Throng.Desktop.Hosting;

/// <summary>The match runner of a run, for either host: the scripted player's with <c>--autoplay</c>, an onlooker's for a recorded or replayed run.</summary>
internal static class Autoplay
{
    /// <summary>
    /// A runner over the session's scene when the options ask for autoplay, a recording or a
    /// replay (or <paramref name="always"/>, for the game scene), else null. Only autoplay's plays.
    /// </summary>
    public static MatchRunner? Start(SceneSession session, HostOptions options, bool always = false) =>
        options.Autoplay || options.RecordPath != null || options.ReplayPath != null || always
            ? new MatchRunner(session.World, new MatchRunOptions(options.Frames ?? int.MaxValue, options.Level, options.WarmUpFrames, session.Seed, options.Autoplay, options.Player))
            : null;
}
