using System;
using Throng.Desktop.Cli;
using Throng.Desktop.Demo;
using Throng.Desktop.Hosting;
using Throng.Desktop.Platform;
using Throng.Engine.Diagnostics;
using Throng.Engine.Hosting;

namespace Throng.Desktop;

internal static class Program
{
    [STAThread]
    private static int Main(string[] args)
    {
        Log.AddSink(ConsoleLogSink.ForConsole());
        try
        {
            return CommandLineOptions.Run(args, Launch, Console.Out, Console.Error);
        }
        catch (Exception ex)
        {
            Log.Error($"Throng stopped on an unexpected error: {ex.Message} Stack: {ex.StackTrace}");
            return ExitCodes.Failure;
        }
    }

    /// <summary>The scene every run starts with; the game's own scene takes the demo's place here.</summary>
    private static IScene CreateScene() => new DemoScene();

    private static int Launch(HostOptions options)
    {
        if (options.Verbose)
            Log.MinimumLevel = LogLevel.Debug;
        using var quit = QuitRequest.FromProcess();
        IHost host = options.Headless ? new HeadlessHost(options, quit) : new DesktopHost(options, quit);
        return host.Run(CreateScene());
    }
}
