using System.Numerics;
using Throng.Desktop.Rendering;
using Throng.Engine.Mathematics;
using Xunit;

namespace Throng.Tests.Desktop.Rendering;

public sealed class InstanceDataTests
{
    [Fact]
    public void Packed_rows_place_a_vertex_where_the_engine_transform_does_and_colour_bytes_are_rgba()
    {
        var localToWorld = Matrix4x4.CreateScale(2f, 0.5f, 3f)
            * Matrix4x4.CreateFromQuaternion(MathUtil.FromEuler(10f, 35f, -20f))
            * Matrix4x4.CreateTranslation(4f, -1f, 7f);
        var instance = InstanceData.From(localToWorld, new Color(1f, 0.5f, 0f, 0.25f));
        var p = new Vector4(0.3f, -0.5f, 0.2f, 1f);

        var expected = Vector3.Transform(new Vector3(p.X, p.Y, p.Z), localToWorld);
        var packed = new Vector3(Vector4.Dot(instance.Row0, p), Vector4.Dot(instance.Row1, p), Vector4.Dot(instance.Row2, p));

        Assert.True(Vector3.Distance(expected, packed) < 1e-4f, $"{packed} should be {expected}");
        Assert.Equal(new byte[] { 255, 128, 0, 64 }, BitConverter.GetBytes(instance.Color));
    }
}
