using System;
using System.Numerics;
using System.Text;
using Raylib_cs;
using Throng.Desktop.Rendering;
using Throng.Engine.Scene;
using Throng.Engine.UI;
using Image = Throng.Engine.UI.Image;

namespace Throng.Desktop.UI;

/// <summary>
/// Draws a world's canvases with raylib's 2D calls over the finished 3D frame: canvases in sort
/// order, inside each the nodes depth first (a parent before its children, earlier siblings
/// first). Images draw their vector icon (as shapes, turned and scaled with their rectangle), or
/// their sprite's texture (stretched, or nine-sliced with corners of their slice border), or a
/// disc, ring or rounded rectangle; labels with the UI font, their text kept UTF-8 encoded in the
/// label's draw cache and re-encoded only when the label gets another string, so steady frames
/// allocate nothing. A focused text field shows its selection behind the text and a blinking
/// caret. Call between BeginDrawing and EndDrawing, after the 3D pass.
/// </summary>
public sealed unsafe class UiRenderer : IDisposable
{
    private static readonly Color _selectionColor = new(80, 150, 255, 110);

    private readonly UiFonts _fonts;
    private readonly UiSprites _sprites;
    private float _screenHeight;

    public UiRenderer(UiFonts fonts, UiSprites sprites)
    {
        _fonts = fonts;
        _sprites = sprites;
    }

