using System.Numerics;
using Raylib_cs;
using Throng.Desktop.Text;
using Throng.Engine.Input;

namespace Throng.Desktop.Rendering;

/// <summary>
/// The screen text over the scene: the game's name and the scene's, the frame rate, a line of
/// frame counters, the quit hint, and a ring where the pointer is held, all at the fonts' scale
/// factor. Drawn after the scene, every frame, without allocating.
/// </summary>
public sealed class DebugOverlay
{
    private const float _margin = 20f;

    private static readonly Color _text = new(255, 255, 255, 255);
    private static readonly Color _shadow = new(0, 0, 0, 110);
    private static readonly Color _pointer = new(255, 255, 255, 200);

    private readonly FontSet _fonts;
    private readonly Utf8Text _title = new Utf8Text(32).Append("Throng"u8);
    private readonly Utf8Text _subtitle = new(64);
    private readonly Utf8Text _fps = new(48);
    private readonly Utf8Text _counters = new(128);
    private readonly Utf8Text _hint = new Utf8Text(128).Append("WASD or arrows steer · Ctrl+Q quits · F1 debug panel · F11 full screen · hold F3 for colliders"u8);

    public DebugOverlay(FontSet fonts, string sceneName)
    {
        _fonts = fonts;
        _subtitle.Append(sceneName).Append(" scene"u8);
    }

    /// <param name="pointer">The pointer in engine pixels (y upwards).</param>
    public void Draw(int width, int height, int fps, float frameSeconds, int frame, RenderStats stats, int seed, in PointerState pointer)
    {
        var s = _fonts.Scale;
        var margin = _margin * s;
        DrawShadowed(_fonts.Title, _title, new Vector2(margin, margin - 6f * s), _fonts.TitlePixels);
        DrawShadowed(_fonts.Body, _subtitle, new Vector2(margin + 2f * s, margin + _fonts.TitlePixels), _fonts.BodyPixels);

        _fps.Clear().Append(fps).Append(" FPS · "u8).Append(frameSeconds * 1000f, 1).Append(" ms"u8);
        var fpsSize = FontSet.Measure(_fonts.Body, _fps, _fonts.BodyPixels);
        DrawShadowed(_fonts.Body, _fps, new Vector2(width - margin - fpsSize.X, margin), _fonts.BodyPixels);

        _counters.Clear().Append("frame "u8).Append(frame)
            .Append(" · "u8).Append(stats.Instances).Append(" objects in "u8).Append(stats.DrawCalls).Append(" draw calls"u8)
            .Append(" · seed "u8).Append(seed);
        var bottom = height - margin - _fonts.SmallPixels;
        DrawShadowed(_fonts.Small, _counters, new Vector2(margin, bottom), _fonts.SmallPixels);

        // The hint goes right of the counters, or on the line above them when the window is too narrow for both.
        var countersSize = FontSet.Measure(_fonts.Small, _counters, _fonts.SmallPixels);
        var hintSize = FontSet.Measure(_fonts.Small, _hint, _fonts.SmallPixels);
        var hintLine = countersSize.X + hintSize.X + 3f * margin <= width ? bottom : bottom - _fonts.SmallPixels * 1.4f;
        DrawShadowed(_fonts.Small, _hint, new Vector2(width - margin - hintSize.X, hintLine), _fonts.SmallPixels);

        if (pointer.IsHeld)
            Raylib.DrawRing(new Vector2(pointer.Position.X, height - pointer.Position.Y), 14f * s, 18f * s, 0f, 360f, 32, _pointer);
    }

    private void DrawShadowed(Font font, Utf8Text text, Vector2 position, float size)
    {
        var shadow = 1.5f * _fonts.Scale;
        FontSet.Draw(font, text, position + new Vector2(shadow, shadow), size, _shadow);
        FontSet.Draw(font, text, position, size, _text);
    }
}
