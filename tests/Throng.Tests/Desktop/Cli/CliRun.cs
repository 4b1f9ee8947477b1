using Throng.Desktop.Cli;

namespace Throng.Tests.Desktop.Cli;

/// <summary>Runs the executable's command line in the test, with its output and error text caught and the game start replaced.</summary>
internal static class CliRun
{
    public static (int Code, string Output, string Error) Run(string[] args, Action onStart)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = CommandLineOptions.Run(args, _ => { onStart(); return 0; }, output, error);
        return (code, output.ToString(), error.ToString());
    }
}
