/*
 * Checks how a PyramidLevel hands out places on concentric rings and what happens to the members
 * placed there. Fill builds a level under an offset pyramid node and calls TouchElement until the
 * level reports itself full or a limit is reached, collecting the returned slots. The tests then
 * compare those slots and the level's rows with ring sizes and angles worked out independently.
 * The last two build on the same call to show re-parenting, and that slot use counts onward until
 * Clear.
 */
using System.Numerics;
using Pyramids;
using Throng.Engine.Scene;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Game.Gameplay.Crowds.Pyramids;

[Collection(SceneCollection.Name)]
public sealed class PyramidLevelTests
{
    private const float _r = 0.25f;

    private static Human Element(TestWorld tw, int i) => tw.World.CreateNode($"member {i}").AddComponent<Human>();

    /// <summary>Fills a level of <paramref name="maxRows"/> rings at height 0.7 until it is full (or <paramref name="limit"/> slots), recording each slot.</summary>
    private static (PyramidLevel Level, List<Vector3> Slots, Transform Pyramid) Fill(TestWorld tw, int maxRows, int limit = 10_000)
    {
        var pyramid = tw.World.CreateNode("pyramid").Transform;
        // The pyramid stands away from the origin, yet the slots are later measured around the
        // origin, which proves that TouchElement returns positions local to the pyramid.
        pyramid.Position = new Vector3(5f, 0f, -3f);
        var level = new PyramidLevel(pyramid, 0.7f, _r) { MaxRows = maxRows };
        var slots = new List<Vector3>();
        // The limit serves two ends: it stops the loop if a level never reports itself full, and
        // it lets a test ask for a partly filled level.
        while (!level.IsFull && slots.Count < limit)
            slots.Add(level.TouchElement(Element(tw, slots.Count), forceTranslate: true));
        return (level, slots, pyramid);
    }

    [Fact]
    public void Rings_hold_one_then_trunc_two_pi_times_ring_minus_one_slots_on_their_own_radius()
    {
        using var tw = TestWorld.Create();
        // Ring n holds trunc(2π × (n − 1)) slots, so ring 5 gives trunc(25.13) = 25. The formula
        // yields 0 for ring 1, which holds one slot instead.
        int[] expected = [1, 6, 12, 18, 25, 31, 37, 43, 50, 56, 62];
        var (level, slots, _) = Fill(tw, maxRows: expected.Length);

        Assert.Equal(expected.Length, level.RowsCount);
        var first = 0;
        for (var ring = 1; ring <= expected.Length; ring++)
        {
            var row = level.Rows[ring - 1];
            Assert.Equal(expected[ring - 1], row.Elements.Count);
            // Rings 1 and 2 share the radius 0.25, and ring 3 is the first to lie further out, at
            // 0.5.
            var radius = ring == 1 ? _r : (ring - 1) * _r;
            for (var k = 0; k < expected[ring - 1]; k++)
            {
                var slot = slots[first + k];
                Assert.Equal(0.7f, slot.Y, 5);
                Assert.True(MathF.Abs(new Vector2(slot.X, slot.Z).Length() - radius) < 1e-4f, $"ring {ring} slot {k} at {slot}");
                // Equal steps from +z: slot k sits k × 360/n degrees round.
                var angle = 2f * MathF.PI * k / expected[ring - 1];
                // Angles run from +z toward −x: slot 1 of ring 2 is 60 degrees round, at about
                // (−0.217, 0.7, 0.125).
                Assert.True(Vector3.Distance(slot, new Vector3(-radius * MathF.Sin(angle), 0.7f, radius * MathF.Cos(angle))) < 1e-3f,
                    $"ring {ring} slot {k} at {slot}");
            }
            first += expected[ring - 1];
        }
        // Ring 2 starts on the very point of ring 1's slot.
        Assert.Equal(slots[0], slots[1]);
    }

    /// <summary>
    /// Each capacity is a running sum of the ring sizes: 1 + 6 = 7, then + 12 = 19, + 18 = 37, + 25
    /// = 62, + 31 = 93 and + 37 = 130.
    /// </summary>
    [Theory]
    [InlineData(2, 7)]
    [InlineData(3, 19)]
    [InlineData(4, 37)]
    [InlineData(5, 62)]
    [InlineData(6, 93)]
    [InlineData(7, 130)]
    public void A_level_holds_the_sum_of_its_rings_and_then_hands_out_nothing(int maxRows, int capacity)
    {
        using var tw = TestWorld.Create();
        var (level, slots, _) = Fill(tw, maxRows);

        Assert.Equal(capacity, slots.Count);
        Assert.Equal(capacity, level.ElementsCount);
        var extra = Element(tw, -1);
        // Zero cannot be mistaken for a real slot here, because the slots of this level lie at
        // height 0.7.
        Assert.Equal(Vector3.Zero, level.TouchElement(extra, forceTranslate: true));
        Assert.Equal(capacity, level.ElementsCount);
        Assert.DoesNotContain(level.Rows, r => r.Elements.Contains(extra));
    }

    [Fact]
    public void Placed_members_move_under_the_pyramid_keeping_their_world_place_unless_forced()
    {
        using var tw = TestWorld.Create();
        var pyramid = tw.World.CreateNode("pyramid").Transform;
        pyramid.Position = new Vector3(5f, 0f, -3f);
        var level = new PyramidLevel(pyramid, 0f, _r);
        var walker = Element(tw, 0);
        walker.Transform.Position = new Vector3(1f, 0f, 1f);
        var forced = Element(tw, 1);

        var slot = level.TouchElement(walker, forceTranslate: false);
        level.TouchElement(forced, forceTranslate: true);

        Assert.Same(pyramid, walker.Transform.Parent);
        Assert.Equal(new Vector3(1f, 0f, 1f), walker.Transform.Position);
        // The slot is returned even though the unforced walker stays put, so the caller can still
        // move it there. The forced member below takes the second slot, which is the same point.
        Assert.Equal(new Vector3(0f, 0f, _r), slot);
        Assert.Same(pyramid, forced.Transform.Parent);
        Assert.Equal(new Vector3(0f, 0f, _r), forced.Transform.LocalPosition);
    }

    [Fact]
    public void A_detached_member_leaves_its_slot_used_until_the_level_is_cleared()
    {
        using var tw = TestWorld.Create();
        var (level, _, _) = Fill(tw, maxRows: 3, limit: 5);
        // A second level filled one slot further supplies the expected sixth place. The levels
        // have separate pyramids, but local slots can be compared directly.
        var (_, untouched, _) = Fill(tw, maxRows: 3, limit: 6);
        var second = level.Rows[1].Elements[0];

        Assert.True(level.DetouchElement(second));
        Assert.False(level.DetouchElement(second));
        // The count stays at 5 after the removal, so the next member gets slot index 5 and not the
        // vacated index 1.
        Assert.Equal(5, level.ElementsCount);
        var next = level.TouchElement(Element(tw, 99), forceTranslate: true);
        Assert.True(Vector3.Distance(untouched[5], next) < 1e-5f, $"{next} should be the sixth slot {untouched[5]}");

        level.Clear();
        Assert.Equal(0, level.ElementsCount);
        Assert.Equal(1, level.RowsCount);
        // Clear also drops the limit of 3 rings set by Fill back to 2, so a caller that wants more
        // rings has to set MaxRows again.
        Assert.Equal(2, level.MaxRows);
        Assert.All(level.Rows, r => Assert.Empty(r.Elements));
        Assert.Equal(new Vector3(0f, 0.7f, _r), level.TouchElement(Element(tw, 100), forceTranslate: true));
    }
}
