using System.Numerics;
using Throng.Engine.Mathematics;
using Throng.Engine.Scene;
using Throng.Engine.UI;

namespace UI.Artwork;

/// <summary>
/// Builds the pieces the screens are made of, in the look of <see cref="UiStyle"/>: anchored
/// rectangles, panels with a soft shadow, labels, icons, buttons and two-look buttons. Each call
/// adds a child node to the given parent; what is drawn later sits on top.
/// </summary>
public static class UiKit
{
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopCenter = new(0.5f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 BottomCenter = new(0.5f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);
    public static readonly Vector2 MiddleLeft = new(0f, 0.5f);
    public static readonly Vector2 MiddleRight = new(1f, 0.5f);

    /// <summary>A child rectangle anchored at one point of its parent, its pivot at the same point of itself.</summary>
    public static RectTransform Rect(Node parent, string name, Vector2 anchor, Vector2 size, Vector2 position) =>
        Rect(parent, name, anchor, anchor, size, position);

    public static RectTransform Rect(Node parent, string name, Vector2 anchor, Vector2 pivot, Vector2 size, Vector2 position)
    {
        var rect = parent.CreateChild(name).AddComponent<RectTransform>();
        rect.Set(anchor, anchor, pivot, size, position);
        return rect;
    }

    /// <summary>A child rectangle over the whole parent, less <paramref name="inset"/> on every side (negative grows it).</summary>
    public static RectTransform Stretch(Node parent, string name, float inset = 0f)
    {
        var rect = parent.CreateChild(name).AddComponent<RectTransform>();
        rect.Set(Vector2.Zero, Vector2.One, Center, new Vector2(-2f * inset, -2f * inset), Vector2.Zero);
        return rect;
    }

    /// <summary>A nine-sliced rounded panel image on <paramref name="node"/>.</summary>
    public static Image PanelImage(Node node, Color color, float corner = UiStyle.Corner)
    {
        var image = node.AddComponent<Image>();
        image.SpriteId = Image.PanelSprite;
        image.Type = ImageType.Sliced;
        image.SliceBorder = corner;
        image.Color = color;
        return image;
    }

    /// <summary>
    /// A card: a soft shadow and a panel filling the returned rectangle; content added to the
    /// card's node is drawn over the panel. The panel takes no pointer events unless asked.
    /// </summary>
    public static RectTransform Card(Node parent, string name, Vector2 anchor, Vector2 size, Vector2 position, Color color, bool blocksPointer = false)
    {
        var card = Rect(parent, name, anchor, size, position);
        var shadow = Stretch(card.Node, "Shadow", -14f);
        shadow.AnchoredPosition = new Vector2(0f, -6f);
        var glow = PanelImage(shadow.Node, UiStyle.Shadow, 32f);
        glow.SpriteId = Image.ShadowSprite;
        glow.RaycastTarget = false;
        PanelImage(Stretch(card.Node, "Panel").Node, color).RaycastTarget = blocksPointer;
        return card;
    }

    /// <summary>A full-screen dim layer that also keeps presses from reaching what lies below.</summary>
    public static Image Backdrop(Node parent)
    {
        var image = Stretch(parent, "Backdrop").Node.AddComponent<Image>();
        image.Color = UiStyle.Backdrop;
        return image;
    }

    public static Label Text(Node parent, string name, string text, float fontSize, Vector2 anchor, Vector2 size, Vector2 position,
        TextAlignment alignment = TextAlignment.MiddleCenter, Color? color = null, bool outline = true)
    {
        return Styled(Rect(parent, name, anchor, size, position).Node.AddComponent<Label>(), text, fontSize, alignment, color, outline);
    }

    /// <summary>A label filling its parent.</summary>
    public static Label FillText(Node parent, string name, string text, float fontSize, TextAlignment alignment = TextAlignment.MiddleCenter,
        Color? color = null, bool outline = true)
    {
        return Styled(Stretch(parent, name).Node.AddComponent<Label>(), text, fontSize, alignment, color, outline);
    }

    private static Label Styled(Label label, string text, float fontSize, TextAlignment alignment, Color? color, bool outline)
    {
        label.Text = text;
        label.FontSize = fontSize;
        label.Alignment = alignment;
        label.Color = color ?? UiStyle.Text;
        label.FontMaterial = outline ? UiStyle.TextOutline : null;
        return label;
    }

    public static Image Icon(Node parent, string name, VectorIcon icon, Vector2 anchor, float size, Vector2 position, Color? tint = null)
    {
        var image = Rect(parent, name, anchor, new Vector2(size, size), position).Node.AddComponent<Image>();
        image.Icon = icon;
        image.Color = tint ?? Color.White;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A rounded button of <paramref name="color"/> with a caption and, left of it, an optional icon.</summary>
    public static Button Button(Node parent, string name, string caption, Color color, Vector2 anchor, Vector2 size, Vector2 position,
        VectorIcon? icon = null, float fontSize = UiStyle.BodySize)
    {
        var rect = Rect(parent, name, anchor, size, position);
        var background = PanelImage(rect.Node, color);
        var button = rect.Node.AddComponent<Button>();
        button.TargetGraphic = background;
        button.Looks = UiStyle.ButtonLooks(color);
        Caption(rect.Node, caption, icon, fontSize, size);
        return button;
    }

    /// <summary>A round dark button that carries only an icon.</summary>
    public static Button IconButton(Node parent, string name, VectorIcon icon, Vector2 anchor, float size, Vector2 position)
    {
        var rect = Rect(parent, name, anchor, new Vector2(size, size), position);
        var background = rect.Node.AddComponent<Image>();
        background.SpriteId = Image.CircleSprite;
        background.Color = UiStyle.SoftPanel;
        var button = rect.Node.AddComponent<Button>();
        button.TargetGraphic = background;
        button.Looks = UiStyle.IconButtonLooks;
        Icon(rect.Node, "Icon", icon, Center, size * 0.62f, Vector2.Zero);
        return button;
    }

    /// <summary>
    /// A button with two looks: the returned state button's node carries the background and the
    /// button, and its "Enabled" and "Disabled" children (empty, filling it) are for the caller's content.
    /// </summary>
    public static StateButton StateButton(Node parent, string name, Vector2 anchor, Vector2 size, Vector2 position, Color color, bool round = false)
    {
        var rect = Rect(parent, name, anchor, size, position);
        Image background;
        if (round)
        {
            background = rect.Node.AddComponent<Image>();
            background.SpriteId = Image.CircleSprite;
        }
        else
        {
            background = PanelImage(rect.Node, color);
        }
        background.Color = color;
        var button = rect.Node.AddComponent<Button>();
        button.TargetGraphic = background;
        button.Looks = UiStyle.ButtonLooks(color);
        var state = rect.Node.AddComponent<StateButton>();
        state.Setup(Stretch(rect.Node, "Enabled").Node, Stretch(rect.Node, "Disabled").Node);
        return state;
    }

    /// <summary>A caption centred on a button, with an icon before it when given.</summary>
    public static void Caption(Node button, string caption, VectorIcon? icon, float fontSize, Vector2 size, Color? color = null)
    {
        if (icon == null)
        {
            FillText(button, "Caption", caption, fontSize, TextAlignment.MiddleCenter, color);
            return;
        }
        var iconSize = fontSize * 1.15f;
        var textWidth = caption.Length * fontSize * 0.62f;
        var left = -(iconSize + 12f + textWidth) * 0.5f;
        Icon(button, "Icon", icon, Center, iconSize, new Vector2(left + iconSize * 0.5f, 0f), color);
        Text(button, "Caption", caption, fontSize, Center, new Vector2(textWidth + 24f, size.Y), new Vector2(left + iconSize + 12f + textWidth * 0.5f, 0f),
            TextAlignment.MiddleCenter, color);
    }
}
