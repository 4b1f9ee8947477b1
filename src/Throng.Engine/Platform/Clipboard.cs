namespace Throng.Engine.Platform;

/// <summary>
/// The system clipboard as text fields see it: copy writes it, paste reads it. Without a device
/// (tests, headless runs) it keeps the text itself; the desktop attaches the window's clipboard
/// with <see cref="Attach"/>. Main thread only.
/// </summary>
public sealed class Clipboard
{
    private string _text = string.Empty;
    private IClipboardDevice? _device;

    /// <summary>Hands reads and writes to <paramref name="device"/> from now on (null goes back to the clipboard's own text).</summary>
    public void Attach(IClipboardDevice? device) => _device = device;

    /// <summary>The clipboard's text; empty when it holds none (or holds something that is not text).</summary>
    public string Text
    {
        get => _device != null ? _device.GetText() ?? string.Empty : _text;
        set
        {
            value ??= string.Empty;
            if (_device != null)
                _device.SetText(value);
            else
                _text = value;
        }
    }
}

/// <summary>A platform's clipboard: the text it holds (null for none) and how to replace it.</summary>
public interface IClipboardDevice
{
    string? GetText();

    void SetText(string text);
}
