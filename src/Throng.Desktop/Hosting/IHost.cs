using Throng.Engine.Hosting;

namespace Throng.Desktop.Hosting;

/// <summary>Runs one scene from start to exit: <see cref="DesktopHost"/> in a window, <see cref="HeadlessHost"/> without one.</summary>
public interface IHost
{
    /// <summary>Builds <paramref name="scene"/> into a fresh world, runs its frames and returns the process exit code (<see cref="ExitCodes"/>).</summary>
    int Run(IScene scene);
}
