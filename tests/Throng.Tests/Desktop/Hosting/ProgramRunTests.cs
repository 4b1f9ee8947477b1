using System.Diagnostics;
using System.Runtime.InteropServices;
using Profile;
using Throng.Desktop.Hosting;
using Throng.Engine.Platform;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Desktop.Hosting;

/// <summary>
/// The real program, started as a child process, against what its surroundings can do to it: a
/// full disk under its data folder, a full standard output or error, a second copy on the same
/// data folder, and the signals that end a run. Linux only (a shell, /dev/full, signals).
/// </summary>
public sealed partial class ProgramRunTests : IDisposable
{
    private static readonly string _program = Path.Combine(AppContext.BaseDirectory, "Throng");
    private static readonly TimeSpan _bound = TimeSpan.FromSeconds(120);

    private readonly string _folder = Directory.CreateTempSubdirectory("throng-run-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static bool Supported => OperatingSystem.IsLinux() && File.Exists(_program);

    [Theory]
    [InlineData("data folder on a full disk")]
    [InlineData("stdout is /dev/full")]
    [InlineData("stderr is /dev/full")]
    public void A_scripted_run_whose_disk_or_console_is_full_plays_on_and_exits_0(string what)
    {
        if (!Supported)
            return;
        using var disk = what.Contains("disk") ? FullDisk.TryMount() : null;
        if (what.Contains("disk") && disk == null)
            return;
        var data = disk?.Folder ?? Path.Combine(_folder, "data");
        Directory.CreateDirectory(data);
        // A remote value of the wrong kind: one warning on standard error early in the run.
        File.WriteAllText(Path.Combine(data, RemoteConfig.FileName), "{ not json");
        disk?.Fill();
        var redirect = what switch
        {
            "stdout is /dev/full" => " >/dev/full",
            "stderr is /dev/full" => " 2>/dev/full",
            _ => "",
        };

        using var run = Start($"--headless --autoplay --frames 1500 --seed 4 --data-dir {data}", redirect);
        var (code, output, error) = Finish(run);

        Assert.True(code == ExitCodes.Success, $"{what}: exit {code}\n{error}");
        Assert.DoesNotContain("error: ", error);
        Assert.DoesNotContain("Stack:", error);
        if (disk != null)
        {
            Assert.Contains("No space left on device", error);
            Assert.Contains("frames=1500 ", output);
            return;
        }
        var log = File.ReadAllText(Path.Combine(data, FileLogSink.FileName));
        Assert.Contains("frames=1500 ", log); // the summary, the last line printed
        Assert.Contains("RemoteConfig", log); // the warning
        if (what == "stderr is /dev/full")
            Assert.Contains("frames=1500 ", output);
    }

    [Fact]
    public void A_second_copy_on_the_same_data_folder_is_refused_one_elsewhere_runs_and_every_ending_signal_saves_and_exits_0()
    {
        if (!Supported)
            return;
        string[] signals = ["SIGHUP", "SIGINT", "SIGTERM", "SIGQUIT"];
        var runs = signals.Select(s => (Signal: s, Data: Path.Combine(_folder, s), Run: Start($"--headless --seed 1 --data-dir {Path.Combine(_folder, s)}"))).ToList();
        try
        {
            foreach (var r in runs)
                WaitForLine(Path.Combine(r.Data, FileLogSink.FileName), "Headless: running until");

            var (secondCode, _, secondError) = Finish(Start($"--headless --autoplay --frames 10 --data-dir {runs[0].Data}"));
            Assert.Equal(ExitCodes.DataFolderInUse, secondCode);
            Assert.Contains($"error: The data folder '{runs[0].Data}' is in use by another copy of Throng (process {runs[0].Run.Id}).", secondError);
            var (besideCode, _, _) = Finish(Start($"--headless --autoplay --frames 10 --data-dir {Path.Combine(_folder, "beside")}"));
            Assert.Equal(ExitCodes.Success, besideCode);

            foreach (var r in runs)
                Assert.Equal(0, Kill(r.Run.Id, SignalNumber(r.Signal)));
            foreach (var r in runs)
            {
                var (code, _, error) = Finish(r.Run);
                Assert.True(code == ExitCodes.Success, $"{r.Signal}: exit {code}\n{error}");
                Assert.True(File.Exists(Path.Combine(r.Data, PlayerProfile.DirName, PlayerDataStore.FileName)), $"{r.Signal}: the profile was saved");
            }
        }
        finally
        {
            foreach (var r in runs)
            {
                if (!r.Run.HasExited)
                    r.Run.Kill();
                r.Run.Dispose();
            }
        }
    }

    [Fact]
    public void The_lock_of_a_copy_that_was_killed_is_stale_and_the_next_copy_runs()
    {
        if (!Supported)
            return;
        var data = Path.Combine(_folder, "killed");
        using (var killed = Start($"--headless --seed 1 --data-dir {data}"))
        {
            WaitForLine(Path.Combine(data, FileLogSink.FileName), "Headless: running until");
            killed.Kill(); // SIGKILL: nothing of the program runs on the way out
            killed.WaitForExit(_bound);
        }
        Assert.True(File.Exists(Path.Combine(data, DataFolderLock.FileName)), "the lock file is left behind");

        var (code, _, error) = Finish(Start($"--headless --autoplay --frames 10 --data-dir {data}"));

        Assert.True(code == ExitCodes.Success, $"exit {code}\n{error}");
    }

    [Fact]
    public void A_display_that_cannot_be_opened_is_refused_with_exit_3_not_a_crash()
    {
        if (!Supported)
            return;
        // No X server answers at display 9999: the window layer would crash on it.
        using var run = Start($"--frames 10 --data-dir {Path.Combine(_folder, "data")}", display: ":9999");
        var (code, _, error) = Finish(run);

        Assert.True(code == ExitCodes.NoDisplay, $"exit {code}\n{error}");
        Assert.Contains("the X display ':9999' (DISPLAY) cannot be opened", error);
    }

    /// <summary>
    /// Starts the program through a shell, which applies <paramref name="redirect"/> and then
    /// becomes the program (same process id), with the ending signals at their default: a test
    /// run started under nohup, or in the background of a shell without job control, hands its
    /// children SIGHUP or SIGINT ignored, and the runtime rightly keeps a signal ignored that was
    /// ignored when it started. With <paramref name="display"/> the program is given that X display
    /// (and no Wayland one).
    /// </summary>
    private static Process Start(string arguments, string redirect = "", string? display = null)
    {
        var info = new ProcessStartInfo("/bin/sh")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (display != null)
        {
            info.Environment["DISPLAY"] = display;
            info.Environment.Remove("WAYLAND_DISPLAY");
        }
        info.ArgumentList.Add("-c");
        info.ArgumentList.Add($"exec env --default-signal=HUP,INT,QUIT,TERM \"$0\" {arguments}{redirect}");
        info.ArgumentList.Add(_program);
        return Process.Start(info)!;
    }

    private static (int Code, string Output, string Error) Finish(Process run)
    {
        var output = run.StandardOutput.ReadToEndAsync();
        var error = run.StandardError.ReadToEndAsync();
        if (!run.WaitForExit(_bound))
        {
            run.Kill();
            Assert.Fail($"the run did not end within {_bound.TotalSeconds} s");
        }
        return (run.ExitCode, output.Result, error.Result);
    }

    /// <summary>Waits until the log file holds <paramref name="text"/>: the run has reached that point.</summary>
    private static void WaitForLine(string log, string text)
    {
        var deadline = Stopwatch.StartNew();
        while (!(File.Exists(log) && File.ReadAllText(log).Contains(text, StringComparison.Ordinal)))
        {
            Assert.True(deadline.Elapsed < _bound, $"'{text}' never appeared in {log}");
            Thread.Sleep(20);
        }
    }

    private static int SignalNumber(string name) => name switch
    {
        "SIGHUP" => 1,
        "SIGINT" => 2,
        "SIGQUIT" => 3,
        _ => 15,
    };

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);
}
