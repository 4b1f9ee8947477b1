using System;

namespace Throng.Engine.Content;

/// <summary>
/// A content file that cannot be used: missing, not JSON, or with a field that is absent, of the
/// wrong kind or out of range. The message names the file and the field, so start-up can stop
/// with that one line.
/// </summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string field, string problem)
        : base($"{file}: {field}: {problem}")
    {
        File = file;
        Field = field;
        Problem = problem;
    }

    /// <summary>The file as the loader was given it.</summary>
    public string File { get; }

    /// <summary>Path of the offending field inside the file ("presets[2].max"), or "(root)".</summary>
    public string Field { get; }

    public string Problem { get; }
}
