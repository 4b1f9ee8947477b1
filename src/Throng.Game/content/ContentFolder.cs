using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;
using Throng.Engine.Platform;

namespace Content;

/// <summary>
/// Where content files live: the "content" folder next to the executable (the build copies it
/// there), unless a host points elsewhere. Opens files as <see cref="ContentObject"/> roots.
/// </summary>
public sealed class ContentFolder
{
    private static readonly JsonDocumentOptions _options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 64,
    };

    /// <summary>Larger content files are refused unread (the largest the game ships, a music clip, is under 2 MB).</summary>
    public const long MaxFileBytes = 32L << 20;

    private readonly HashSet<string> _readFiles = new(StringComparer.Ordinal);

    public ContentFolder(string root) => Root = root;

    /// <summary>The content folder beside the running assembly.</summary>
    public static ContentFolder Default => new(Path.Combine(AppContext.BaseDirectory, "content"));

    public string Root { get; }

    /// <summary>Every file read so far, relative to <see cref="Root"/> with '/' separators.</summary>
    public IReadOnlyCollection<string> ReadFiles => _readFiles;

    public bool Exists(string relativePath) => File.Exists(FullPath(relativePath));

    /// <summary>The "*.json" files of a sub-folder, as relative paths in ordinal name order.</summary>
    /// <exception cref="ContentException">The folder does not exist.</exception>
    public string[] JsonFiles(string relativeFolder)
    {
        var full = FullPath(relativeFolder);
        if (!Directory.Exists(full))
            throw new ContentException(relativeFolder, string.Empty, "folder not found");
        var files = Directory.GetFiles(full, "*.json");
        for (var i = 0; i < files.Length; i++)
            files[i] = Path.Combine(relativeFolder, Path.GetFileName(files[i]));
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    public string FullPath(string relativePath) => Path.Combine(Root, relativePath);

    /// <summary>Reads a JSON file whose top level is an object; a missing or unparsable file is a <see cref="ContentException"/>.</summary>
    public ContentObject ReadJson(string relativePath)
    {
        var bytes = ReadBytes(relativePath);
        try
        {
            using var doc = JsonDocument.Parse(bytes, _options);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new ContentException(relativePath, string.Empty, "the file must hold one JSON object");
            return new ContentObject(relativePath, string.Empty, doc.RootElement.Clone());
        }
        catch (JsonException ex)
        {
            throw new ContentException(relativePath, string.Empty,
                $"not valid JSON (line {ex.LineNumber + 1}, position {ex.BytePositionInLine + 1}): {ex.Message}");
        }
    }

    /// <summary>Reads a binary content file; a missing file, one that is not a regular file or one larger than <see cref="MaxFileBytes"/> is a <see cref="ContentException"/>.</summary>
    public byte[] ReadBytes(string relativePath)
    {
        var full = FullPath(relativePath);
        try
        {
            using var file = RegularFile.OpenRead(full);
            if (file.Length > MaxFileBytes)
                throw new ContentException(relativePath, string.Empty, $"is {file.Length} bytes, more than the {MaxFileBytes} a content file may be");
            var bytes = new byte[file.Length];
            file.ReadExactly(bytes);
            _readFiles.Add(relativePath.Replace('\\', '/'));
            return bytes;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(relativePath, string.Empty, $"cannot be read ({ex.Message})");
        }
    }
}
