using System;
using System.IO;

namespace Throng.Desktop.Platform;

/// <summary>Makes the folder a file the user named is about to be written to (a screenshot, an icon).</summary>
internal static class OutputFolder
{
    /// <summary>Creates the folder of <paramref name="fullPath"/> with its parents; false and the reason when it cannot be made.</summary>
    public static bool TryCreateFor(string fullPath, out string error)
    {
        error = "";
        try
        {
            var folder = Path.GetDirectoryName(fullPath);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = $"cannot create the folder of '{fullPath}': {ex.Message}";
            return false;
        }
    }
}
