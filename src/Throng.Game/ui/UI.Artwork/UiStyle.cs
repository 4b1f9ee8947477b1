using System;
using System.Numerics;
using Throng.Engine.Mathematics;
using Throng.Engine.Rendering;
using Throng.Engine.UI;

namespace UI.Artwork;

/// <summary>
/// The look of the game's screens in one place: the reference size their canvases scale from,
/// the palette, the type sizes and the button looks (normal, under the pointer, pressed, not
/// interactable). Sizes are canvas units of a 1120 x 630 reference screen; the canvases scale
/// them with the window (0.57 at 640 x 360, so the smallest type is still some 14 pixels tall,
/// 1.14 at 1280 x 720, 3.4 at 4K).
/// </summary>
public static class UiStyle
{
    public static readonly Vector2 ReferenceResolution = new(1120f, 630f);

    /// <summary>Space kept between the screen's edges and the panels anchored to them.</summary>
    public const float Margin = 20f;

    public const float TitleSize = 60f;
    public const float HeadingSize = 42f;
    public const float BodySize = 30f;
    public const float CaptionSize = 24f;

    /// <summary>Corner size of panels and buttons.</summary>
    public const float Corner = 18f;

    public static readonly Color Text = Color.White;
    public static readonly Color MutedText = new(0.8f, 0.85f, 0.95f);
    /// <summary>The cards that hold a screen: opaque, so nothing behind them reads through.</summary>
    public static readonly Color Panel = new(0.08f, 0.1f, 0.19f, 1f);
    public static readonly Color SoftPanel = new(0.06f, 0.08f, 0.16f, 0.62f);

    /// <summary>Behind a leaderboard row: dense enough that the texts read over any ground.</summary>
    public static readonly Color RowPanel = new(0.06f, 0.08f, 0.16f, 0.9f);

    /// <summary>Behind a crowd label's name: a chip the name reads on over any ground.</summary>
    public static readonly Color NameChip = new(0.05f, 0.06f, 0.12f, 0.78f);
    /// <summary>Dims what lies behind a screen's card (the board, or the pause window under the settings) so that it does not compete with it.</summary>
    public static readonly Color Backdrop = new(0.02f, 0.03f, 0.08f, 0.78f);
    public static readonly Color Shadow = new(0f, 0f, 0f, 0.45f);
    public static readonly Color Primary = new(0.22f, 0.72f, 0.36f);
    public static readonly Color Secondary = new(0.25f, 0.47f, 0.9f);
    public static readonly Color Accent = new(0.96f, 0.55f, 0.16f);
    public static readonly Color Gold = new(1f, 0.83f, 0.3f);
    public static readonly Color Danger = new(1f, 0.45f, 0.4f);
    public static readonly Color Disabled = new(0.4f, 0.43f, 0.5f, 0.8f);
    public static readonly Color Highlight = new(1f, 1f, 1f, 0.2f);

    /// <summary>The dark rim drawn around light text so it reads over sky and ground alike.</summary>
    public static readonly Material TextOutline = new("UI text outline", "Unlit") { Color = new Color(0f, 0f, 0f, 0.55f) };

    /// <summary>A button of <paramref name="color"/>: lighter under the pointer, darker when pressed, grey when not interactable.</summary>
    public static ButtonLooks ButtonLooks(Color color) => new(
        new ButtonLook(color),
        new ButtonLook(Shade(color, 1.15f)),
        new ButtonLook(Shade(color, 0.78f)),
        new ButtonLook(Disabled));

    /// <summary>The round dark buttons that carry only an icon.</summary>
    public static ButtonLooks IconButtonLooks => ButtonLooks(SoftPanel);

    private static Color Shade(Color c, float f) =>
        new(Math.Clamp(c.R * f + (f > 1f ? 0.04f : 0f), 0f, 1f), Math.Clamp(c.G * f + (f > 1f ? 0.04f : 0f), 0f, 1f),
            Math.Clamp(c.B * f + (f > 1f ? 0.04f : 0f), 0f, 1f), c.A);
}
