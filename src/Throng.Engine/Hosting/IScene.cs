using Throng.Engine.Scene;

namespace Throng.Engine.Hosting;

/// <summary>What a scene learns about the run that hosts it, whatever the host.</summary>
/// <param name="Headless">No window, no picture, no sound: frames are fixed 1/60 s steps run as fast as possible.</param>
/// <param name="Seed">The seed the shared random generator was given before the scene was built.</param>
public sealed record LaunchOptions(bool Headless, int Seed);

/// <summary>
/// The one entry point of a scene: a host makes a fresh world with its platform services (the
/// data folder and the rest, in <see cref="World.Platform"/>), seeds the shared random generator
/// and calls <see cref="Build"/> once before the first frame. The same scene runs under the
/// desktop host and the headless host; it reads input from <see cref="World.Input"/> and draws
/// only through the world's render model.
/// </summary>
public interface IScene
{
    /// <summary>A short name for logs.</summary>
    string Name { get; }

    /// <summary>
    /// Creates the scene's nodes in <paramref name="world"/>. A scene that cannot be built (its
    /// content is broken) throws; the host logs the error and ends the run with a failure.
    /// </summary>
    void Build(World world, LaunchOptions options);
}
