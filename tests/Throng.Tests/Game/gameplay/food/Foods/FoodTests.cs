/*
 * Checks the life of a food item: where it strolls, how it turns, how it leaves play and how it
 * holds path answers. Items come from the fixture's pool, and the tests either call the walker
 * directly or step the world and compare positions, animation states and claims. Removal is
 * watched through the hub's signals, which must fire once per life of an item, whichever call ends
 * it. The lobby test relies on order: the level is built first, and GameStarted is fired only
 * after the idle phase has been checked.
 */
using System.Numerics;
using Data.Contracts;
using SignalsFramework;
using Throng.Engine.Navigation;
using Throng.Engine.Physics;
using Throng.Engine.Scene;
using Throng.Tests.Support;
using Xunit;
using FoodItem = Foods.Food;

namespace Throng.Tests.Game.Gameplay.Food.Foods;

[Collection(SceneCollection.Name)]
public sealed class FoodTests
{
    private const int _idleState = 0;
    private const int _runState = 1; // the everyday food walks rather than runs

    /// <summary>
    /// Walker positions as offsets from the arena's centre (the arena is 40 wide, destinations are
    /// drawn within 10): near an edge the mean destination falls back inwards along that axis.
    /// </summary>
    [Theory]
    [InlineData(19f, 19f)] // a corner
    [InlineData(-19f, 0f)] // the left edge
    [InlineData(27f, -27f)] // beyond a corner, where a walker stands before it is teleported
    [InlineData(0f, 0f)] // the middle: no drift
    public void Destinations_are_drawn_around_the_walker_and_clamped_to_the_level_square(float dx, float dz)
    {
        using var f = FoodFixture.Create();
        var food = f.Food(FoodFixture.Centre + new Vector3(dx, 0f, dz));
        var own = food.Position;
        // These bounds are only 1 unit high around the arena's floor, so the containment check
        // below sets the walker's Y to 0 and judges X and Z alone.
        var square = FoodFixture.Arena;
        var sum = Vector3.Zero;
        // With uniform draws within ±10 the mean of 400 has a standard error of about 5.8 / 20 =
        // 0.29, far inside the margins used below.
        const int draws = 400;
        for (var i = 0; i < draws; i++)
        {
            var d = food.Walker!.FindDestRelativelyToSelf();
            Assert.InRange(d.X, square.Min.X, square.Max.X);
            Assert.InRange(d.Z, square.Min.Z, square.Max.Z);
            Assert.Equal(FoodFixture.Centre.Y, d.Y);
            // Clamping only ever moves a point toward the square, so every destination is also
            // within the walker's own square when the walker stands inside the arena.
            if (square.Contains(own with { Y = 0f }))
            {
                Assert.InRange(d.X, own.X - 10f, own.X + 10f);
                Assert.InRange(d.Z, own.Z - 10f, own.Z + 10f);
            }
            sum += d - own;
        }
        var mean = sum / draws;
        foreach (var (axis, offset) in new[] { ("x", dx), ("z", dz) })
        {
            var m = axis == "x" ? mean.X : mean.Z;
            // The drift points against the offset. At 19 just 1 unit is left before the edge, so
            // uniform draws from −10 to 10 are cut at +1 and average about −2; at 0 nothing is cut
            // and no drift is expected.
            var expected = -MathF.Sign(offset);
            if (expected == 0)
                Assert.True(MathF.Abs(m) < 1.5f, $"{axis}: no drift expected, mean {m:0.00}");
            else
                Assert.True(MathF.Sign(m) == expected && MathF.Abs(m) > 1f, $"{axis}: drift {expected} expected, mean {m:0.00}");
        }
    }

    [Fact]
    public void The_heading_turns_by_the_interpolation_speed_per_tick_at_most()
    {
        using var f = FoodFixture.Create();
        // About 174 degrees away from the first heading. The small z part gives the turn a
        // definite side, which an exact reversal would lack.
        var target = Vector3.Normalize(new Vector3(-1f, 0f, 0.1f)); // almost a reversal
        var sharp = f.Food(FoodFixture.Centre).Walker!;
        // The slow walker needs its own template, since the turning speed comes from the walker
        // data.
        var gentle = f.Food(FoodFixture.Centre + Vector3.UnitX, f.FoodVariant("Slow turner", w => w with { MoveDirInterpolationSpeed = 0.5f })).Walker!;

        foreach (var walker in new[] { sharp, gentle })
            walker.SetMovementDirection(Vector3.UnitX * 3f); // from no heading, the first snaps (a length never counts)
        Assert.Equal(Vector3.UnitX, sharp.MovementDirection);
        Assert.Equal(Vector3.UnitX, gentle.MovementDirection);

        sharp.SetMovementDirection(target * 7f);
        Assert.True(Vector3.Distance(target, sharp.MovementDirection) < 1e-5f, "at 5 two unit headings are never further apart: one tick");

        var ticks = 0;
        var sideways = false;
        var before = Angle(gentle.MovementDirection, target);
        // The cap of 100 ends the loop if the heading never arrives, and the range check on the
        // ticks then fails.
        while (Vector3.Distance(gentle.MovementDirection, target) > 1e-5f && ticks < 100)
        {
            gentle.SetMovementDirection(target);
            ticks++;
            var heading = gentle.MovementDirection;
            Assert.Equal(1f, heading.Length(), 4);
            var angle = Angle(heading, target);
            Assert.True(angle < before, $"tick {ticks}: the heading comes closer to the target ({angle:0.0} after {before:0.0} degrees)");
            before = angle;
            // A dot product below 0.5 in size means 60 to 120 degrees from the target. One such
            // tick proves that the heading swings round instead of flipping over.
            sideways |= MathF.Abs(Vector3.Dot(heading, target)) < 0.5f;
        }
        // The lower bound rules out a snap to the target, and the upper one a turn that barely
        // progresses.
        Assert.InRange(ticks, 3, 30);
        Assert.True(sideways, "the reversal passes through sideways headings");
    }

