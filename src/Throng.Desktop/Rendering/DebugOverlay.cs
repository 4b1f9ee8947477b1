using System.Numerics;
using Raylib_cs;
using Throng.Desktop.Text;
using Throng.Engine.Input;

namespace Throng.Desktop.Rendering;

/// <summary>
/// The screen text over the scene: the game's name and the scene's, the frame rate, a line of
/// frame counters, the quit hint, and a ring where the pointer is held. Drawn after the scene,
/// every frame, without allocating.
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
    private readonly Utf8Text _hint = new Utf8Text(96).Append("Ctrl+Q quits · F1 debug panel · F11 full screen · hold F3 for colliders"u8);

    public DebugOverlay(FontSet fonts, string sceneName)
    {
        _fonts = fonts;
        _subtitle.Append(sceneName).Append(" scene"u8);
    }

    /// <param name="pointer">The pointer in engine pixels (y upwards).</param>
    public void Draw(int width, int height, int fps, float frameSeconds, int frame, RenderStats stats, int seed, in PointerState pointer)
    {
        DrawShadowed(_fonts.Title, _title, new Vector2(_margin, _margin - 6f), FontSet.TitleSize);
        DrawShadowed(_fonts.Body, _subtitle, new Vector2(_margin + 2f, _margin + FontSet.TitleSize), FontSet.BodySize);

        _fps.Clear().Append(fps).Append(" FPS · "u8).Append(frameSeconds * 1000f, 1).Append(" ms"u8);
        var fpsSize = FontSet.Measure(_fonts.Body, _fps, FontSet.BodySize);
        DrawShadowed(_fonts.Body, _fps, new Vector2(width - _margin - fpsSize.X, _margin), FontSet.BodySize);

        _counters.Clear().Append("frame "u8).Append(frame)
            .Append(" · "u8).Append(stats.Instances).Append(" objects in "u8).Append(stats.DrawCalls).Append(" draw calls"u8)
            .Append(" · seed "u8).Append(seed);
        var bottom = height - _margin - FontSet.SmallSize;
        DrawShadowed(_fonts.Small, _counters, new Vector2(_margin, bottom), FontSet.SmallSize);

        var hintSize = FontSet.Measure(_fonts.Small, _hint, FontSet.SmallSize);
        DrawShadowed(_fonts.Small, _hint, new Vector2(width - _margin - hintSize.X, bottom), FontSet.SmallSize);

        if (pointer.IsHeld)
            Raylib.DrawRing(new Vector2(pointer.Position.X, height - pointer.Position.Y), 14f, 18f, 0f, 360f, 32, _pointer);
    }

    private static void DrawShadowed(Font font, Utf8Text text, Vector2 position, float size)
    {
        FontSet.Draw(font, text, position + new Vector2(1.5f, 1.5f), size, _shadow);
        FontSet.Draw(font, text, position, size, _text);
    }
}
