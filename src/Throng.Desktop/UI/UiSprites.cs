using System;
using System.Collections.Generic;
using Raylib_cs;
using EngineImage = Throng.Engine.UI.Image;

namespace Throng.Desktop.UI;

/// <summary>
/// The UI's textures by sprite id: the built-in panel, shadow and outline, rendered once in code from a
/// rounded-rectangle distance field (white, so images tint them), with mipmaps for small panels
/// on small windows. Created after the window opens; owns the textures.
/// </summary>
public sealed class UiSprites : IDisposable
{
    /// <summary>Side of a built-in sprite in pixels, and the width of its nine-slice border.</summary>
    public const int Side = 64;
    public const int Border = 16;

    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);

    public UiSprites()
    {
        _textures[EngineImage.PanelSprite] = Render(Panel);
        _textures[EngineImage.ShadowSprite] = Render(Shadow);
        _textures[EngineImage.OutlineSprite] = Render(Outline);
    }

    /// <summary>The texture of <paramref name="spriteId"/>, false for an id without one.</summary>
    public bool TryGet(string? spriteId, out Texture2D texture)
    {
        if (spriteId != null && _textures.TryGetValue(spriteId, out texture))
            return true;
        texture = default;
        return false;
    }

    public void Dispose()
    {
        foreach (var texture in _textures.Values)
            Raylib.UnloadTexture(texture);
        _textures.Clear();
    }

    /// <summary>Opaque inside a rounded square whose corners are the border's size, with a one-pixel soft edge.</summary>
    private static float Panel(float distance) => Math.Clamp(0.5f - distance, 0f, 1f);

    /// <summary>Opaque in a band just inside the rim, a fifth of the border wide, with soft edges.</summary>
    private static float Outline(float distance) => Math.Clamp(0.5f - distance, 0f, 1f) * Math.Clamp(distance + Border * 0.2f + 0.5f, 0f, 1f);

    /// <summary>Dense at the middle, fading smoothly to nothing over the border.</summary>
    private static float Shadow(float distance)
    {
        var t = Math.Clamp((distance + Border) / Border, 0f, 1f);
        var fade = 1f - t;
        return fade * fade * (3f - 2f * fade);
    }

    /// <summary>
    /// A white sprite whose alpha is <paramref name="alphaAt"/> of each pixel centre's signed
    /// distance to the rim of a square with corners of radius <see cref="Border"/> (negative inside).
    /// </summary>
    private static Texture2D Render(Func<float, float> alphaAt)
    {
        var image = Raylib.GenImageColor(Side, Side, new Color(255, 255, 255, 0));
        var half = Side * 0.5f;
        for (var y = 0; y < Side; y++)
        {
            for (var x = 0; x < Side; x++)
            {
                var px = MathF.Abs(x + 0.5f - half) - (half - Border);
                var py = MathF.Abs(y + 0.5f - half) - (half - Border);
                var outside = MathF.Sqrt(MathF.Max(px, 0f) * MathF.Max(px, 0f) + MathF.Max(py, 0f) * MathF.Max(py, 0f));
                var distance = outside + MathF.Min(MathF.Max(px, py), 0f) - Border;
                var alpha = (byte)MathF.Round(alphaAt(distance) * 255f);
                Raylib.ImageDrawPixel(ref image, x, y, new Color((byte)255, (byte)255, (byte)255, alpha));
            }
        }
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return texture;
    }
}
