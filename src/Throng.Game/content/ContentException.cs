using System;

namespace Content;

/// <summary>A content file that is missing or malformed: names the file and the field at fault.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string field, string problem)
        : base(Format(file, field, problem))
    {
        File = file;
        Field = field;
        Problem = problem;
    }

    public ContentException()
    {
        File = Field = Problem = string.Empty;
    }

    public ContentException(string message) : base(message)
    {
        File = Field = Problem = string.Empty;
    }

    public ContentException(string message, Exception innerException) : base(message, innerException)
    {
        File = Field = Problem = string.Empty;
    }

    /// <summary>The file's path relative to the content folder.</summary>
    public string File { get; }

    /// <summary>The field's path inside the file (for example "skins[2].color"), empty for the file as a whole.</summary>
    public string Field { get; }

    public string Problem { get; }

    private static string Format(string file, string field, string problem) =>
        string.IsNullOrEmpty(field) ? $"content/{file}: {problem}" : $"content/{file}: field '{field}': {problem}";
}
