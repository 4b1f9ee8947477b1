using Throng.Game;

namespace Throng.Desktop.Hosting;

/// <summary>The match runner of an <c>--autoplay</c> run, for either host.</summary>
internal static class Autoplay
{
    /// <summary>A runner over the session's scene when the options ask for autoplay, else null.</summary>
    public static MatchRunner? Start(SceneSession session, HostOptions options) =>
        options.Autoplay ? new MatchRunner(session.World, new MatchRunOptions(options.Frames ?? int.MaxValue, options.Level, Seed: session.Seed, Player: options.Player)) : null;
}
