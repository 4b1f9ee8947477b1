/*
 * Checks the copies and traces of a formation's members: the three fakes that mirror each human
 * and the leader, and the blot left when a shown member is killed. Each test creates a
 * FormationFixture, grows the formation with Increase, drives it through its own calls and then
 * compares fakes with their real counterpart. Growth decides who is visible, since humans enclosed
 * by the formation are hidden, and both the fakes and the blots depend on that. The batch must
 * hold entries only for members still present.
 */
using System.Numerics;
using ClosedSpace.Objects;
using Effects;
using Pyramids;
using SignalsFramework;
using Throng.Engine.Mathematics;
using Throng.Engine.Rendering;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Game.Gameplay.Crowds.Pyramids;

[Collection(SceneCollection.Name)]
public sealed class FakesAndBlotsTests
{
    /// <summary>
    /// The two shader properties that set a member's clip and its start time; a fake moves in step
    /// with its human only when both agree.
    /// </summary>
    private static readonly int _startTime = ShaderProperty.Id("_StartAnimTime");
    private static readonly int _texIndex = ShaderProperty.Id("_TexIndex");

    [Fact]
    public void Every_member_has_three_fakes_that_follow_its_colour_clip_phase_and_visibility()
    {
        using var f = FormationFixture.Create();
        f.Formation.Increase(8);
        var human = f.Formation.Humans[^1];
        var block = human.GetComponent<MeshRenderer>()!.PropertyBlock;
        var fakes = human.RealObject!.Fakes;

        Assert.Equal(3, fakes.Count);
        // One entry for each of the eight members; their fakes do not add entries of their own.
        Assert.Equal(8, f.Batch.Elements.Count);
        // Changes the clip after the fakes exist, so the comparison shows that they follow a
        // change and not only that they started alike.
        f.Formation.OnMovementStarted();
        foreach (var fake in fakes)
        {
            var fakeBlock = fake.Renderers[0].PropertyBlock;
            Assert.Equal(FormationFixture.Colour, fake.Renderers[0].ResolvedColor);
            Assert.Equal(block.GetFloat(_texIndex), fakeBlock.GetFloat(_texIndex));
            Assert.Equal(block.GetFloat(_startTime), fakeBlock.GetFloat(_startTime));
            Assert.Same(Mesh.Humanoid, fake.Renderers[0].Mesh);
        }

        // The leader's ring was hidden at mass 8; ring 2's humans hide at 27, and their fakes with them.
        var ringTwo = f.Formation.Levels[0].Rows[1].Elements[0];
        // 8 + 19 makes 27, the size at which this human becomes hidden. It was picked beforehand,
        // while the formation was still small.
        f.Formation.Increase(19);
        Assert.False(ringTwo.IsActive);
        Assert.All(ringTwo.RealObject!.Fakes, fake => Assert.False(fake.Node.ActiveSelf));
        // The leader stays in view, so its fakes must stay as well; hiding the fakes of the whole
        // formation would fail here.
        Assert.All(f.Formation.Leader!.RealObject!.Fakes, fake => Assert.True(fake.Node.ActiveSelf));
    }

    [Fact]
    public void Fake_leaders_take_the_leaders_parameters_crown_throne_and_colour_block()
    {
        using var f = FormationFixture.Create();
        f.Formation.Increase(5);
        var leader = f.Formation.Leader!;
        Assert.Equal(3, leader.Fakes.Count);
        Assert.All(leader.Fakes, fake => Assert.NotNull(fake));

        // The fakes already exist when these calls are made, so each call has to reach them as
        // well as the leader.
        f.Formation.OnMovementStarted();
        f.Formation.ToggleLeaderCrown(true);
        f.Formation.OnVictory();

        foreach (var fake in leader.Fakes)
        {
            Assert.True(fake!.Animator!.GetBool(Leader.MovementStartedParameter));
            Assert.True(fake.Animator.GetBool(Leader.VictoryParameter));
            // With five members the leader stands above others, so this parameter must be false
            // while the two above are true.
            Assert.False(fake.Animator.GetBool(Leader.OnBottomLevelParameter));
            Assert.True(fake.Crown!.ActiveSelf);
            Assert.True(fake.Throne!.ActiveSelf);
            Assert.Equal(FormationFixture.Colour, fake.Renderers[0].ResolvedColor);
            Assert.Same(Mesh.Crown, fake.Renderers[1].Mesh);
            Assert.Same(Mesh.Throne, fake.Renderers[2].Mesh);
        }
    }

    [Fact]
    public void Killed_shown_members_leave_a_stain_on_the_ground_and_take_their_fakes_and_batch_entry_with_them()
    {
        using var f = FormationFixture.Create();
        f.Formation.Increase(27);
        // At 27 the formation has both hidden and shown humans, and the test needs one of each.
        var hidden = f.Formation.Humans.First(h => !h.IsActive);
        var shown = f.Formation.Humans.Last();
        // Copied, with the position below, before the kill, because the member's own list and
        // place may no longer be valid once it is gone.
        var fakes = shown.RealObject!.Fakes.ToList();
        var at = shown.Transform.Position;
        var blots = new List<BlotEffect>();

        f.Formation.KillRandomInBounds(new Bounds(at, new Vector3(0.05f)));
        f.World.FindAll(blots);

        var blot = Assert.Single(blots);
        // The stain lies under the member, at the formation's ground height, even if the member
        // stood on a higher level.
        Assert.Equal(new Vector3(at.X, f.Formation.Position.Y, at.Z), blot.Transform.Position);
        Assert.Equal(FormationFixture.Colour, blot.Node.GetComponentInChildren<MeshRenderer>()!.ResolvedColor);
        Assert.All(fakes, fake => Assert.False(fake.IsCommissioned));
        Assert.DoesNotContain(shown.RealObject, f.Batch.Elements);

        // A hidden member dies without a trace: it leaves the formation, but the number of blots
        // must remain one.
        f.Formation.KillRandomInBounds(new Bounds(hidden.Transform.Position, new Vector3(0.05f)));
        Assert.DoesNotContain(hidden, f.Formation.Humans);
        blots.Clear();
        f.World.FindAll(blots);
        Assert.Single(blots);

        // Blots belong to the level rather than to the formation, so this signal removes them,
        // while the batch is emptied by the formation's own Cleanup.
        Hub.Cleanup.Fire();
        Assert.False(blot.IsCommissioned);
        f.Formation.Cleanup();
        Assert.Empty(f.Batch.Elements);
    }
}
