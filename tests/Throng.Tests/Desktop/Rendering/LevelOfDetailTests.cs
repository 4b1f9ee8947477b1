using System.Numerics;
using Throng.Desktop.Rendering;
using Xunit;

namespace Throng.Tests.Desktop.Rendering;

public sealed class LevelOfDetailTests
{
    // An eye at the origin looking along +z that draws 1 unit at depth 1 600 pixels tall: a human
    // of scale s at depth d stands 600 s / d pixels tall.
    private const float _pixelsPerUnit = 600f;

    [Theory]
    [InlineData(1f, 10f, 0, 0)] // 60 pixels
    [InlineData(1f, 15f, 0, 0)] // 40: not under the far height
    [InlineData(1f, 16f, 0, 1)] // 37.5
    [InlineData(1f, 25f, 0, 1)] // 24: not under the distant height
    [InlineData(1f, 26f, 0, 2)] // 23
    [InlineData(2f, 40f, 0, 1)] // twice as tall, 30 pixels: the far level where scale 1 would be distant
    [InlineData(1f, 10f, 90, 0)] // lying on its side, its own height still counts
    [InlineData(0.5f, 10f, 90, 1)]
    public void A_human_is_drawn_in_the_level_its_height_on_the_screen_asks_for(float scale, float depth, float rollDegrees, int level)
    {
        var localToWorld = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationZ(rollDegrees * MathF.PI / 180f)
            * Matrix4x4.CreateTranslation(3f, 0f, depth);

        Assert.Equal(level, SceneRenderer.LevelOfDetail(localToWorld, Vector3.Zero, Vector3.UnitZ, _pixelsPerUnit));
    }
}