    [Fact]
    public void Removal_forgets_the_pursuers_and_is_announced_once_whatever_ends_it()
    {
        using var f = FoodFixture.Create();
        var removals = new List<string>();
        // Both handlers write to one list, so it also records the order: the food signal comes
        // before the target signal.
        Hub.FoodRemoved.Subscribe(food => removals.Add($"food {((Component)food).Node.Name}"));
        Hub.TargetRemoved.Subscribe(target => removals.Add("target"));
        var a = new Pursuer(f.World);
        var b = new Pursuer(f.World);

        var food = f.Food(FoodFixture.Centre);
        food.AddCrowdPursuer(a);
        // Adding the same pursuer twice counts once, which is why the total below is 2 and not 3.
        food.AddCrowdPursuer(a);
        food.AddCrowdPursuer(b);
        Assert.Equal(2, food.CurrentCrowdPursuers);
        Assert.True(food.CanBeConsumed && food.RealObject!.HasFakes);

        food.Decommission();
        Assert.Equal(0, food.CurrentCrowdPursuers);
        Assert.Equal(["food Food", "target"], removals);
        Assert.False(food.CanBeConsumed || food.Node.ActiveSelf || food.RealObject!.HasFakes);
        // The item is already out of play, so neither a second Decommission nor a Consume may
        // announce it again; the list stays at 2 entries.
        food.Decommission();
        food.Consume();
        Assert.Equal(2, removals.Count);

        // Eaten: the same item comes back from its pool, dynamic and in play again.
        removals.Clear();
        var again = f.Food(FoodFixture.Centre);
        // Getting the same instance back shows that Decommission returned it to the pool, and that
        // its earlier state has to be reset on reuse.
        Assert.Same(food, again);
        again.AddCrowdPursuer(a);
        again.Consume();
        again.Consume();
        Assert.Equal(["food Food", "target"], removals);
        Assert.Equal(0, again.CurrentCrowdPursuers);
        var body = again.GetComponent<Rigidbody>()!;
        Assert.True(body.IsKinematic, "eaten food turns kinematic");
        // Taking the item out again is what makes the body dynamic. The reference fetched earlier
        // stays valid because the instance is the same.
        Assert.Same(again, f.Food(FoodFixture.Centre));
        Assert.False(body.IsKinematic);
        Assert.True(again.CanBeConsumed && again.RealObject!.HasFakes);
    }

    [Fact]
    public void Food_laid_out_in_the_lobby_stands_idle_until_the_match_starts_then_strolls_with_its_fakes_in_step()
    {
        using var f = FoodFixture.Create(initialFood: 8, maxFood: 8); // no refill takes the parked item back out
        f.BuildLevel([FoodFixture.Arena]);
        var items = f.FoodInPlay();
        Assert.Equal(8, items.Count);
        // One item is put back before the match starts, to show that GameStarted reaches only food
        // that is in play.
        var parked = items[^1];
        parked.Decommission(); // back in its pool: the match start leaves it alone
        items.Remove(parked);
        var start = items.Select(i => i.Position).ToList();

        // At the 60 frames a second implied by the 180 frames and 3 s below, this is 1.5 s of
        // waiting, after which positions must be exactly equal.
        f.Tw.Frames(90);
        Assert.All(items, i => Assert.False(i.Walker!.IsWandering));
        Assert.All(items, i => Assert.Equal(_idleState, Animator(i).CurrentStateIndex));
        Assert.All(items, i => Assert.All(i.RealObject!.Fakes, fake => Assert.Equal(_idleState, fake.ShaderAnimator!.CurrentStateIndex)));
        Assert.Equal(start, items.Select(i => i.Position));

        Hub.GameStarted.Fire();
        // Adds up the distance of each frame rather than the net displacement, so an item that
        // turns back still counts as having walked.
        var travelled = new float[items.Count];
        for (var frame = 0; frame < 180; frame++)
        {
            var before = items.Select(i => i.Position).ToArray();
            f.Tw.Step();
            for (var k = 0; k < items.Count; k++)
                travelled[k] += Vector3.Distance(before[k], items[k].Position);
        }
        Assert.False(parked.Walker!.IsWandering);
        Assert.All(items, i => Assert.True(i.Walker!.IsWandering));
        Assert.All(items, i => Assert.Equal(_runState, Animator(i).CurrentStateIndex));
        Assert.All(items, i => Assert.All(i.RealObject!.Fakes, fake => Assert.Equal(_runState, fake.ShaderAnimator!.CurrentStateIndex)));
        for (var k = 0; k < items.Count; k++)
        {
            Assert.True(travelled[k] > 3f, $"item {k} walked {travelled[k]:0.0} units in 3 s");
            Assert.NotNull(items[k].Walker!.HeldPath);
            // The comparison allows a small distance, because the forward vector is derived from
            // the rotation and may differ from the heading by rounding.
            Assert.Equal(items[k].Walker!.MovementDirection, items[k].Transform.Forward, new Vector3Comparer(1e-4f));
        }
    }

