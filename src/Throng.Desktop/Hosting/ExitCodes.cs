namespace Throng.Desktop.Hosting;

/// <summary>The process exit codes of the executable (listed in docs/command-line.md).</summary>
public static class ExitCodes
{
    /// <summary>The run ended normally: the window was closed, Ctrl+Q, Ctrl+C, or the frame limit was reached.</summary>
    public const int Success = 0;

    /// <summary>The run failed: an unexpected error, a scene that could not be built, or a screenshot that could not be encoded.</summary>
    public const int Failure = 1;

    /// <summary>The command line was wrong; nothing ran.</summary>
    public const int Usage = 2;

    /// <summary>No window could be opened: no display, or no OpenGL 3.3.</summary>
    public const int NoDisplay = 3;

    /// <summary>Another copy of the game is running on the same data folder; this one did not start.</summary>
    public const int DataFolderInUse = 4;
}
