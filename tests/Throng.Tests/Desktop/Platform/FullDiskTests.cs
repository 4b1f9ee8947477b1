/*
 * Runs each writer against a small file system that has been filled up, and checks what it logs
 * and what it leaves on disk. Writers supplies the cases as pairs of actions, one for while there
 * is room and one for when there is none; the theory runs them around the call to Fill and
 * compares the folder before and after. The simulator has its own test because it reports to a
 * text writer instead of the log. Where FullDisk.TryMount gives null, the tests return early and
 * pass without checking anything.
 */
using Profile;
using Throng.Desktop.Cli;
using Throng.Desktop.Hosting;
using Throng.Desktop.Simulation;
using Throng.Desktop.Tools;
using Throng.Engine.Diagnostics;
using Throng.Engine.Platform;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Desktop.Platform;

/// <summary>
/// Every writer of the data folder on a real full file system (a small tmpfs, filled up): each
/// one says so in exactly one warning, throws nothing, leaves the file it had written before as it
/// was, and leaves no scratch file behind.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class FullDiskTests
{
    /// <summary>One writer: what it writes while there is room (its earlier file), then what it writes on the full disk.</summary>
    public sealed record Writer(string Name, string? KeptFile, Action<string> Before, Action<string> OnFullDisk, string Warning)
    {
        /// <summary>
        /// Replaces the text a record generates from its properties, so a failure message starts
        /// with a plain name such as "profile".
        /// </summary>
        public override string ToString() => Name;
    }

    private static readonly PlayerDataSerializer _serializer = new(new ColorSerializationSurrogate());

    /// <summary>
    /// KeptFile is relative to the disk's folder. It is null for the log and analytics, whose
    /// Before writes nothing, so there is no earlier file to compare.
    /// </summary>
    public static TheoryData<Writer> Writers() =>
    [
        new("log", null, _ => { }, folder =>
        {
            var sink = FileLogSink.Open(folder);
            Log.AddSink(sink);
            // Three lines, yet the test allows a single warning: repeated failures must not repeat
            // it.
            for (var i = 0; i < 3; i++)
                Log.Info($"line {i} of a run whose disk is full");
            // Removed before it is disposed, so that nothing logged later reaches a closed sink.
            Log.RemoveSink(sink);
            sink.Dispose();
        }, "The log file '"),
        new("analytics", null, _ => { }, folder =>
        {
            // Disposed when the action ends, so a failure on closing also counts towards the one
            // warning allowed.
            using var recorder = new AnalyticsRecorders(folder).Open("svc");
            for (var i = 0; i < 3; i++)
                recorder.Record("send", "level_start", new Dictionary<string, string> { ["level_number"] = "1" });
        }, "Analytics:: svc.jsonl cannot be written (No space left on device"),
        new("profile", Path.Combine("Data", PlayerDataStore.FileName),
            folder => new PlayerDataStore(Path.Combine(folder, "Data"), _serializer).Save(new PlayerData { Name = "Before", Version = 1 }),
            folder => new PlayerDataStore(Path.Combine(folder, "Data"), _serializer).Save(new PlayerData { Name = "After", SoftCurrency = 500, Version = 1 }),
            "PlayerProfile:: Failed to save player data: No space left on device"),
        new("local settings", LocalSettings.FileName,
            folder => LocalSettings.Load(folder).Save(),
            folder =>
            {
                // Loading only reads the file Before saved; it is the Save below that needs space
                // and must return false.
                var settings = LocalSettings.Load(folder);
                settings.MusicVolume = 0.2f;
                Assert.False(settings.Save());
            },
            "LocalSettings:: '"),
        new("debug panel layout", PanelLayoutFile.FileName,
            folder => PanelLayoutFile.Write(folder, "[Window][Debug panel (F1)]\nPos=20,96\n"),
            folder => Assert.False(PanelLayoutFile.Write(folder, "[Window][Debug panel (F1)]\nPos=400,300\n")),
            "DebugPanel:: '"),
        new("screenshot", "shot.png",
            folder => DesktopHost.KeepScreenshot(Path.Combine(folder, "shot.png"), [0x89, (byte)'P', (byte)'N', (byte)'G', 1], 1, 1),
            folder => DesktopHost.KeepScreenshot(Path.Combine(folder, "shot.png"), [0x89, (byte)'P', (byte)'N', (byte)'G', 2], 1, 1),
            "Screenshot: '"),
    ];

    [Theory]
    [MemberData(nameof(Writers))]
    public void A_writer_on_a_full_disk_warns_once_keeps_its_earlier_file_and_goes_on(Writer writer)
    {
        using var disk = FullDisk.TryMount();
        if (disk == null)
            return;
        using var tw = TestWorld.Create();
        // The order matters: the earlier file needs free space, its bytes and the file list are
        // taken before the disk fills, and clearing the log keeps messages from this step out of
        // the count.
        writer.Before(disk.Folder);
        var kept = writer.KeptFile == null ? null : File.ReadAllBytes(Path.Combine(disk.Folder, writer.KeptFile));
        var filesBefore = AllFiles(disk.Folder);
        tw.LogSink.Clear();
        disk.Fill();

        writer.OnFullDisk(disk.Folder);

        // This counts warnings of any text, and the next check ties that one to the writer under
        // test.
        Assert.True(tw.LogSink.Count(LogLevel.Warning) == 1, $"{writer}: {string.Join(" | ", tw.LogSink.Entries.Select(e => e.Message))}");
        Assert.Equal(1, tw.LogSink.CountContaining(writer.Warning, LogLevel.Warning));
        Assert.Contains("No space left on device", tw.LogSink.Entries.Single(e => e.Level == LogLevel.Warning).Message);
        Assert.Equal(0, tw.LogSink.Count(LogLevel.Error));
        if (kept != null)
            Assert.Equal(kept, File.ReadAllBytes(Path.Combine(disk.Folder, writer.KeptFile!)));
        // New files as such are allowed, since a writer may have created one before it ran out of
        // space; just those with the scratch suffix fail.
        Assert.DoesNotContain(AllFiles(disk.Folder).Except(filesBefore), f => f.EndsWith(SafeFile.ScratchSuffix, StringComparison.Ordinal));
    }

    [Fact]
    public void The_simulator_on_a_full_disk_still_prints_its_table_warns_once_and_exits_0()
    {
        using var disk = FullDisk.TryMount();
        if (disk == null)
            return;
        disk.Fill();
        using var output = new StringWriter();
        using var error = new StringWriter();
        // One level with seeds 1 and 2 makes two matches, and the worker wins both, which gives
        // the "2 | 2" in the table row checked below.
        var options = new SimulationOptions([0], [1, 2], Jobs: 1, Minutes: 1, disk.Folder);
        // A stand-in worker that wins every match it is given.
        var winning = new WorkerCommand("/bin/sh", ["-c", "while read level seed; do printf '{\"level\":%s,\"seed\":%s,\"result\":\"win\"}\\n' \"$level\" \"$seed\"; done", "worker"]);

        var code = SimulateCommand.Run(options, "0", "1-2", winning, output, error);

        Assert.Equal(ExitCodes.Success, code);
        // Empty pieces are dropped, so the newline at the end does not count as a second line.
        var warning = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"warning: simulate: {SimulationReport.CsvFile} and {SimulationReport.JsonFile}, the charts, {SimulationReport.SummaryFile} could not be written to '{disk.Folder}' (No space left on device", warning);
        Assert.EndsWith("the table above is what is kept of this run.", warning);
        Assert.Contains("| 0  | expert | 2 | 2 |", output.ToString());
        Assert.Empty(Directory.GetFiles(disk.Folder));
    }

    /// <summary>
    /// Includes subfolders, because the profile is saved under Data.
    /// </summary>
    private static List<string> AllFiles(string folder) => [.. Directory.GetFiles(folder, "*", SearchOption.AllDirectories)];
}
