using BenchmarkDotNet.Running;

namespace Throng.Bench;

/// <summary>
/// Entry point of the benchmark harness: named Stopwatch scenarios (<c>paths</c>), otherwise
/// BenchmarkDotNet's switcher over this assembly's benchmarks.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        switch (args.Length > 0 ? args[0] : "")
        {
            case "paths":
                PathBench.Run(args.Length > 1 && int.TryParse(args[1], out var seed) ? seed : 1);
                return 0;
            default:
                BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
                return 0;
        }
    }
}
