/*
 * Writes analytics records to real files in a test world's folder and reads them back, to pin down
 * what survives a cut-off line, a full file and a blocked path. Each test opens a recorder for the
 * service "svc", records calls through it and then checks the files, either directly or through
 * AnalyticsRecordReader. The warnings in the world's log sink are the second thing watched, since
 * a recorder reports trouble there instead of throwing. A recorder must be open before records are
 * made, and the first test closes it before reading.
 */
using System.Globalization;
using Throng.Engine.Diagnostics;
using Throng.Engine.Platform;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Engine.Platform;

[Collection(SceneCollection.Name)]
public sealed class AnalyticsRecorderTests
{
    [Fact]
    public void What_the_recorder_writes_reads_back_line_by_line_in_order_after_a_line_cut_short()
    {
        using var tw = TestWorld.Create();
        var recorders = tw.Platform.Analytics;
        Directory.CreateDirectory(recorders.Folder);
        var path = AnalyticsRecorders.FilePath(recorders.Folder, "svc");
        // One whole record and then a second without its closing line break, so the recorder opens
        // a file whose end is in the middle of a line.
        File.WriteAllText(path, "{\"time\":\"2024-01-01T00:00:00Z\",\"call\":\"a\",\"event\":null,\"params\":{}}\n{\"time\":\"20"); // the last run died mid-line
        var before = DateTime.UtcNow;

        using (var recorder = recorders.Open("svc"))
        {
            recorder.Record("start");
            recorder.Record("send", "level_start", new Dictionary<string, string> { ["z"] = "1", ["a"] = "quote \" and é" });
            recorder.Record("report", "level_finish", new Dictionary<string, object> { ["n"] = 5, ["f"] = 1.5f, ["t"] = "x" });
        }

        var read = AnalyticsRecordReader.ReadService(recorders.Folder, "svc");
        // The fragment is counted once and named by its line number. Had "start" been appended
        // straight onto it, both would be one unreadable line and "start" would be missing from
        // the calls below.
        Assert.Equal(1, read.BrokenLines);
        Assert.Equal("svc.jsonl line 2", read.FirstBrokenLine);
        Assert.Equal(["a", "start", "send", "report"], read.Records.Select(r => r.Call));
        Assert.Equal([null, null, "level_start", "level_finish"], read.Records.Select(r => r.Event));
        // Parameters keep the order they were added in, "z" before "a", and the quote and the
        // accented letter survive escaping.
        Assert.Equal([new("z", "1"), new("a", "quote \" and é")], read.Records[2].Params);
        // Values of other types come back as text: 1.5f is read as "1.5", with a point.
        Assert.Equal([new("n", "5"), new("f", "1.5"), new("t", "x")], read.Records[3].Params);
        Assert.Empty(read.Records[1].Params);
        // The seeded record carries its own fixed time, so it is skipped; the second of slack on
        // each side allows for rounding of the written time.
        Assert.All(read.Records.Skip(1), r => Assert.InRange(r.Time, before.AddSeconds(-1), DateTime.UtcNow.AddSeconds(1)));
        Assert.Equal(DateTimeKind.Utc, read.Records[1].Time.Kind);
        // Skips the seeded record and the fragment, which the recorder did not write.
        Assert.All(File.ReadLines(path).Skip(2), line => Assert.Matches("^\\{\"time\":\"\\d{4}-\\d\\d-\\d\\dT\\d\\d:\\d\\d:\\d\\d(\\.\\d+)?Z\",\"call\":", line));
        Assert.Equal(0, tw.LogSink.Count(LogLevel.Warning));
    }

