/*
 * Checks the per-instance record a mesh is drawn with: three transform rows, a packed colour and a
 * three-number clip. The first two tests pin the packing and the byte offsets. The other two pin
 * how SceneRenderer.AnimationOf finds the clip, either from a property block alone or from a
 * renderer, where a clip in the block comes before the animator's state.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Throng.Desktop.Rendering;
using Throng.Engine.Mathematics;
using Throng.Engine.Rendering;
using Xunit;

namespace Throng.Tests.Desktop.Rendering;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters to the last
/// test because it builds a world.
/// </summary>
[Collection(Throng.Tests.Support.SceneCollection.Name)]
public sealed class InstanceDataTests
{
    [Fact]
    public void Packed_rows_place_a_vertex_where_the_engine_transform_does_and_colour_bytes_are_rgba()
    {
        // Row vectors are used, so scale applies first and translation last. The uneven scale and
        // three different angles keep a transposed or swapped row from passing by luck.
        var localToWorld = Matrix4x4.CreateScale(2f, 0.5f, 3f)
            * Matrix4x4.CreateFromQuaternion(MathUtil.FromEuler(10f, 35f, -20f))
            * Matrix4x4.CreateTranslation(4f, -1f, 7f);
        var instance = InstanceData.From(localToWorld, new Color(1f, 0.5f, 0f, 0.25f));
        var p = new Vector4(0.3f, -0.5f, 0.2f, 1f);

        var expected = Vector3.Transform(new Vector3(p.X, p.Y, p.Z), localToWorld);
        // With w = 1 each dot product also adds the translation held in the fourth component of
        // its row.
        var packed = new Vector3(Vector4.Dot(instance.Row0, p), Vector4.Dot(instance.Row1, p), Vector4.Dot(instance.Row2, p));

        Assert.True(Vector3.Distance(expected, packed) < 1e-4f, $"{packed} should be {expected}");
        // Channels are rounded, not cut: 0.5 * 255 = 127.5 gives 128 and 0.25 * 255 = 63.75 gives
        // 64.
        Assert.Equal(new byte[] { 255, 128, 0, 64 }, BitConverter.GetBytes(instance.Color));
    }

    [Fact]
    public void The_packed_layout_is_the_one_the_vertex_attributes_read()
    {
        // The attribute set-up reads the colour at byte 48 and the clip at byte 52 of a 64-byte stride.
        Assert.Equal(InstanceData.Size, Marshal.SizeOf<InstanceData>());
        Assert.Equal(48, (int)Marshal.OffsetOf<InstanceData>(nameof(InstanceData.Color)));
        Assert.Equal(52, (int)Marshal.OffsetOf<InstanceData>(nameof(InstanceData.Animation)));
    }

    [Fact]
    public void A_renderer_carries_the_clip_its_shader_animator_wrote_and_none_otherwise()
    {
        var block = new MaterialPropertyBlock();
        Assert.Equal(InstanceData.NoAnimation, SceneRenderer.AnimationOf(block));

        block.SetFloat("_TexIndex", 3f);
        block.SetFloat("_StartAnimTime", 12.5f);
        block.SetFloat("_Length", 1.8f);
        Assert.Equal(new Vector3(3f, 12.5f, 1.8f), SceneRenderer.AnimationOf(block));

        // A clip without a usable length still plays, once a second.
        block.SetFloat("_Length", 0f);
        Assert.Equal(new Vector3(3f, 12.5f, 1f), SceneRenderer.AnimationOf(block));
    }

    [Fact]
    public void A_renderer_without_a_written_clip_plays_its_state_machine_s_clip_from_when_the_state_began()
    {
        using var tw = Throng.Tests.Support.TestWorld.Create();
        var node = tw.World.CreateNode("leader");
        var renderer = node.AddComponent<MeshRenderer>();
        var animator = node.AddComponent<Throng.Engine.Animation.Animator>();
        animator.Controller = new Throng.Engine.Animation.AnimatorController("c", [],
            [new Throng.Engine.Animation.AnimatorLayer("Base", 1f, [new Throng.Engine.Animation.AnimatorState("Idle", 2f, true, 3)], 0, [])]);
        animator.Update(0.5f);

        // Sharing a node with an animator is not enough; the clip is found only once the
        // renderer's Animator is set.
        Assert.Equal(InstanceData.NoAnimation, SceneRenderer.AnimationOf(renderer, 10f));
        renderer.Animator = animator;
        // The state has run for 0.5 s at time 10, so it began at 9.5; 3 and 2 come from the
        // state's own arguments.
        Assert.Equal(new Vector3(3f, 9.5f, 2f), SceneRenderer.AnimationOf(renderer, 10f));
        // A clip written into the block wins over the state machine.
        var block = new MaterialPropertyBlock();
        block.SetFloat("_TexIndex", 1f);
        block.SetFloat("_StartAnimTime", 4f);
        block.SetFloat("_Length", 0.9f);
        renderer.SetPropertyBlock(block);
        Assert.Equal(new Vector3(1f, 4f, 0.9f), SceneRenderer.AnimationOf(renderer, 10f));
    }
}
