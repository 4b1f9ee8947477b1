/*
 * Follows pooled effects from being taken out of their pool to their return. A blot stays until
 * the Hub.Cleanup signal, while a particle effect returns by itself after about a second and must
 * start afresh on its next use. Both tests build the pooling scene first, then take effects by
 * template and read the pool's counts.
 */
using System.Numerics;
using Effects;
using Pooling;
using SignalsFramework;
using Throng.Engine.Mathematics;
using Throng.Engine.Rendering;
using Throng.Tests.Game.Core.Pooling;
using Throng.Tests.Support;
using UpdateSys;
using Xunit;

namespace Throng.Tests.Game.Crowds;

[Collection(SceneCollection.Name)]
public sealed class EffectsTests
{
    private static readonly Color _red = new(0.9f, 0.1f, 0.1f);

    /// <summary>
    /// Sets up the pools and the update system; each test calls it before taking an effect.
    /// </summary>
    private static PoolingScene Scene(TestWorld tw)
    {
        var scene = PoolingScene.Build(tw);
        UpdateSystem.Init(tw.World);
        return scene;
    }

    [Fact]
    public void A_blot_lies_tinted_on_the_ground_until_the_level_is_torn_down()
    {
        using var tw = TestWorld.Create();
        var scene = Scene(tw);
        var template = EffectTemplates.Blot("blot");
        var blot = PoolingExt.Pool<BlotEffect>(template, new Vector3(3f, 0f, 4f))!;
        blot.SetColor(_red);
        var stain = blot.Node.GetComponentInChildren<MeshRenderer>()!;
        Assert.Equal((Mesh.Disc, _red), (stain.Mesh, stain.ResolvedColor));
        // The blot was placed at height 0, so the small lift comes from the effect itself.
        Assert.True(stain.Transform.Position.Y > 0f && stain.Transform.Position.Y < 0.1f, "just above the ground");

        tw.Frames(600);
        Assert.True(blot.IsCommissioned && blot.Node.ActiveInHierarchy);

        Hub.Cleanup.Fire();
        // Pools are keyed by template, so the same template object finds the pool that the blot
        // went back to.
        var pool = scene.Generic.GetPool(template)!;
        Assert.False(blot.IsCommissioned || blot.Node.ActiveSelf);
        Assert.Equal(1, pool.AvailableElementsCount);
        Hub.Cleanup.Fire(); // heard again while pooled: nothing happens
        Assert.Equal((1, 0), (pool.AvailableElementsCount, pool.InUseElements.Count));
    }

    [Fact]
    public void A_particle_effect_bursts_in_its_colour_and_is_back_in_its_pool_about_a_second_later_ready_to_play_again()
    {
        using var tw = TestWorld.Create();
        var scene = Scene(tw);
        var template = EffectTemplates.Burst("burst");
        var effect = PoolingExt.Pool<ParticleEffect>(template, new Vector3(1f, 0f, 1f))!;
        effect.SetColor(_red);
        var system = effect.Node.GetComponent<ParticleSystem>()!;
        Assert.True(system.IsPlaying && system.ParticleCount > 0);
        Assert.Equal(_red, system.StartColor);

        var returnedAt = -1f;
        // Stops at the first frame after which the effect is back in its pool. If that never
        // happens within 120 frames, returnedAt stays at -1 and fails the range check.
        for (var frame = 1; frame <= 120 && returnedAt < 0f; frame++)
        {
            tw.Step();
            if (!effect.IsCommissioned)
                returnedAt = frame * TestWorld.FrameTime;
        }
        // Allows two frames beyond the second; the extra half frame absorbs rounding.
        Assert.InRange(returnedAt, 1f, 1f + 2.5f * TestWorld.FrameTime);
        Assert.Equal(0, system.ParticleCount);
        Assert.Equal(1, scene.Generic.GetPool(template)!.AvailableElementsCount);

        var again = PoolingExt.Pool<ParticleEffect>(template)!;
        // Getting the same instance back matters: the next check then shows that used state was
        // reset, not that a new object began clean.
        Assert.Same(effect, again);
        // The exact comparison holds because no frame has run since the effect was taken.
        Assert.True(system.IsPlaying && again.TimeLeft == 1f);
    }
}
