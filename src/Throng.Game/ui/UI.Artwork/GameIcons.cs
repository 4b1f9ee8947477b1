using System;
using System.Numerics;
using Throng.Engine.Mathematics;
using Throng.Engine.UI;

namespace UI.Artwork;

/// <summary>
/// The game's icons, drawn as vector shapes in a unit square (y up). White parts take the tint of
/// the image that shows them; the coin and the crown carry their own gold.
/// </summary>
public static class GameIcons
{
    private static readonly Color _white = Color.White;
    private static readonly Color _shade = new(0f, 0f, 0f, 0.28f);
    private static readonly Color _gold = new(1f, 0.8f, 0.22f);
    private static readonly Color _goldDark = new(0.82f, 0.55f, 0.08f);
    private static readonly Color _goldLight = new(1f, 0.93f, 0.6f);

    /// <summary>A gold coin with a rim and a raised bar.</summary>
    public static readonly VectorIcon Coin = new VectorIcon.Builder("coin")
        .Disc(new Vector2(0.5f, 0.5f), 0.46f, _goldDark)
        .Disc(new Vector2(0.5f, 0.52f), 0.4f, _gold)
        .Ring(new Vector2(0.5f, 0.52f), 0.3f, 0.34f, _goldDark)
        .Box(new Vector2(0.5f, 0.52f), new Vector2(0.1f, 0.32f), 0.05f, _goldDark)
        .Ring(new Vector2(0.5f, 0.52f), 0.34f, 0.4f, _goldLight, 100f, 160f)
        .Build();

    /// <summary>A crown: three points rising from a body over a darker band, each point tipped with a ball.</summary>
    public static readonly VectorIcon Crown = new VectorIcon.Builder("crown")
        .Polygon(_gold, new Vector2(0.13f, 0.36f), new Vector2(0.87f, 0.36f), new Vector2(0.84f, 0.56f), new Vector2(0.16f, 0.56f))
        .Polygon(_gold, new Vector2(0.13f, 0.36f), new Vector2(0.4f, 0.36f), new Vector2(0.17f, 0.78f))
        .Polygon(_gold, new Vector2(0.3f, 0.36f), new Vector2(0.7f, 0.36f), new Vector2(0.5f, 0.84f))
        .Polygon(_gold, new Vector2(0.6f, 0.36f), new Vector2(0.87f, 0.36f), new Vector2(0.83f, 0.78f))
        .Disc(new Vector2(0.17f, 0.8f), 0.065f, _gold)
        .Disc(new Vector2(0.5f, 0.87f), 0.065f, _gold)
        .Disc(new Vector2(0.83f, 0.8f), 0.065f, _gold)
        .Box(new Vector2(0.5f, 0.28f), new Vector2(0.76f, 0.16f), 0.03f, _goldDark)
        .Disc(new Vector2(0.5f, 0.28f), 0.045f, _goldLight)
        .Build();

    /// <summary>Two rounded bars.</summary>
    public static readonly VectorIcon Pause = new VectorIcon.Builder("pause")
        .Box(new Vector2(0.34f, 0.5f), new Vector2(0.18f, 0.64f), 0.06f, _white)
        .Box(new Vector2(0.66f, 0.5f), new Vector2(0.18f, 0.64f), 0.06f, _white)
        .Build();

    /// <summary>A house: roof, walls and a darker door.</summary>
    public static readonly VectorIcon Home = new VectorIcon.Builder("home")
        .Polygon(_white, new Vector2(0.5f, 0.88f), new Vector2(0.9f, 0.5f), new Vector2(0.1f, 0.5f))
        .Box(new Vector2(0.5f, 0.34f), new Vector2(0.58f, 0.42f), 0.04f, _white)
        .Box(new Vector2(0.5f, 0.25f), new Vector2(0.16f, 0.24f), 0.03f, _shade)
        .Build();

    /// <summary>A phone shaking: a handset with two arcs on each side.</summary>
    public static readonly VectorIcon Vibration = Phone("vibration")
        .Ring(new Vector2(0.5f, 0.5f), 0.3f, 0.35f, _white, -35f, 35f)
        .Ring(new Vector2(0.5f, 0.5f), 0.41f, 0.46f, _white, -30f, 30f)
        .Ring(new Vector2(0.5f, 0.5f), 0.3f, 0.35f, _white, 145f, 215f)
        .Ring(new Vector2(0.5f, 0.5f), 0.41f, 0.46f, _white, 150f, 210f)
        .Build();

    /// <summary>The still phone, struck through.</summary>
    public static readonly VectorIcon VibrationOff = Phone("vibration off")
        .Stroke(new Vector2(0.16f, 0.84f), new Vector2(0.84f, 0.16f), 0.13f, new Color(0f, 0f, 0f, 0.35f))
        .Stroke(new Vector2(0.18f, 0.82f), new Vector2(0.82f, 0.18f), 0.08f, _white)
        .Build();

    /// <summary>A pencil, writing down to the left.</summary>
    public static readonly VectorIcon Pencil = new VectorIcon.Builder("pencil")
        .Stroke(new Vector2(0.34f, 0.34f), new Vector2(0.78f, 0.78f), 0.2f, _white)
        .Polygon(_white, new Vector2(0.16f, 0.16f), new Vector2(0.38f, 0.23f), new Vector2(0.23f, 0.38f))
        .Build();

    /// <summary>A play triangle.</summary>
    public static readonly VectorIcon Play = new VectorIcon.Builder("play")
        .Polygon(_white, new Vector2(0.28f, 0.16f), new Vector2(0.84f, 0.5f), new Vector2(0.28f, 0.84f))
        .Build();

