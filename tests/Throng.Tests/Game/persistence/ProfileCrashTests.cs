using System.Diagnostics;
using Profile;
using Xunit;

namespace Throng.Tests.Game.Persistence;

/// <summary>
/// A process killed at a random moment while it saves the profile in a loop leaves a profile file
/// that loads as the generation it last reported saved, or the one it was saving; the scratch
/// files of killed saves are gone after the next load.
/// </summary>
public sealed class ProfileCrashTests : IDisposable
{
    private const int _lanes = 10;
    private const int _killsPerLane = 24;

    private readonly string _dir = Directory.CreateTempSubdirectory("throng-crash-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_save_killed_at_any_moment_leaves_the_previous_or_the_new_profile()
    {
        var total = Stopwatch.StartNew();
        var outcomes = new int[2]; // kills that left the last reported generation, and the one in progress
        var scratchLeft = 0;
        var faults = new List<string>();
        Parallel.For(0, _lanes, new ParallelOptions { MaxDegreeOfParallelism = _lanes }, lane =>
        {
            var folder = Path.Combine(_dir, $"lane{lane}");
            var store = new PlayerDataStore(folder, new PlayerDataSerializer(new ColorSerializationSurrogate()));
            var rng = new Random(lane);
            var next = 1L;
            for (var kill = 0; kill < _killsPerLane; kill++)
            {
                var (lastReported, errors) = RunAndKill(folder, next, rng);
                var loaded = -1L;
                var fault = errors.Length > 0 ? $"the child logged: {errors}" : Check(store, lastReported, out loaded);
                if (fault != null)
                {
                    lock (faults)
                        faults.Add($"lane {lane}, kill {kill}: {fault}");
                    return;
                }
                Interlocked.Increment(ref outcomes[loaded == lastReported ? 0 : 1]);
                next = loaded + 1;
            }
            // A kill between a scratch file's creation and its rename leaves the file; the next load tidies up.
            Interlocked.Add(ref scratchLeft, Directory.GetFiles(folder, "*.tmp").Length);
            if (store.Load()?.SoftCurrency != next - 1 || Directory.GetFiles(folder, "*.tmp").Length > 0)
            {
                lock (faults)
                    faults.Add($"lane {lane}: the load after the kills did not read generation {next - 1} and remove every scratch file");
            }
        });
        total.Stop();

        Assert.True(faults.Count == 0, string.Join(Environment.NewLine, faults));
        Assert.Equal(_lanes * _killsPerLane, outcomes[0] + outcomes[1]);
        Console.WriteLine($"[crash] {_lanes * _killsPerLane} kills in {total.ElapsedMilliseconds} ms: {outcomes[0]} left the last reported save, {outcomes[1]} the save in progress; {scratchLeft} scratch files left behind, all removed by the next load");
    }

    /// <summary>Starts a child saving from <paramref name="first"/>, kills it a random moment after its first save, returns the last generation it reported.</summary>
    private static (long LastReported, string Errors) RunAndKill(string folder, long first, Random rng)
    {
        var assembly = typeof(ProfileCrashTests).Assembly.Location;
        var host = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var info = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(assembly);
        info.ArgumentList.Add(ProfileSaveLoop.Role);
        info.ArgumentList.Add(folder);
        info.ArgumentList.Add(first.ToString(System.Globalization.CultureInfo.InvariantCulture));

        var lastReported = first - 1;
        using var firstSave = new ManualResetEventSlim();
        using var child = new Process { StartInfo = info };
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data != null && long.TryParse(e.Data, out var g))
            {
                Interlocked.Exchange(ref lastReported, g);
                firstSave.Set();
            }
        };
        var errors = new System.Text.StringBuilder();
        child.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null)
            {
                lock (errors)
                    errors.AppendLine(e.Data);
            }
        };
        child.Start();
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        if (!firstSave.Wait(TimeSpan.FromSeconds(20)))
        {
            child.Kill();
            child.WaitForExit();
            return (lastReported, "no save within 20 s " + errors);
        }
        // Busy-wait a random 0-12 ms so the kill lands anywhere inside a save, not on timer ticks.
        var until = Stopwatch.GetTimestamp() + (long)(rng.NextDouble() * 0.012 * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < until)
            Thread.SpinWait(20);
        child.Kill();
        child.WaitForExit();
        lock (errors)
            return (Interlocked.Read(ref lastReported), errors.ToString());
    }

    /// <summary>The profile file must decode on its own (no backup needed) as a whole generation: the last reported or the next.</summary>
    private static string? Check(PlayerDataStore store, long lastReported, out long loaded)
    {
        loaded = -1;
        var data = store.Decode(File.ReadAllBytes(store.FullPath), out var error);
        if (data == null)
            return $"the profile does not load: {error}";
        loaded = data.SoftCurrency;
        if (loaded != lastReported && loaded != lastReported + 1)
            return $"the profile holds generation {loaded}, the child last reported {lastReported}";
        try
        {
            ProfileRecords.AssertEqual(ProfileSaveLoop.Generation(loaded), data, $"generation {loaded}");
        }
        catch (Exception ex)
        {
            return ex.Message;
        }
        return null;
    }
}
