using Raylib_cs;
using Throng.Engine.Platform;

namespace Throng.Desktop.Platform;

/// <summary>The window's system clipboard, through raylib; attached to the platform's <see cref="Clipboard"/> while the window is open.</summary>
internal sealed class RaylibClipboard : IClipboardDevice
{
    public string? GetText() => Raylib.GetClipboardText_();

    public void SetText(string text) => Raylib.SetClipboardText(text);
}
