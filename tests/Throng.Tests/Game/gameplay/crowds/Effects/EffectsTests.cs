/*
 * Checks the pooled effects: a blot that stays until Hub.Cleanup, the falling figure a blot may
 * carry, and a particle burst that returns to its pool by itself. Each test builds a TestWorld and
 * passes it to Scene, which must run before anything is pooled, then takes an effect from a
 * template through PoolingExt.Pool. Time is advanced in frames of one sixtieth of a second.
 * Effects are then taken a second time, to show that the same object comes back and starts anew.
 */
using System.Numerics;
using Effects;
using Pooling;
using ShaderAnimations;
using SignalsFramework;
using Throng.Engine.Mathematics;
using Throng.Engine.Rendering;
using Throng.Tests.Game.Core.Pooling;
using Throng.Tests.Support;
using UpdateSys;
using Xunit;

namespace Throng.Tests.Game.Gameplay.Crowds.Effects;

[Collection(SceneCollection.Name)]
public sealed class EffectsTests
{
    private static readonly Color _red = new(0.9f, 0.1f, 0.1f);

    /// <summary>
    /// Sets up the pools and then the update system on the same world, and returns the scene so
    /// that tests can look into the pool of a template.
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
        // Slightly raised, because a disc at exactly ground height would flicker against the
        // ground.
        Assert.True(stain.Transform.Position.Y > 0f && stain.Transform.Position.Y < 0.1f, "just above the ground");

        // Ten seconds, far longer than the other effects last, to show that a blot has no time
        // limit of its own.
        tw.Frames(600);
        Assert.True(blot.IsCommissioned && blot.Node.ActiveInHierarchy);

        Hub.Cleanup.Fire();
        var pool = scene.Generic.GetPool(template)!;
        Assert.False(blot.IsCommissioned || blot.Node.ActiveSelf);
        Assert.Equal(1, pool.AvailableElementsCount);
        Hub.Cleanup.Fire(); // heard again while pooled: nothing happens
        Assert.Equal((1, 0), (pool.AvailableElementsCount, pool.InUseElements.Count));
    }

    [Fact]
    public void A_blot_with_a_figure_shows_the_member_falling_as_it_faced_then_leaves_the_stain_alone()
    {
        using var tw = TestWorld.Create();
        var scene = Scene(tw);
        var fall = new ShaderAnimData("Fall", 6, 1f);
        var template = EffectTemplates.Blot("blot", fall: fall, fallSeconds: 1.4f);
        var blot = PoolingExt.Pool<BlotEffect>(template, new Vector3(3f, 0f, 4f))!;
        // The figure is inactive until Fall is called, so a search without inactive nodes would
        // not find it.
        var figure = blot.Node.GetComponentInChildren<ShaderAnimator>(includeInactive: true)!;
        Assert.False(blot.IsFalling);

        var facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.2f);
        blot.SetColor(_red);
        blot.Fall(facing, 1.6f);
        var drawn = figure.Node.GetComponent<MeshRenderer>()!;
        Assert.True(blot.IsFalling && figure.Node.ActiveInHierarchy);
        Assert.Equal((Mesh.Humanoid, _red, 0), (drawn.Mesh, drawn.ResolvedColor, figure.CurrentStateIndex));
        // The clip was made with index 6, and the shader reads it from this property; the state
        // index above is only its place in the animator's list.
        Assert.Equal(6f, drawn.PropertyBlock.GetFloat(ShaderProperty.Id("_TexIndex")));
        Assert.True(Quaternion.Dot(facing, figure.Transform.Rotation) > 0.9999f, "falls the way the member faced");
        Assert.Equal(1.6f, figure.Transform.LossyScale.Y, 4);

        // The fall lasts 1.4 s, which is 84 frames. After 80 frames it must still run, and after
        // 90 it must be over.
        tw.Frames(80);
        Assert.True(blot.IsFalling);
        tw.Frames(10); // past 1.4 s
        Assert.False(blot.IsFalling || figure.Node.ActiveSelf);
        Assert.True(blot.Node.ActiveInHierarchy, "the stain stays");

        Hub.Cleanup.Fire();
        var again = PoolingExt.Pool<BlotEffect>(template, Vector3.Zero)!;
        // The renderer held in drawn belongs to this same blot, so the start time read from it
        // below is that of the second fall.
        Assert.Same(blot, again);
        // Taken just before Fall with no frame in between, so the clip's start time must equal it.
        // A value kept from the first fall would be several frames older.
        var before = tw.World.Clock.Time;
        again.Fall(Quaternion.Identity, 1f);
        Assert.Equal(before, drawn.PropertyBlock.GetFloat(ShaderProperty.Id("_StartAnimTime")), 4); // the clip from its start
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

        // Stays at -1 if the effect has not returned within 120 frames, which then fails the range
        // check below.
        var returnedAt = -1f;
        for (var frame = 1; frame <= 120 && returnedAt < 0f; frame++)
        {
            tw.Step();
            if (!effect.IsCommissioned)
                returnedAt = frame * TestWorld.FrameTime;
        }
        // Never before one second, and at most two and a half frames after it, which leaves room
        // for the frame in which the timer runs out and the return itself.
        Assert.InRange(returnedAt, 1f, 1f + 2.5f * TestWorld.FrameTime);
        Assert.Equal(0, system.ParticleCount);
        Assert.Equal(1, scene.Generic.GetPool(template)!.AvailableElementsCount);

        var again = PoolingExt.Pool<ParticleEffect>(template)!;
        Assert.Same(effect, again);
        // The time left can be compared exactly because no frame has run since the effect was
        // taken; it must be the full second again, not what the first run left.
        Assert.True(system.IsPlaying && again.TimeLeft == 1f);
    }
}
