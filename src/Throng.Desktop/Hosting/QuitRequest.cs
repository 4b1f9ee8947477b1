using System;
using System.Runtime.InteropServices;
using System.Threading;

namespace Throng.Desktop.Hosting;

/// <summary>
/// A request to end the run cleanly, raised from outside the frame loop: Ctrl+C in the terminal
/// (SIGINT), SIGQUIT, SIGTERM, or SIGHUP (the terminal was closed). Each ends the run as closing
/// the window does: the profile and settings are saved and the exit code is 0. The hosts poll
/// <see cref="IsRequested"/> once per frame.
/// </summary>
public sealed class QuitRequest : IDisposable
{
    private readonly PosixSignalRegistration? _sigterm;
    private readonly PosixSignalRegistration? _sighup;
    private readonly bool _listensToConsole;
    private readonly CancellationTokenSource _cancel = new();
    private int _requested;

    private QuitRequest(bool fromProcess)
    {
        if (!fromProcess)
            return;
        Console.CancelKeyPress += OnCancelKeyPress;
        _listensToConsole = true;
        if (!OperatingSystem.IsWindows())
        {
            _sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
            _sighup = PosixSignalRegistration.Create(PosixSignal.SIGHUP, OnSignal);
        }
    }

    public bool IsRequested => Volatile.Read(ref _requested) != 0;

    /// <summary>Listens to Ctrl+C, SIGQUIT, SIGTERM and SIGHUP of this process.</summary>
    public static QuitRequest FromProcess() => new(fromProcess: true);

    /// <summary>Raised only by <see cref="Request"/> (tests).</summary>
    public static QuitRequest Manual() => new(fromProcess: false);

    /// <summary>Cancelled by the first request: what waits or loads long can stop on it.</summary>
    public CancellationToken Token => _cancel.Token;

    public void Request()
    {
        Volatile.Write(ref _requested, 1);
        _cancel.Cancel();
    }

    public void Dispose()
    {
        if (_listensToConsole)
            Console.CancelKeyPress -= OnCancelKeyPress;
        _sigterm?.Dispose();
        _sighup?.Dispose();
        _cancel.Dispose();
    }

    private void OnCancelKeyPress(object? sender, ConsoleCancelEventArgs e)
    {
        e.Cancel = true;
        Request();
    }

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        Request();
    }
}