    [Fact]
    public void A_full_file_becomes_the_older_one_only_one_older_file_is_kept_and_no_record_in_between_is_lost()
    {
        using var tw = TestWorld.Create();
        var recorders = tw.Platform.Analytics;
        // The padding makes each line longer than 200 bytes, so the size limit is reached in far
        // fewer records. Next overwrites "i" in this same dictionary with the running number that
        // later shows gaps.
        var parameters = new Dictionary<string, string> { ["i"] = "", ["pad"] = new string('x', 200) };
        using var recorder = recorders.Open("svc");
        var n = 0;
        void Next()
        {
            parameters["i"] = n.ToString(CultureInfo.InvariantCulture);
            recorder.Record("send", "e", parameters);
            n++;
        }
        // The files are moved aside on a pool thread: once a move is asked for, a few records go
        // on while it may still be running, then the test waits for it to finish.
        while (recorder.Rotations < 2 && n < 100_000)
        {
            Next();
            if (!recorder.RotationAsked)
                continue;
            // These records are made while the move may still be running, which is where one could
            // be lost or written twice.
            for (var k = 0; k < 20; k++)
                Next();
            Assert.True(recorder.WaitForRotation(TimeSpan.FromSeconds(60)), "the move aside never finished");
            Next(); // takes up the fresh file
        }

        // The loop also gives up at 100,000 records, so this tells a second rotation from a
        // recorder that never got there.
        Assert.Equal(2, recorder.Rotations);
        var files = Directory.GetFiles(recorders.Folder).Select(Path.GetFileName).Order();
        Assert.Equal(["svc.jsonl", "svc.jsonl.1"], files);
        Assert.All([recorder.Path, recorder.OlderPath], f => Assert.InRange(new FileInfo(f).Length, 1, AnalyticsRecorder.MaxFileBytes));
        var indices = AnalyticsRecordReader.ReadService(recorders.Folder, "svc").Records.Select(r => int.Parse(r.Param("i")!, CultureInfo.InvariantCulture)).ToList();
        Assert.True(indices[0] > 0, "the first file went with the second rotation");
        // The numbers must run without a gap or repeat from the oldest one kept to n - 1, the
        // older file's records first. With n = 5000 and a first index of 1700, that is 3300
        // numbers ending at 4999.
        Assert.Equal(Enumerable.Range(indices[0], n - indices[0]), indices);
        Assert.Equal(0, tw.LogSink.Count(LogLevel.Warning));
    }

    [Theory]
    [InlineData("file", "svc.jsonl cannot be written")] // a folder where the file should be
    [InlineData("folder", "svc.jsonl cannot be written")] // a file where the analytics folder should be
    [InlineData("pipe", "svc.jsonl cannot be written (not a regular file (a named pipe))")] // opening it would wait for a reader
    public void A_file_that_cannot_be_written_is_one_warning_and_the_calls_are_dropped(string blocked, string warning)
    {
        using var tw = TestWorld.Create();
        // Where named pipes are not supported this case ends here and passes without checking
        // anything.
        if (blocked == "pipe" && !HostileFiles.Supported)
            return;
        var recorders = tw.Platform.Analytics;
        var path = AnalyticsRecorders.FilePath(recorders.Folder, "svc");
        if (blocked == "file")
            Directory.CreateDirectory(path);
        else if (blocked == "pipe")
            HostileFiles.NamedPipe(path);
        else
            File.WriteAllText(recorders.Folder, "not a folder");

        AnalyticsRecorder? opened = null;
        // Opening a pipe can block until the other end is opened, so the call gets a time limit
        // and a regression fails the test instead of hanging the run.
        HostileFiles.WithinSeconds(10, () => opened = recorders.Open("svc"), path);
        using var recorder = opened!;
        // Two calls on the broken recorder: neither may throw, and the second must not add a
        // warning.
        recorder.Record("send", "e", new Dictionary<string, string> { ["k"] = "v" });
        recorder.Record("send");

        Assert.True(recorder.IsBroken);
        // The total and the count by text are both one, so the expected warning is the sole one.
        Assert.Equal(1, tw.LogSink.Count(LogLevel.Warning));
        Assert.Equal(1, tw.LogSink.CountContaining(warning, LogLevel.Warning));
    }

    [Fact]
    public void A_record_allocates_nothing_once_the_first_line_is_written()
    {
        using var tw = TestWorld.Create();
        using var recorder = tw.Platform.Analytics.Open("svc");
        var text = new Dictionary<string, string> { ["level_number"] = "1", ["level_name"] = "Level_1" };
        var objects = new Dictionary<string, object> { ["level_number"] = "1", ["result"] = "win" };
        void Round()
        {
            recorder.Record("send_event", "level_start", text);
            recorder.Record("report_event", "level_finish", objects);
            recorder.Record("send_events_buffer");
        }
        // The first round runs outside the measurement, because opening the file and writing the
        // first lines may allocate.
        Round();

        Assert.Equal(0, Allocations.OfSteady(Round));
        // Two rounds of three records, the one above and the measured one. It shows that the zero
        // was not reached by dropping records.
        Assert.Equal(6, File.ReadLines(recorder.Path).Count());
    }
}
