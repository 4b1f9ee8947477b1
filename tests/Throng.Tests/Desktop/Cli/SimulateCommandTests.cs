/*
 * Covers the simulate command at its two ends: refusing bad arguments, and reporting a finished
 * run in which one match failed. The first test goes through CommandLineOptions.Run, as a user
 * would, and expects a usage exit with no output folder. The second calls SimulateCommand.Run
 * directly with a substitute for the workers, then reads the console text and the files written to
 * a temporary folder.
 */
using Throng.Desktop.Cli;
using Throng.Desktop.Hosting;
using Throng.Desktop.Simulation;
using Throng.Tests.Desktop.Simulation;
using Xunit;

namespace Throng.Tests.Desktop.Cli;

public sealed class SimulateCommandTests
{
    /// <summary>
    /// The rows cover a missing option, a backwards range, a duplicate hidden inside a range (2 is
    /// already in 1-2), values that are no numbers or lie outside their limits, and levels that do
    /// not exist. For 0-7 the message names level 5, the first one past the list.
    /// </summary>
    [Theory]
    [InlineData("--seeds 1-200", "--levels")]
    [InlineData("--levels 0-4", "--seeds")]
    [InlineData("--levels 4-0 --seeds 1-2", "--levels: the range '4-0' runs backwards; write it as 0-4.")]
    [InlineData("--levels 0-4 --seeds 1-2,2", "--seeds: 2 is named twice in '1-2,2'.")]
    [InlineData("--levels 0-4 --seeds x", "--seeds: 'x' is not a whole number from 0 or a range like 1-200 (in 'x').")]
    [InlineData("--levels 0-4 --seeds 1-2 --jobs 0", "--jobs needs a whole number of worker processes from 1 to 1024 (got '0').")]
    [InlineData("--levels 0-4 --seeds 1-2 --jobs many", "--jobs needs a whole number of worker processes from 1 to 1024 (got 'many').")]
    [InlineData("--levels 0-4 --seeds 1-2 --minutes 0", "--minutes must be more than 0 and at most 1440 (got 0).")]
    [InlineData("--levels 0-4 --seeds 1-2 --minutes soon", "--minutes needs a number of minutes (got 'soon').")]
    [InlineData("--levels 0-7 --seeds 1-2", "--levels 0-7: level 5 does not exist; the level list has 5 levels, 0 to 4.")]
    public void Bad_simulate_command_lines_are_refused_before_any_match_with_a_clear_message(string arguments, string message)
    {
        // The folder has a fresh name and is not created, so its absence afterwards shows that the
        // arguments were refused before anything was written.
        var folder = Path.Combine(Path.GetTempPath(), "throng-sim-" + Guid.NewGuid().ToString("N"));
        using var output = new StringWriter();
        using var error = new StringWriter();

        var code = CommandLineOptions.Run(["simulate", .. arguments.Split(' '), "--out", folder], _ => 0, output, error);

        Assert.Equal(ExitCodes.Usage, code);
        Assert.Contains(message, error.ToString(), StringComparison.Ordinal);
        Assert.False(Directory.Exists(folder), "nothing was written");
    }

    [Fact]
    public void A_run_in_which_a_match_logged_an_error_writes_its_results_and_exits_with_1_naming_the_seeds_to_replay()
    {
        var folder = Directory.CreateTempSubdirectory("throng-sim-").FullName;
        try
        {
            using var output = new StringWriter();
            using var error = new StringWriter();
            // One level with three seeds makes three matches, and a single job puts them all on
            // worker 1, which the error text below names.
            var options = new SimulationOptions([0], [1, 2, 3], Jobs: 1, Minutes: 1, folder);

            var code = SimulateCommand.Run(options, "0", "1-3", SimulationRunTests.Dying(silent: false), output, error);

            Assert.Equal(ExitCodes.Failure, code);
            Assert.Contains("error: 1 matches logged errors; replay them with:", error.ToString());
            Assert.Contains("  Throng --autoplay --level 0 --seed 2    # 1 errors, first: Worker 1 ended with exit code 3", error.ToString());
            Assert.DoesNotContain("--seed 1 ", error.ToString());
            // Two wins in three matches give 66.7 %, so the crashed match still counts in the
            // total. The bracketed range agrees with a 95 % Wilson interval for 2 of 3.
            Assert.Contains("| 0  | expert | 3 | 2 | 66.7 % (20.8 %–93.9 %) | 0 | 0 (0.0 %) | 0 (+1 crashed) |", output.ToString());
            // Four lines are the heading and one row for each of the three seeds, the crashed one
            // included.
            Assert.Equal(4, File.ReadAllLines(Path.Combine(folder, SimulationReport.CsvFile)).Length);
            foreach (var file in new[] { SimulationReport.JsonFile, SimulationReport.SummaryFile, SimulationCharts.MatchLengthFile, SimulationCharts.WinRateFile, SimulationCharts.UserMassFile })
                Assert.True(File.Exists(Path.Combine(folder, file)), file);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