    public void Draw(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        _screenHeight = world.UI.ScreenSize.Y;
        var canvases = world.UI.Canvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (canvas.IsActiveAndEnabled)
                DrawNode(canvas, canvas.Node);
        }
    }

    public void Dispose()
    {
        _fonts.Dispose();
        _sprites.Dispose();
    }

    private void DrawNode(Canvas canvas, Node node)
    {
        if (!node.ActiveInHierarchy)
            return;
        var components = node.Components;
        TextInput? input = null;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled)
                continue;
            switch (c)
            {
                case Image image:
                    DrawImage(canvas, image);
                    break;
                case Label label:
                    DrawLabel(canvas, label);
                    break;
                case TextInput field when field.IsFocused:
                    input = field;
                    if (field.HasSelection && field.TextComponent != null)
                        DrawSelection(canvas, field, field.TextComponent);
                    break;
            }
        }
        var children = node.Transform.Children;
        for (var i = 0; i < children.Count; i++)
            DrawNode(canvas, children[i].Node);
        if (input?.TextComponent != null)
            DrawCaret(canvas, input, input.TextComponent);
    }

    /// <summary>The rectangle on screen in raylib's frame (y down), its rotation in raylib degrees (clockwise), and pixels per canvas unit.</summary>
    private ScreenBox Box(Canvas canvas, RectTransform rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var a = ToWindow(canvas.WorldToScreen(corners[0]));
        var b = ToWindow(canvas.WorldToScreen(corners[1]));
        var d = ToWindow(canvas.WorldToScreen(corners[3]));
        var width = Vector2.Distance(a, b);
        var height = Vector2.Distance(a, d);
        var center = (b + d) * 0.5f;
        var across = b - a;
        var rotation = MathF.Atan2(across.Y, across.X) * (180f / MathF.PI);
        var r = rect.Rect;
        var scale = r.Height > 0f ? height / r.Height : r.Width > 0f ? width / r.Width : canvas.ScaleFactor;
        return new ScreenBox(center, width, height, rotation, scale);
    }

    private Vector2 ToWindow(Vector2 screen) => new(screen.X, _screenHeight - screen.Y);

    private void DrawImage(Canvas canvas, Image image)
    {
        var box = Box(canvas, image.RectTransform);
        if (box.Width <= 0f || box.Height <= 0f || image.Color.A <= 0f)
            return;
        var color = RaylibColors.ToRaylib(image.Color);
        if (image.Icon != null)
        {
            DrawIcon(box, image.Icon, image.Color);
            return;
        }
        if (_sprites.TryGet(image.SpriteId, out var texture))
        {
            if (image.Type == ImageType.Sliced)
                DrawSliced(box, texture, image.SliceBorder * box.Scale, color);
            else
                Raylib.DrawTexturePro(texture, new Rectangle(0f, 0f, texture.Width, texture.Height),
                    new Rectangle(box.Center.X, box.Center.Y, box.Width, box.Height), new Vector2(box.Width * 0.5f, box.Height * 0.5f), box.Rotation, color);
            return;
        }
        var radius = MathF.Min(box.Width, box.Height) * 0.5f;
        switch (image.SpriteId)
        {
            case Image.CircleSprite:
                Raylib.DrawCircleSector(box.Center, radius, 0f, 360f, Segments(radius), color);
                break;
            case Image.RingSprite:
                Raylib.DrawRing(box.Center, radius * 0.875f, radius, 0f, 360f, Segments(radius), color);
                break;
            default:
                var rec = new Rectangle(box.Center.X - box.Width * 0.5f, box.Center.Y - box.Height * 0.5f, box.Width, box.Height);
                var corner = image.CornerRadius * box.Scale;
                if (corner > 0f)
                    Raylib.DrawRectangleRounded(rec, MathF.Min(1f, corner / radius), 8, color);
                else if (MathF.Abs(box.Rotation) > 0.01f)
                    Raylib.DrawRectanglePro(new Rectangle(box.Center.X, box.Center.Y, box.Width, box.Height),
                        new Vector2(box.Width * 0.5f, box.Height * 0.5f), box.Rotation, color);
                else
                    Raylib.DrawRectangleRec(rec, color);
                break;
        }
    }

    /// <summary>
    /// Nine-slice: raylib draws a patch's corners at their texture size, so the patch is drawn
    /// scaled by the corner size wanted (clamped so two corners fit across the box), turned with the box.
    /// </summary>
    private static void DrawSliced(in ScreenBox box, Texture2D texture, float cornerPixels, Color color)
    {
        var k = MathF.Min(cornerPixels, MathF.Min(box.Width, box.Height) * 0.5f) / UiSprites.Border;
        if (k <= 0f)
            return;
        var info = new NPatchInfo
        {
            Source = new Rectangle(0f, 0f, texture.Width, texture.Height),
            Left = UiSprites.Border,
            Top = UiSprites.Border,
            Right = UiSprites.Border,
            Bottom = UiSprites.Border,
            Layout = NPatchLayout.NinePatch,
        };
        var w = box.Width / k;
        var h = box.Height / k;
        Rlgl.PushMatrix();
        Rlgl.Translatef(box.Center.X, box.Center.Y, 0f);
        Rlgl.Rotatef(box.Rotation, 0f, 0f, 1f);
        Rlgl.Scalef(k, k, 1f);
        Raylib.DrawTextureNPatch(texture, info, new Rectangle(-w * 0.5f, -h * 0.5f, w, h), Vector2.Zero, 0f, color);
        Rlgl.PopMatrix();
    }

    /// <summary>
    /// The icon's unit square scaled to the largest square inside the box, centred and turned with
    /// it; its shapes are drawn in a y-down unit frame centred on the square, under that transform.
    /// </summary>
    private static void DrawIcon(in ScreenBox box, VectorIcon icon, Throng.Engine.Mathematics.Color tint)
    {
        var side = MathF.Min(box.Width, box.Height);
        Rlgl.PushMatrix();
        Rlgl.Translatef(box.Center.X, box.Center.Y, 0f);
        Rlgl.Rotatef(box.Rotation, 0f, 0f, 1f);
        Rlgl.Scalef(side, side, 1f);
        var points = icon.Points;
        foreach (var shape in icon.Shapes)
        {
            var color = RaylibColors.ToRaylib(shape.Color * tint);
            var a = Unit(shape.A);
            switch (shape.Kind)
            {
                case IconShapeKind.Disc:
                    Raylib.DrawCircleSector(a, shape.Size.X, 0f, 360f, Segments(shape.Size.X * side), color);
                    break;
                case IconShapeKind.Ring:
                    // Icon angles turn counter-clockwise with y up; raylib's turn clockwise with y down.
                    Raylib.DrawRing(a, shape.Size.X, shape.Size.Y, -shape.B.Y, -shape.B.X, Segments(shape.Size.Y * side), color);
                    break;
                case IconShapeKind.RoundedBox:
                    var size = shape.Size;
                    var rec = new Rectangle(a.X - size.X * 0.5f, a.Y - size.Y * 0.5f, size.X, size.Y);
                    var half = MathF.Min(size.X, size.Y) * 0.5f;
                    if (shape.Radius > 0f && half > 0f)
                        Raylib.DrawRectangleRounded(rec, MathF.Min(1f, shape.Radius / half), 8, color);
                    else
                        Raylib.DrawRectangleRec(rec, color);
                    break;
                case IconShapeKind.Stroke:
                    var b = Unit(shape.B);
                    var r = shape.Radius * 0.5f;
                    Raylib.DrawLineEx(a, b, shape.Radius, color);
                    Raylib.DrawCircleSector(a, r, 0f, 360f, Segments(r * side), color);
                    Raylib.DrawCircleSector(b, r, 0f, 360f, Segments(r * side), color);
                    break;
                case IconShapeKind.Polygon:
                    DrawConvex(points.Slice(shape.First, shape.Count), color);
                    break;
            }
        }
        Rlgl.PopMatrix();
    }

    /// <summary>A convex polygon as a fan, each triangle wound the way raylib draws (negative area with y down).</summary>
    private static void DrawConvex(ReadOnlySpan<Vector2> points, Color color)
    {
        var p0 = Unit(points[0]);
        for (var i = 1; i + 1 < points.Length; i++)
        {
            var p1 = Unit(points[i]);
            var p2 = Unit(points[i + 1]);
            var cross = (p1.X - p0.X) * (p2.Y - p0.Y) - (p1.Y - p0.Y) * (p2.X - p0.X);
            if (cross < 0f)
                Raylib.DrawTriangle(p0, p1, p2, color);
            else
                Raylib.DrawTriangle(p0, p2, p1, color);
        }
    }

    /// <summary>An icon point (unit square, y up) in the drawing frame (centred on the square, y down).</summary>
    private static Vector2 Unit(Vector2 p) => new(p.X - 0.5f, 0.5f - p.Y);

    private void DrawLabel(Canvas canvas, Label label)
    {
        if (label.Text.Length == 0 || label.Color.A <= 0f)
            return;
        var text = Layout(canvas, label);
        var utf8 = Encoded(label);
        fixed (byte* bytes = utf8.Bytes)
        {
            var p = (sbyte*)bytes;
            if (label.FontMaterial != null)
            {
                var outline = RaylibColors.ToRaylib(label.FontMaterial.Color);
                var o = MathF.Max(1f, text.Size / 16f);
                for (var dx = -1; dx <= 1; dx++)
                {
                    for (var dy = -1; dy <= 1; dy++)
                    {
                        if (dx != 0 || dy != 0)
                            Raylib.DrawTextEx(text.Font, p, text.Position + new Vector2(dx * o, dy * o), text.Size, text.Spacing, outline);
                    }
                }
            }
            Raylib.DrawTextEx(text.Font, p, text.Position, text.Size, text.Spacing, RaylibColors.ToRaylib(label.Color));
        }
    }

    private void DrawCaret(Canvas canvas, TextInput input, Label label)
    {
        if (Raylib.GetTime() % 1.0 >= 0.55)
            return;
        var text = Layout(canvas, label);
        var x = text.Position.X + PrefixWidth(label, text, input.CaretPosition);
        var width = MathF.Max(2f, text.Size / 14f);
        Raylib.DrawRectangleRec(new Rectangle(x + 1f, text.Position.Y, width, text.Size), RaylibColors.ToRaylib(label.Color));
    }

    private void DrawSelection(Canvas canvas, TextInput input, Label label)
    {
        var text = Layout(canvas, label);
        var from = text.Position.X + PrefixWidth(label, text, input.SelectionStart);
        var to = text.Position.X + PrefixWidth(label, text, input.SelectionEnd);
        Raylib.DrawRectangleRec(new Rectangle(from, text.Position.Y - text.Size * 0.05f, to - from + 1f, text.Size * 1.1f), _selectionColor);
    }

    /// <summary>Pixel width of the label's first <paramref name="characters"/> characters (UTF-16 units).</summary>
    private float PrefixWidth(Label label, in TextLayout text, int characters)
    {
        characters = Math.Min(characters, label.Text.Length);
        if (characters <= 0)
            return 0f;
        var utf8 = Encoded(label);
        var end = Encoding.UTF8.GetByteCount(label.Text.AsSpan(0, characters));
        fixed (byte* bytes = utf8.Bytes)
        {
            // Measure the text before the index by ending the string there for a moment.
            var kept = bytes[end];
            bytes[end] = 0;
            var width = Raylib.MeasureTextEx(text.Font, (sbyte*)bytes, text.Size, text.Spacing).X;
            bytes[end] = kept;
            return width;
        }
    }

    /// <summary>Font, pixel size and top-left position of a label's text in raylib's frame.</summary>
    private TextLayout Layout(Canvas canvas, Label label)
    {
        var box = Box(canvas, label.RectTransform);
        var size = MathF.Max(1f, label.FontSize * box.Scale);
        var encoded = Encoded(label); // first: a new character goes into the atlases before one is picked
        var font = _fonts.For(size);
        var spacing = size * 0.02f;
        var measured = Vector2.Zero;
        if (label.Text.Length > 0)
        {
            fixed (byte* bytes = encoded.Bytes)
                measured = Raylib.MeasureTextEx(font, (sbyte*)bytes, size, spacing);
        }
        var left = box.Center.X - box.Width * 0.5f;
        var top = box.Center.Y - box.Height * 0.5f;
        var column = (int)label.Alignment % 3;
        var row = (int)label.Alignment / 3;
        var x = column switch
        {
            0 => left,
            1 => left + (box.Width - measured.X) * 0.5f,
            _ => left + box.Width - measured.X,
        };
        var y = row switch
        {
            0 => top,
            1 => top + (box.Height - size) * 0.5f,
            _ => top + box.Height - size,
        };
        return new TextLayout(font, size, spacing, new Vector2(MathF.Round(x), MathF.Round(y)));
    }

    /// <summary>
    /// The label's text as a zero-terminated UTF-8 buffer, encoded again only when the label holds
    /// another string; then its characters are put into the font atlases, and any that no font
    /// draws are left out rather than drawn as '?'.
    /// </summary>
    private EncodedText Encoded(Label label)
    {
        if (label.DrawCache is not EncodedText cache)
        {
            cache = new EncodedText();
            label.DrawCache = cache;
        }
        var text = label.Text;
        if (!ReferenceEquals(cache.Source, text))
        {
            cache.Source = text;
            _fonts.Require(text);
            text = _fonts.Drawable(text);
            var length = Encoding.UTF8.GetByteCount(text);
            if (cache.Bytes.Length < length + 1)
                cache.Bytes = new byte[Math.Max(length + 1, cache.Bytes.Length * 2)];
            Encoding.UTF8.GetBytes(text, cache.Bytes);
            cache.Bytes[length] = 0;
        }
        return cache;
    }

    private static int Segments(float radius) => Math.Clamp((int)(radius * 0.6f), 24, 96);

    private readonly record struct ScreenBox(Vector2 Center, float Width, float Height, float Rotation, float Scale);

    private readonly record struct TextLayout(Font Font, float Size, float Spacing, Vector2 Position);

    private sealed class EncodedText
    {
        public string? Source;
        public byte[] Bytes = new byte[32];
    }
}