    /// <summary>A circular arrow.</summary>
    public static readonly VectorIcon Restart = new VectorIcon.Builder("restart")
        .Ring(new Vector2(0.5f, 0.5f), 0.24f, 0.36f, _white, 40f, 330f)
        .Polygon(_white, new Vector2(0.62f, 0.66f), new Vector2(0.92f, 0.66f), new Vector2(0.77f, 0.88f))
        .Build();

    /// <summary>The edge marker: a disc with a pointed tip upwards (the marker turns it toward its crowd).</summary>
    public static readonly VectorIcon Pointer = new VectorIcon.Builder("pointer")
        .Polygon(_white, new Vector2(0.5f, 0.99f), new Vector2(0.74f, 0.7f), new Vector2(0.26f, 0.7f))
        .Disc(new Vector2(0.5f, 0.5f), 0.34f, _white)
        .Build();

    /// <summary>A cog: eight square teeth round a ring.</summary>
    public static readonly VectorIcon Gear = Cog("gear", 8);

    /// <summary>
    /// The program's own icon, for the desktop's menus and docks: a crowd of red people in three
    /// rows on a green board, the one at the back in the middle crowned.
    /// </summary>
    public static readonly VectorIcon Application = CrownedCrowd();

    private static VectorIcon CrownedCrowd()
    {
        var builder = new VectorIcon.Builder("application")
            .Box(new Vector2(0.5f, 0.5f), new Vector2(0.94f, 0.94f), 0.2f, new Color(0.2f, 0.45f, 0.2f))
            .Box(new Vector2(0.5f, 0.52f), new Vector2(0.88f, 0.88f), 0.17f, new Color(0.42f, 0.74f, 0.32f))
            .Disc(new Vector2(0.5f, 0.36f), 0.34f, new Color(0.36f, 0.66f, 0.28f));
        // Back to front, so the nearer rows overlap the farther ones; nearer people are bigger and brighter.
        Person(builder, new Vector2(0.24f, 0.5f), 0.8f, new Color(0.6f, 0.1f, 0.15f));
        Person(builder, new Vector2(0.76f, 0.5f), 0.8f, new Color(0.6f, 0.1f, 0.15f));
        Person(builder, new Vector2(0.5f, 0.52f), 0.85f, new Color(0.66f, 0.12f, 0.16f));
        Person(builder, new Vector2(0.37f, 0.4f), 0.95f, new Color(0.78f, 0.16f, 0.2f));
        Person(builder, new Vector2(0.63f, 0.4f), 0.95f, new Color(0.78f, 0.16f, 0.2f));
        Person(builder, new Vector2(0.24f, 0.27f), 1.05f, new Color(0.9f, 0.22f, 0.24f));
        Person(builder, new Vector2(0.5f, 0.25f), 1.1f, new Color(0.94f, 0.26f, 0.26f));
        Person(builder, new Vector2(0.76f, 0.27f), 1.05f, new Color(0.9f, 0.22f, 0.24f));
        // The crown, the crown icon's shapes shrunk over the middle one's head.
        var crown = Crown.Points;
        Span<Vector2> points = stackalloc Vector2[crown.Length];
        foreach (var shape in Crown.Shapes)
        {
            var a = OverHead(shape.A);
            switch (shape.Kind)
            {
                case IconShapeKind.Disc:
                    builder.Disc(a, shape.Size.X * _crownScale, shape.Color);
                    break;
                case IconShapeKind.RoundedBox:
                    builder.Box(a, shape.Size * _crownScale, shape.Radius * _crownScale, shape.Color);
                    break;
                case IconShapeKind.Polygon:
                    for (var i = 0; i < shape.Count; i++)
                        points[i] = OverHead(crown[shape.First + i]);
                    builder.Polygon(shape.Color, points[..shape.Count]);
                    break;
            }
        }
        return builder.Build();
    }

    private const float _crownScale = 0.3f;

    private static Vector2 OverHead(Vector2 p) => new Vector2(0.5f, 0.72f) + (p - new Vector2(0.5f, 0.2f)) * _crownScale;

    /// <summary>One person seen from the front: a rounded body and a head, <paramref name="scale"/> times the usual size.</summary>
    private static void Person(VectorIcon.Builder builder, Vector2 feet, float scale, Color color)
    {
        var body = new Vector2(0.13f, 0.15f) * scale;
        builder.Box(feet + new Vector2(0f, body.Y * 0.5f), body, 0.055f * scale, color)
            .Disc(feet + new Vector2(0f, body.Y + 0.05f * scale), 0.052f * scale, color)
            .Disc(feet + new Vector2(-0.018f * scale, body.Y + 0.066f * scale), 0.016f * scale, new Color(1f, 1f, 1f, 0.35f));
    }

    private static VectorIcon Cog(string name, int teeth)
    {
        var builder = new VectorIcon.Builder(name).Ring(new Vector2(0.5f, 0.5f), 0.15f, 0.33f, _white);
        for (var i = 0; i < teeth; i++)
        {
            var a = MathF.Tau * i / teeth;
            var along = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var across = new Vector2(-along.Y, along.X) * 0.075f;
            var inner = new Vector2(0.5f, 0.5f) + along * 0.3f;
            var outer = new Vector2(0.5f, 0.5f) + along * 0.46f;
            builder.Polygon(_white, inner - across, outer - across, outer + across, inner + across);
        }
        return builder.Build();
    }

    private static VectorIcon.Builder Phone(string name) => new VectorIcon.Builder(name)
        .Box(new Vector2(0.5f, 0.5f), new Vector2(0.34f, 0.62f), 0.07f, _white)
        .Box(new Vector2(0.5f, 0.53f), new Vector2(0.24f, 0.42f), 0.03f, _shade)
        .Disc(new Vector2(0.5f, 0.25f), 0.035f, _shade);
}
