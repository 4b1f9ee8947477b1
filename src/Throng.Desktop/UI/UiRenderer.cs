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
/// first). Images are drawn as discs, rings or rounded rectangles until sprite art exists; labels
/// with the UI font, their text kept UTF-8 encoded in the label's draw cache and re-encoded only
/// when the label gets another string, so steady frames allocate nothing. Call between
/// BeginDrawing and EndDrawing, after the 3D pass.
/// </summary>
public sealed unsafe class UiRenderer : IDisposable
{
    private readonly UiFonts _fonts;
    private float _screenHeight;

    public UiRenderer(UiFonts fonts) => _fonts = fonts;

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

    public void Dispose() => _fonts.Dispose();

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
        var x = text.Position.X;
        if (input.CaretPosition > 0 && label.Text.Length > 0)
        {
            var utf8 = Encoded(label);
            var end = Encoding.UTF8.GetByteCount(label.Text.AsSpan(0, Math.Min(input.CaretPosition, label.Text.Length)));
            fixed (byte* bytes = utf8.Bytes)
            {
                // Measure the text before the caret by ending the string there for a moment.
                var kept = bytes[end];
                bytes[end] = 0;
                x += Raylib.MeasureTextEx(text.Font, (sbyte*)bytes, text.Size, text.Spacing).X;
                bytes[end] = kept;
            }
        }
        var width = MathF.Max(2f, text.Size / 14f);
        Raylib.DrawRectangleRec(new Rectangle(x + 1f, text.Position.Y, width, text.Size), RaylibColors.ToRaylib(label.Color));
    }

    /// <summary>Font, pixel size and top-left position of a label's text in raylib's frame.</summary>
    private TextLayout Layout(Canvas canvas, Label label)
    {
        var box = Box(canvas, label.RectTransform);
        var size = MathF.Max(1f, label.FontSize * box.Scale);
        var font = _fonts.For(size);
        var spacing = size * 0.02f;
        var measured = Vector2.Zero;
        if (label.Text.Length > 0)
        {
            fixed (byte* bytes = Encoded(label).Bytes)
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

    /// <summary>The label's text as a zero-terminated UTF-8 buffer, encoded again only when the label holds another string.</summary>
    private static EncodedText Encoded(Label label)
    {
        if (label.DrawCache is not EncodedText cache)
        {
            cache = new EncodedText();
            label.DrawCache = cache;
        }
        var text = label.Text;
        if (!ReferenceEquals(cache.Source, text))
        {
            var length = Encoding.UTF8.GetByteCount(text);
            if (cache.Bytes.Length < length + 1)
                cache.Bytes = new byte[Math.Max(length + 1, cache.Bytes.Length * 2)];
            Encoding.UTF8.GetBytes(text, cache.Bytes);
            cache.Bytes[length] = 0;
            cache.Source = text;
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
