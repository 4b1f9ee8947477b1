using BenchmarkDotNet.Running;

namespace Throng.Bench;

/// <summary>Entry point of the benchmark harness: BenchmarkDotNet's switcher over this assembly's benchmarks.</summary>
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
