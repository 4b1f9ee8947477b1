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

/// <summary>How an image fills its rectangle with its sprite.</summary>
public enum ImageType
{
    /// <summary>The sprite stretched over the whole rectangle.</summary>
    Simple,

    /// <summary>
    /// Nine-slice: the sprite's corners keep <see cref="Image.SliceBorder"/> canvas units, its
    /// edges stretch along one axis and its middle along both, so a panel of any size keeps
    /// its rounded corners and rim.
    /// </summary>
    Sliced,
}

/// <summary>
/// A filled shape: a <see cref="VectorIcon"/> when one is set; otherwise a sprite by id, or while
/// no sprite of that id exists, a rectangle with rounded corners of <see cref="CornerRadius"/>
/// canvas units; tinted by the colour.
/// </summary>
public sealed class Image : Graphic
{
    /// <summary>A disc filling the rectangle (an ellipse for a non-square one).</summary>
    public const string CircleSprite = "builtin/circle";

    /// <summary>A circle outline filling the rectangle, its width an eighth of the radius.</summary>
    public const string RingSprite = "builtin/ring";

    /// <summary>A white panel with rounded corners, made for <see cref="ImageType.Sliced"/>: its rim is its outer quarter.</summary>
    public const string PanelSprite = "builtin/panel";

    /// <summary>A soft dark glow fading out to its rim, made for <see cref="ImageType.Sliced"/> behind panels.</summary>
    public const string ShadowSprite = "builtin/shadow";

    /// <summary>The rim of <see cref="PanelSprite"/> alone, a fifth of its corner wide, made for <see cref="ImageType.Sliced"/>: a rounded frame.</summary>
    public const string OutlineSprite = "builtin/outline";

    public override bool RaycastTarget { get; set; } = true;

    /// <summary>The sprite to draw, or null for a plain (rounded) rectangle.</summary>
    public string? SpriteId { get; set; }

    public float CornerRadius { get; set; }

    /// <summary>The icon drawn instead of the sprite, or null.</summary>
    public VectorIcon? Icon { get; set; }

    public ImageType Type { get; set; }

    /// <summary>Canvas units the sprite's corners keep when <see cref="Type"/> is <see cref="ImageType.Sliced"/>.</summary>
    public float SliceBorder { get; set; } = 16f;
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
