using System.Globalization;
using BenchmarkDotNet.Running;

namespace Throng.Bench;

/// <summary>
/// Entry point of the benchmark harness: named Stopwatch scenarios (<c>paths</c>, <c>formation</c>, <c>bots</c>, <c>match</c>, <c>analytics</c>,
/// and the whole-match figures <c>matches</c> and <c>soak</c>), otherwise
/// BenchmarkDotNet's switcher over this assembly's benchmarks.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        switch (args.Length > 0 ? args[0] : "")
        {
            case "paths":
                PathBench.Run(Seed(args));
                return 0;
            case "formation":
                FormationBench.Run(Seed(args));
                return 0;
            case "bots":
                BotBench.Run(Seed(args), Math.Max(1, Int(args, 2, 3)));
                return 0;
            case "analytics":
                AnalyticsBench.Run(args.Length > 1 && int.TryParse(args[1], out var events) ? events : 20_000);
                return 0;
            case "input-abuse":
                return InputAbuseBench.Run(Seed(args), args.Length > 2 && long.TryParse(args[2], out var count) ? count : 1_000_000);
            case "match":
                MatchBench.Run(Seed(args), Int(args, 2, 10_800));
                return 0;
            case "soak":
                SoakBench.Run(Int(args, 1, 1000), Int(args, 2, 1));
                return 0;
            case "matches":
                MatchStatsBench.Run(Int(args, 1, 0), Int(args, 2, 4), Int(args, 3, 40), args.Length > 4 && float.TryParse(args[4], CultureInfo.InvariantCulture, out var limit) ? limit : 10f);
                return 0;
            default:
                BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
                return 0;
        }
    }

    private static int Seed(string[] args) => Int(args, 1, 1);

    /// <summary>Argument <paramref name="index"/> as a whole number, or <paramref name="fallback"/>.</summary>
    private static int Int(string[] args, int index, int fallback) =>
        args.Length > index && int.TryParse(args[index], CultureInfo.InvariantCulture, out var value) ? value : fallback;
}
