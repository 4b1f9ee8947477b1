using Throng.Engine.Mathematics;
using Throng.Engine.Rendering;
using Throng.Engine.Scene;

namespace Throng.Engine.UI;

/// <summary>
/// Something the desktop draws in its node's <see cref="UI.RectTransform"/>. A graphic with
/// <see cref="RaycastTarget"/> set also stops pointer events: the event system routes a press on
/// it to the nearest handler on its node or above, and none there means the press is swallowed.
/// </summary>
public abstract class Graphic : Component
{
    private RectTransform? _rect;

    public Color Color { get; set; } = Color.White;

    public abstract bool RaycastTarget { get; set; }

    /// <summary>The node's rectangle (added on first use).</summary>
    public RectTransform RectTransform => _rect ??= GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();
}

/// <summary>
/// A filled shape: a sprite by id, or while no sprite of that id exists, a rectangle with rounded
/// corners of <see cref="CornerRadius"/> canvas units, tinted by the colour.
/// </summary>
public sealed class Image : Graphic
{
    /// <summary>A disc filling the rectangle (an ellipse for a non-square one).</summary>
    public const string CircleSprite = "builtin/circle";

    /// <summary>A circle outline filling the rectangle, its width an eighth of the radius.</summary>
    public const string RingSprite = "builtin/ring";

    public override bool RaycastTarget { get; set; } = true;

    /// <summary>The sprite to draw, or null for a plain (rounded) rectangle.</summary>
    public string? SpriteId { get; set; }

    public float CornerRadius { get; set; }
}

/// <summary>Where a label's text sits in its rectangle.</summary>
public enum TextAlignment
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>
/// One line of text. Labels do not take pointer events unless asked. Writing the same string
/// instance again costs nothing; a label whose text changes every frame should take its strings
/// from a cache so that the draw can keep its encoded copy.
/// </summary>
public sealed class Label : Graphic
{
    private string _text = string.Empty;

    public string Text
    {
        get => _text;
        set => _text = value ?? string.Empty;
    }

    /// <summary>Glyph height in canvas units.</summary>
    public float FontSize { get; set; } = 36f;

    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;

    /// <summary>The look of the glyphs beyond their colour (the desktop draws its colour as an outline), or null.</summary>
    public Material? FontMaterial { get; set; }

    public override bool RaycastTarget { get; set; }

    /// <summary>Owned by the drawing host: what it keeps between frames for this label (its encoded text, ...).</summary>
    public object? DrawCache { get; set; }
}
