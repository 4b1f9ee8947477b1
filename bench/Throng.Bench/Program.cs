using BenchmarkDotNet.Running;

namespace Throng.Bench;

/// <summary>
/// Entry point of the benchmark harness: named Stopwatch scenarios (<c>paths</c>), otherwise
/// BenchmarkDotNet's switcher over this assembly's benchmarks.
/// </summary>
public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "paths")
        {
            PathBench.Run(args.Length > 1 && int.TryParse(args[1], out var seed) ? seed : 1);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
