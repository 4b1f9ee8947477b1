using System.Numerics;
using Content;
using Themes;
using Throng.Desktop.Rendering;
using Throng.Engine.Rendering;
using Xunit;
using EngineColor = Throng.Engine.Mathematics.Color;

namespace Throng.Tests.Desktop.Rendering;

public sealed class ShadowAndLightTests
{
    private static readonly Vector3 _light = Vector3.Normalize(new Vector3(-0.5f, 1f, 0.25f));

    [Theory]
    // scale, feet height, whether a disc is cast, its centre (x, z)
    [InlineData(1f, 0f, true, 3f, 4f)] // on the ground: right under the feet
    [InlineData(2f, 0.5f, true, 3.25f, 3.875f)] // still counts as on the ground for its height, slid a little along the light
    [InlineData(1f, 1.2f, false, 0f, 0f)] // on others' shoulders: inside its crowd's shadow
    [InlineData(1.6f, 4f, false, 0f, 0f)] // a leader up on its throne too: under a low sun its disc would lie far from its crowd
    public void A_person_casts_a_disc_on_the_ground_where_the_light_puts_it(float scale, float feetY, bool casts, float x, float z)
    {
        var person = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(3f, feetY, 4f);

        Assert.Equal(casts, ShadowPass.TryBlob(person, _light, out var blob));
        if (!casts)
            return;
        var centre = Vector3.Transform(Vector3.Zero, blob);
        Assert.Equal(x, centre.X, 3);
        Assert.Equal(0f, centre.Y, 3);
        Assert.Equal(z, centre.Z, 3);
        // A disc as wide as the share of the person's height, flat on the ground.
        var rim = Vector3.Transform(new Vector3(0.5f, 0f, 0f), blob) - centre;
        Assert.Equal(ShadowPass.BlobDiameter * scale / 2f, rim.X, 3);
        Assert.Equal(0f, rim.Y, 3);
    }

    [Theory]
    [InlineData(MeshKind.Box, true)]        // an obstacle on the ground
    [InlineData(MeshKind.Cylinder, true)]
    [InlineData(MeshKind.Humanoid, false)]  // people get a disc instead
    [InlineData(MeshKind.Throne, false)]    // carried up on a crowd: inside its shadow
    [InlineData(MeshKind.Crown, false)]
    [InlineData(MeshKind.Plane, false)]
    public void Shapes_standing_on_the_ground_cast_their_outline_and_what_a_crowd_carries_up_does_not(MeshKind kind, bool casts) =>
        Assert.Equal(casts, ShadowPass.Casts(kind));

    [Theory]
    [InlineData(ShadowPass.BlobSides)]
    [InlineData(ShadowPass.DistantBlobSides)]
    public void The_disc_is_a_flat_polygon_of_diameter_one_whose_triangles_cover_it_once(int sides)
    {
        var disc = ShadowPass.BlobGeometry(sides);

        var area = 0f;
        for (var t = 0; t < disc.Indices.Length; t += 3)
        {
            var a = disc.Position(disc.Indices[t]);
            var b = disc.Position(disc.Indices[t + 1]);
            var c = disc.Position(disc.Indices[t + 2]);
            var up = Vector3.Cross(b - a, c - a).Y;
            Assert.True(up > 0f, $"triangle {t / 3} faces down");
            area += up / 2f;
        }
        for (var v = 0; v < disc.VertexCount; v++)
        {
            Assert.Equal(0f, disc.Position(v).Y);
            Assert.Equal(0.5f, new Vector2(disc.Position(v).X, disc.Position(v).Z).Length(), 4);
        }
        // A regular polygon of n corners on a circle of radius r has area n r² sin(2π/n) / 2.
        var n = disc.VertexCount;
        Assert.Equal(sides, n);
        Assert.Equal(n * 0.25f * MathF.Sin(MathF.Tau / n) / 2f, area, 4);
    }

    [Fact]
    public void Each_theme_lights_the_board_from_its_sky_and_a_sky_without_light_keeps_the_default()
    {
        var themes = ThemeReader.Load(ContentFolder.Default).Themes;
        var horizon = new Vector3(0.9f, 0.8f, 0.7f);

        var plain = FrameLighting.From(new Material("plain sky", "Sky"), horizon);
        Assert.Equal(FrameLighting.Default with { FogColor = horizon }, plain);
        Assert.Equal(FrameLighting.Default with { FogColor = horizon }, FrameLighting.From(null, horizon));

        var dusk = FrameLighting.From(themes.GetById("Dusk").Skybox, horizon);
        Assert.Equal(Vector3.Normalize(new Vector3(0.75f, 0.45f, -0.35f)).Y, dusk.Direction.Y, 4);
        Assert.Equal((45f, 125f, 0.4f, 1.5f), (dusk.FogStart, dusk.FogEnd, dusk.BaseDarkening, dusk.BaseHeight));
        Assert.NotEqual(plain.Color, dusk.Color);
        Assert.NotEqual(plain.ShadowColor, dusk.ShadowColor);
        // The obstacles' material: Dusk draws their colours 0x40/255 of the way to its purple, with darker edges and bands.
        Assert.Equal(64f / 255f, dusk.ObstacleTint.W, 3);
        Assert.Equal((0.45f, 0.4f, 0.1f, 0.7f), (dusk.EdgeDarkening, dusk.EdgeWidth, dusk.BandStrength, dusk.BandSpacing));
        // Every theme's light differs from every other's.
        var all = themes.Themes;
        for (var i = 0; i < all.Count; i++)
        {
            for (var j = i + 1; j < all.Count; j++)
                Assert.NotEqual(FrameLighting.From(all[i].Skybox, horizon), FrameLighting.From(all[j].Skybox, horizon));
        }

        // Values the shader cannot use keep the default ones.
        var broken = new Material("broken sky", "Sky");
        broken.Properties.SetVector(SceneLight.Direction, new Vector4(0f, -1f, 0f, 0f));
        broken.Properties.SetVector(SceneLight.Fog, new Vector4(80f, 20f, 0f, 0f));
        broken.Properties.SetColor(SceneLight.FogColor, new EngineColor(0.1f, 0.2f, 0.3f));
        broken.Properties.SetVector(SceneLight.ObstacleEdges, new Vector4(3f, -1f, 0f, 0f));
        broken.Properties.SetVector(SceneLight.ObstacleBands, new Vector4(-2f, 0f, 0f, 0f));
        var kept = FrameLighting.From(broken, horizon);
        // Out of range: a share is held to 0..1 and a width or spacing kept above 0 (the shader divides by it).
        Assert.Equal((1f, 0.01f, 0f, 0.05f), (kept.EdgeDarkening, kept.EdgeWidth, kept.BandStrength, kept.BandSpacing));
        Assert.Equal(FrameLighting.Default.Direction, kept.Direction);
        Assert.Equal((FrameLighting.Default.FogStart, FrameLighting.Default.FogEnd), (kept.FogStart, kept.FogEnd));
        Assert.Equal(new Vector3(0.1f, 0.2f, 0.3f), kept.FogColor);
    }
}
