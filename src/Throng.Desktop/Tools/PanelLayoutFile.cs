using System;
using System.IO;
using System.Text;
using Throng.Engine.Diagnostics;
using Throng.Engine.Platform;

namespace Throng.Desktop.Tools;

/// <summary>
/// The debug panel's window layout, ImGui's ini text, kept in <see cref="FileName"/> in the data
/// folder. ImGui is given no file of its own: it would open the file itself, through a link left
/// at that name, wait on a named pipe there, and say nothing when the disk is full. Here the text
/// is read only from a regular file and written through <see cref="SafeFile"/>; each problem is
/// one warning and the panel goes on without a kept layout.
/// </summary>
internal static class PanelLayoutFile
{
    public const string FileName = "imgui.ini";

    /// <summary>Larger files are not layouts of this panel: they are left unread.</summary>
    public const int MaxBytes = 64 * 1024;

    /// <summary>The kept layout, or null when there is none or it cannot be read (one warning then).</summary>
    public static string? Read(string dataFolder)
    {
        var path = Path.Combine(dataFolder, FileName);
        try
        {
            using var stream = RegularFile.OpenRead(path);
            if (stream.Length > MaxBytes)
            {
                Log.Warning($"DebugPanel:: {FileName} is {stream.Length} bytes, more than a layout holds; the panel starts from its default place.");
                return null;
            }
            var bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
            return Encoding.UTF8.GetString(bytes);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return null; // no layout kept yet
        }
        catch (Exception ex) when (SafeFile.IsWriteFailure(ex))
        {
            Log.Warning($"DebugPanel:: {FileName} cannot be read ({ex.Message}); the panel starts from its default place.");
            return null;
        }
    }

    /// <summary>Keeps <paramref name="layout"/>; false after one warning when it cannot be written.</summary>
    public static bool Write(string dataFolder, string layout)
    {
        var path = Path.Combine(dataFolder, FileName);
        try
        {
            DataFolder.CreatePrivate(dataFolder);
            SafeFile.WriteAllText(path, layout);
            return true;
        }
        catch (Exception ex) when (SafeFile.IsWriteFailure(ex))
        {
            Log.Warning($"DebugPanel:: '{path}' cannot be written ({ex.Message}); the panel's layout is not kept.");
            return false;
        }
    }
}
