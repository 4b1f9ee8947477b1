using System;
using Raylib_cs;

namespace Throng.Desktop.Platform;

/// <summary>
/// An RGBA picture as PNG bytes, through raylib's encoder. The game writes the bytes itself
/// (<see cref="Throng.Engine.Platform.SafeFile"/>): raylib's own file writer follows a link at the
/// name and cannot tell a full disk from success.
/// </summary>
internal static unsafe class PngEncoding
{
    /// <summary>The PNG bytes of <paramref name="image"/> (which stays the caller's), or null when it cannot be encoded.</summary>
    public static byte[]? Encode(Image image)
    {
        var size = 0;
        byte* png;
        fixed (byte* type = ".png\0"u8)
            png = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
        if (png == null)
            return null;
        try
        {
            return size > 0 ? new ReadOnlySpan<byte>(png, size).ToArray() : null;
        }
        finally
        {
            Raylib.MemFree(png);
        }
    }
}
