using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using Throng.Automation;
using Throng.Game;
using Throng.Automation.Simulation;

namespace Throng.Desktop.Simulation;

/// <summary>How to start a worker: the executable and the arguments that come before the worker's own.</summary>
internal sealed record WorkerCommand(string FileName, IReadOnlyList<string> LeadingArguments)
{
    /// <summary>This very program, started again (through the dotnet host when it runs as <c>dotnet Throng.dll</c>).</summary>
    public static WorkerCommand Self()
    {
        var path = Environment.ProcessPath ?? throw new InvalidOperationException("The path of this program is not known, so no worker can be started.");
        return Path.GetFileNameWithoutExtension(path) == "dotnet"
            ? new WorkerCommand(path, [typeof(SimulationWorker).Assembly.Location])
            : new WorkerCommand(path, []);
    }
}

/// <summary>What a worker process reports to the main process.</summary>
internal abstract record WorkerEvent(WorkerProcess Worker);

/// <summary>A record line arrived.</summary>
internal sealed record WorkerRecord(WorkerProcess Worker, SimulationRecord Record) : WorkerEvent(Worker);

/// <summary>The worker's output ended and the process exited; <paramref name="Problem"/> says why when it is not a clean end.</summary>
internal sealed record WorkerEnded(WorkerProcess Worker, int ExitCode, string? Problem) : WorkerEvent(Worker);

/// <summary>
/// One worker process of a simulation: started with its whole list of jobs written to its
/// standard input (then closed), its record lines read on a thread of their own and posted, in
/// order, to the run's event queue, followed by one <see cref="WorkerEnded"/>. The last lines of
/// its standard error are kept for the report of a worker that died. Owned by the run, which
/// disposes it (killing the process if it still runs).
/// </summary>
internal sealed class WorkerProcess : IDisposable
{
    private const int _stderrLinesKept = 20;

    private readonly Process _process;
    private readonly Queue<string> _stderrTail = new();

    private WorkerProcess(int number, IReadOnlyList<(int Level, int Seed)> jobs, Process process)
    {
        Number = number;
        Jobs = jobs;
        _process = process;
    }

    /// <summary>The worker's number in the run (from 1), for messages.</summary>
    public int Number { get; }

    /// <summary>The matches this worker plays, in order.</summary>
    public IReadOnlyList<(int Level, int Seed)> Jobs { get; }

    /// <summary>Records received so far; the next one is for <c>Jobs[Received]</c>.</summary>
    public int Received { get; set; }

    /// <summary>Starts a worker for <paramref name="jobs"/> played by <paramref name="player"/>, with the further <paramref name="arguments"/> of its command; its events go to <paramref name="events"/>.</summary>
    public static WorkerProcess Start(WorkerCommand command, int number, IReadOnlyList<(int Level, int Seed)> jobs, double minutes, BlockingCollection<WorkerEvent> events,
        PlayerKind player = PlayerKind.Expert, IReadOnlyList<string>? arguments = null)
    {
        var info = new ProcessStartInfo(command.FileName)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in command.LeadingArguments)
            info.ArgumentList.Add(argument);
        info.ArgumentList.Add(SimulationWorker.CommandName);
        info.ArgumentList.Add("--minutes");
        info.ArgumentList.Add(minutes.ToString("R", CultureInfo.InvariantCulture));
        info.ArgumentList.Add("--player");
        info.ArgumentList.Add(Cli.PlayerOption.Word(player));
        foreach (var argument in arguments ?? [])
            info.ArgumentList.Add(argument);
        var process = new Process { StartInfo = info };
        var worker = new WorkerProcess(number, jobs, process);
        process.ErrorDataReceived += (_, e) => worker.KeepStderr(e.Data);
        process.Start();
        process.BeginErrorReadLine();
        var reader = new System.Threading.Thread(() => worker.ReadRecords(jobs, events)) { IsBackground = true, Name = $"simulate worker {number}" };
        reader.Start();
        return worker;
    }

    /// <summary>The last lines the worker wrote to its standard error.</summary>
    public string StderrTail()
    {
        lock (_stderrTail)
            return string.Join(Environment.NewLine, _stderrTail);
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }

    private void Kill()
    {
        try
        {
            if (!_process.HasExited)
                _process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // Never started, or already gone.
        }
    }

    /// <summary>
    /// Feeds the jobs on a thread of its own (a long list would fill the pipe while the worker
    /// waits for its records to be read), then reads the records until the worker's output ends.
    /// </summary>
    private void ReadRecords(IReadOnlyList<(int Level, int Seed)> jobs, BlockingCollection<WorkerEvent> events)
    {
        string? problem = null;
        var feeder = new System.Threading.Thread(() => WriteJobs(jobs)) { IsBackground = true, Name = $"simulate jobs {Number}" };
        feeder.Start();
        try
        {
            while (_process.StandardOutput.ReadLine() is { } line)
            {
                if (line.Length == 0)
                    continue;
                events.Add(new WorkerRecord(this, SimulationRecord.FromJsonLine(line)));
            }
        }
        catch (FormatException ex)
        {
            problem = $"it wrote a line that is no record ({ex.Message})";
            Kill();
        }
        catch (IOException ex)
        {
            problem = $"its output could not be read ({ex.Message})";
            Kill();
        }
        _process.WaitForExit();
        events.Add(new WorkerEnded(this, _process.ExitCode, problem));
    }

    private void WriteJobs(IReadOnlyList<(int Level, int Seed)> jobs)
    {
        try
        {
            var input = _process.StandardInput;
            foreach (var (level, seed) in jobs)
                input.WriteLine(SimulationWorker.JobLine(level, seed));
            input.Close();
        }
        catch (IOException)
        {
            // The worker ended early; its end is reported by the reader.
        }
    }

    private void KeepStderr(string? line)
    {
        if (line == null)
            return;
        lock (_stderrTail)
        {
            _stderrTail.Enqueue(line);
            while (_stderrTail.Count > _stderrLinesKept)
                _stderrTail.Dequeue();
        }
    }
}
