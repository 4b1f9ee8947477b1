using System;
using System.Numerics;
using Throng.Engine.Rendering;
using EngineColor = Throng.Engine.Mathematics.Color;

namespace Throng.Desktop.Rendering;

/// <summary>
/// The light of one frame: the one directional light (towards the light), its sky and ground
/// ambient, the fog towards the horizon, the darkening of objects at their base, the shadows'
/// colour (alpha is their darkness), in the shader's RGB, and the obstacles' material: the tint
/// their colours are drawn towards (alpha is how far), their edges' darkening and its width, and
/// their bands' strength and spacing.
/// </summary>
internal readonly record struct FrameLighting(
    Vector3 Direction, Vector3 Color, Vector3 SkyAmbient, Vector3 GroundAmbient,
    Vector3 FogColor, float FogStart, float FogEnd, float BaseDarkening, float BaseHeight, Vector4 ShadowColor,
    Vector4 ObstacleTint, float EdgeDarkening, float EdgeWidth, float BandStrength, float BandSpacing)
{
    /// <summary>How far above the ground shadows are laid, clear of it in the depth buffer.</summary>
    public const float ShadowHeight = 0.03f;

    private static readonly int _directionId = ShaderProperty.Id(SceneLight.Direction);
    private static readonly int _colorId = ShaderProperty.Id(SceneLight.Color);
    private static readonly int _skyAmbientId = ShaderProperty.Id(SceneLight.SkyAmbient);
    private static readonly int _groundAmbientId = ShaderProperty.Id(SceneLight.GroundAmbient);
    private static readonly int _fogColorId = ShaderProperty.Id(SceneLight.FogColor);
    private static readonly int _fogId = ShaderProperty.Id(SceneLight.Fog);
    private static readonly int _baseId = ShaderProperty.Id(SceneLight.BaseDarkening);
    private static readonly int _shadowColorId = ShaderProperty.Id(SceneLight.ShadowColor);
    private static readonly int _tintId = ShaderProperty.Id(SceneLight.ObstacleTint);
    private static readonly int _edgesId = ShaderProperty.Id(SceneLight.ObstacleEdges);
    private static readonly int _bandsId = ShaderProperty.Id(SceneLight.ObstacleBands);

    /// <summary>
    /// The light of a scene whose sky names none: a warm sun from behind the left shoulder, fog far
    /// out; obstacles in their own colours with softly darker edges and no bands.
    /// </summary>
    public static readonly FrameLighting Default = new(
        Vector3.Normalize(new Vector3(-0.35f, 0.85f, -0.4f)), new Vector3(0.75f, 0.72f, 0.66f),
        new Vector3(0.45f, 0.48f, 0.55f), new Vector3(0.28f, 0.26f, 0.24f),
        new Vector3(0.80f, 0.88f, 0.96f), SceneLight.Defaults.FogStart, SceneLight.Defaults.FogEnd,
        SceneLight.Defaults.BaseDarkening, SceneLight.Defaults.BaseHeight, new Vector4(0.08f, 0.09f, 0.12f, 0.38f),
        Vector4.Zero, SceneLight.Defaults.EdgeDarkening, SceneLight.Defaults.EdgeWidth, SceneLight.Defaults.Bands, SceneLight.Defaults.BandSpacing);

    /// <summary>
    /// The light the sky's material names (<see cref="SceneLight"/>), each missing value from
    /// <see cref="Default"/> and the fog colour from the sky's <paramref name="horizon"/>; a
    /// direction that does not point up keeps the default one. Allocates nothing.
    /// </summary>
    public static FrameLighting From(Material? sky, Vector3 horizon)
    {
        var d = Default with { FogColor = horizon };
        if (sky == null)
            return d;
        var p = sky.Properties;
        var direction = d.Direction;
        if (p.TryGetVector(_directionId, out var v) && v.Y > 0f)
            direction = Vector3.Normalize(new Vector3(v.X, v.Y, v.Z));
        var fog = p.TryGetVector(_fogId, out var f) && f.Y > f.X && f.X >= 0f ? new Vector2(f.X, f.Y) : new Vector2(d.FogStart, d.FogEnd);
        var baseDarkening = p.TryGetVector(_baseId, out var b) ? new Vector2(Math.Clamp(b.X, 0f, 1f), Math.Max(b.Y, 0.01f)) : new Vector2(d.BaseDarkening, d.BaseHeight);
        var shadow = p.TryGetColor(_shadowColorId, out var s) ? new Vector4(s.R, s.G, s.B, s.A) : d.ShadowColor;
        var tint = p.TryGetColor(_tintId, out var t) ? new Vector4(t.R, t.G, t.B, Math.Clamp(t.A, 0f, 1f)) : d.ObstacleTint;
        var edges = p.TryGetVector(_edgesId, out var e) ? new Vector2(Math.Clamp(e.X, 0f, 1f), Math.Max(e.Y, 0.01f)) : new Vector2(d.EdgeDarkening, d.EdgeWidth);
        var bands = p.TryGetVector(_bandsId, out var n) ? new Vector2(Math.Clamp(n.X, 0f, 1f), Math.Max(n.Y, 0.05f)) : new Vector2(d.BandStrength, d.BandSpacing);
        return new FrameLighting(
            direction, Rgb(p, _colorId, d.Color), Rgb(p, _skyAmbientId, d.SkyAmbient), Rgb(p, _groundAmbientId, d.GroundAmbient),
            Rgb(p, _fogColorId, horizon), fog.X, fog.Y, baseDarkening.X, baseDarkening.Y, shadow,
            tint, edges.X, edges.Y, bands.X, bands.Y);
    }

    private static Vector3 Rgb(MaterialPropertyBlock block, int id, Vector3 fallback) =>
        block.TryGetColor(id, out var c) ? new Vector3(c.R, c.G, c.B) : fallback;

    /// <summary>A colour's red, green and blue.</summary>
    public static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);
}