    [Fact]
    public void A_walker_claims_the_answer_it_follows_gives_it_back_for_the_next_and_keeps_its_corners_through_an_error()
    {
        using var f = FoodFixture.Create();
        var food = f.Food(FoodFixture.Centre);
        var walker = food.Walker!;
        var requester = food.GetComponent<PathRequester>()!;
        food.StartWander();
        // A few frames give the first path request time to be made and answered, so that HeldPath
        // is set.
        f.Tw.Frames(3);
        var first = walker.HeldPath!;
        // A count of 1 means that the walker's claim is the only one, so releasing it is enough to
        // recycle the path.
        Assert.Equal(1, first.ClaimCount);
        Assert.False(first.IsRecycled);
        Assert.Equal(first.Waypoints, walker.Path);

        requester.StartPath(food.Position, FoodFixture.Centre + new Vector3(6f, 0f, 6f));
        f.Tw.Step();
        var second = walker.HeldPath!;
        Assert.NotSame(first, second);
        Assert.True(first.IsRecycled, "the answer followed before goes back to the service");
        Assert.Equal(second.Waypoints, walker.Path);
        // A copy of the corners is taken, so the later comparisons still hold old values if the
        // walker changes its own list.
        var corners = walker.Path.ToList();

        var graph = f.World.Paths.Graphs[0];
        // With no grid left the next request fails. The walker then gives back its claim on the
        // second path but goes on along the corners it already had.
        f.World.Paths.RemoveGraph(graph);
        requester.StartPath(food.Position, FoodFixture.Centre);
        f.Tw.Step();
        Assert.Null(walker.HeldPath);
        Assert.True(second.IsRecycled);
        Assert.Equal(corners, walker.Path);
        var at = food.Position;
        f.Tw.Frames(30);
        Assert.True(walker.IsWandering && Vector3.Distance(at, food.Position) > 0.5f, "without answers the walker keeps walking");
        Assert.Equal(corners, walker.Path);

        f.World.Paths.AddGraph(graph);
        // 400 frames are about 6.7 s, longer than the 5 s between requests, so at least one falls
        // due after the grid is back.
        f.Tw.Frames(400); // the next due request (every 5 s) is answered again
        // Kept in a local because HeldPath turns null on Decommission, while the recycled flag
        // still has to be read from the path itself.
        var held = walker.HeldPath;
        Assert.NotNull(held);
        food.Decommission();
        Assert.Null(walker.HeldPath);
        Assert.True(held!.IsRecycled, "switching the item off gives its answer back");
        Assert.Equal(0, f.Tw.LogSink.Count(Throng.Engine.Diagnostics.LogLevel.Warning));
    }

    private static ShaderAnimations.ShaderAnimator Animator(FoodItem food) => food.GetComponent<ShaderAnimations.ShaderAnimator>()!;

    /// <summary>
    /// The angle in degrees. Rounding can push the dot product of two unit vectors slightly past 1,
    /// for which Acos returns NaN, hence the clamp.
    /// </summary>
    private static float Angle(Vector3 a, Vector3 b) => MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * 180f / MathF.PI;

    /// <summary>
    /// A bare pursuer for counting: it has a node of its own for its position, never reports a
    /// timeout and ignores the target it is given.
    /// </summary>
    private sealed class Pursuer(World world) : IPursuer
    {
        private readonly Node _node = world.CreateNode("pursuer");

        public Vector3 Position => _node.Transform.Position;
        public Transform Transform => _node.Transform;

        public bool HasTimeoutFor(ITargetable target) => false;

        public void SetTarget(ITargetable target)
        {
        }
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal and equal values must share a hash, so a
        /// constant is used; a hash of the coordinates could differ between two near points.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
