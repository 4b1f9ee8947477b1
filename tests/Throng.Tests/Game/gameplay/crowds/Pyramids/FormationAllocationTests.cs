using System.Numerics;
using SignalsFramework;
using Throng.Engine.Mathematics;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Game.Gameplay.Crowds.Pyramids;

[Collection(SceneCollection.Name)]
public sealed class FormationAllocationTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(8)]
    [InlineData(60)]
    [InlineData(400)]
    [InlineData(1000)]
    public void A_formation_reserved_for_a_mass_grows_to_it_on_the_levels_and_rings_it_reserved(int mass)
    {
        using var f = FormationFixture.Create();
        var formation = f.Formation;
        formation.SetSkin(f.Skin);
        formation.Reserve(mass);
        int[][] Rings() => formation.Levels.Select(l => l.Rows.Select(r => r.Elements.Capacity).ToArray()).ToArray();
        var reserved = Rings();

        formation.Increase(mass);

        Assert.Equal(mass, formation.Humans.Count + 1);
        Assert.Equal(reserved, Rings());
    }

    [Fact]
    public void Growing_to_a_thousand_members_and_shrinking_to_the_leader_allocates_nothing_once_the_pools_hold_the_members()
    {
        using var f = FormationFixture.Create();
        var positions = new List<Vector3>(1000);
        var arrivals = new List<Vector3>(8);
        var formation = f.Formation;
        var frontHalf = new Bounds(formation.Position + new Vector3(0f, 0f, 50f), new Vector3(100f, 100f, 100f));

        // As in play, frames pass between the changes (the update passes apply their buffers and members walk).
        void GrowAndShrink()
        {
            for (var i = 0; i < 999; i++)
            {
                if (i % 100 == 0)
                {
                    arrivals.Clear();
                    arrivals.Add(formation.Position + new Vector3(3f, 0f, 0f));
                    formation.Increase(arrivals);
                    f.Tw.Step();
                }
                else
                {
                    formation.Increase(1);
                }
            }
            f.Tw.Step();
            while (formation.Humans.Count > 500)
                formation.KillRandom(1);
            f.Tw.Step();
            for (var i = 0; i < 100; i++)
                formation.KillRandomInBounds(frontHalf);
            f.Tw.Step();
            // The ground level goes to an absorbing crowd; the rest are killed, all but the leader.
            formation.RemoveOverlap(new Bounds(formation.Position, new Vector3(100f, 0.3f, 100f)), positions);
            f.Tw.Step();
            formation.KillRandom(formation.Humans.Count);
            f.Tw.Step();
        }

        // Whole lives first, so that pools, levels, rows and buffers have grown to their size. How
        // many stains a life leaves varies with how many visible humans die, so a few lives pass
        // before the stain pool reaches its high-water mark.
        for (var life = 0; life < 4; life++)
        {
            formation.SetSkin(f.Skin);
            formation.Increase(1);
            GrowAndShrink();
            formation.Cleanup();
            Hub.Cleanup.Fire();
        }
        formation.SetSkin(f.Skin);
        formation.Increase(1);
        f.Tw.Frames(2);

        // Each round ends as it starts, with the leader alone.
        var allocated = Allocations.OfSteady(GrowAndShrink);

        Assert.Equal(0, allocated);
        Assert.Empty(formation.Humans);
        Assert.NotNull(formation.Leader);
        Assert.True(positions.Count > 0);
    }
}
