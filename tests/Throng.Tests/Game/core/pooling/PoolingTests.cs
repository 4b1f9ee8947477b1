/*
 * Tests the object pools through the static `PoolingExt` calls that game code uses, and checks the
 * results on the poolers of a `PoolingScene`. An element is created once, commissioned when taken
 * and decommissioned when returned, and its pool keeps it in either the available or the in-use
 * collection. The tests cover that cycle, trimming and growing, automatic reclaiming, pre-warming
 * at load and over several frames, and failures. `PoolingExt` and `Hub` are static, so each test
 * starts its own world and, apart from the one for missing poolers, builds its managers there
 * before taking anything.
 */
using System.Numerics;
using Pooling;
using SignalsFramework;
using Throng.Engine.Diagnostics;
using Throng.Engine.Scene;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Game.Core.Pooling;

[Collection(SceneCollection.Name)]
public sealed class PoolingTests
{
    private static readonly ObjectTemplate _thing = PoolingScene.ThingTemplate;
    /// <summary>
    /// A distinctive far-off position, so an element found there can only have been placed by
    /// pre-warming.
    /// </summary>
    private static readonly Vector3 _parking = new(2000f, 2000f, 2000f);

    [Fact]
    public void Taking_returning_and_taking_again_reuses_the_instance_placed_anew_and_commissioned_again()
    {
        using var tw = TestWorld.Create();
        var scene = PoolingScene.Build(tw);

        // No pool exists for the template yet, so this first request creates both the pool and its
        // first element.
        var first = PoolingExt.Pool<Thing>(_thing, new Vector3(1f, 0f, 2f))!;
        Assert.Equal(["create", "commission"], first.Journal); // creation hooks before Commission
        Assert.True(first.IsCommissioned && first.Node.ActiveInHierarchy);
        Assert.Equal(new Vector3(1f, 0f, 2f), first.Transform.Position);
        var pool = scene.Generic.GetPool(_thing)!;
        // `PoolRef` is how an element finds its way back: it carries the id of the pool that must
        // receive it.
        Assert.Equal(pool.Id, first.PoolRef);
        Assert.Same(pool.Parent, first.Transform.Parent);

        first.Decommission();
        Assert.False(first.IsCommissioned || first.Node.ActiveSelf);
        // The pair reads as available and in use. An element must move from one to the other,
        // never be counted in both.
        Assert.Equal((1, 0), (pool.AvailableElementsCount, pool.InUseElements.Count));

        var holder = tw.World.CreateNode("holder");
        // The holder stands away from the origin on purpose. If the position were taken as local,
        // the element would end up at x = 10 instead of 0.
        holder.Transform.Position = new Vector3(10f, 0f, 0f);
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        var again = PoolingExt.Pool<Thing>(_thing, new Vector3(0f, 0f, 5f), rotation, holder.Transform, keepWorldPose: false)!;
        Assert.Same(first, again);
        Assert.Equal(2, again.Count("commission"));
        // Reuse commissions the element again but does not create it again, so set-up that has to
        // be repeated belongs in `OnCommission`.
        Assert.Equal(1, again.Count("create"));
        Assert.Same(holder.Transform, again.Transform.Parent);
        Assert.Equal(new Vector3(0f, 0f, 5f), again.Transform.Position); // world position set after parenting
        // Compares rotations by their dot product, which is 1 for equal unit quaternions, so small
        // rounding in the transform does not matter.
        Assert.True(Quaternion.Dot(rotation, again.Transform.Rotation) > 0.9999f);
        Assert.Equal((0, 1), (pool.AvailableElementsCount, pool.InUseElements.Count));

        var second = PoolingExt.Pool<Thing>(_thing)!;
        Assert.NotSame(first, second); // nothing available: the pool grows by one
        Assert.Equal(2, scene.Generic.GetTotalObjectCount(_thing));
    }

    [Fact]
    public void Returning_twice_leaves_one_available_entry_and_a_foreign_pool_reference_is_refused()
    {
        using var tw = TestWorld.Create();
        var scene = PoolingScene.Build(tw);
        var thing = PoolingExt.Pool<Thing>(_thing)!;
        thing.Decommission();
        // The second and third returns must do nothing. A second available entry for the same
        // element would let two callers take it at once.
        thing.Decommission();
        PoolingExt.ReturnToPool(thing);
        var pool = scene.Generic.GetPool(_thing)!;
        Assert.Equal((1, 0), (pool.AvailableElementsCount, pool.InUseElements.Count));
        Assert.Equal(1, thing.Count("decommission"));

        var taken = PoolingExt.Pool<Thing>(_thing)!;
        // Points the element at a pool id that this pooler does not have.
        taken.PoolRef = pool.Id + 1000;
        var ex = Assert.Throws<InvalidOperationException>(() => PoolingExt.ReturnToPool(taken));
        Assert.Contains("GenericPooler:: (Pools) ", ex.Message, StringComparison.Ordinal);
        // The refusal must come before any change: the element stays commissioned and listed as in
        // use, so it is not lost between the two collections.
        Assert.True(taken.IsCommissioned);
        Assert.Contains(taken, pool.InUseElements);
    }

    [Fact]
    public void Pools_have_identities_unique_across_poolers_and_worlds()
    {
        // The set outlives both worlds, so an id used again by the second world makes `Add` return
        // false.
        var ids = new HashSet<int>();
        for (var w = 0; w < 2; w++)
        {
            using var tw = TestWorld.Create();
            var scene = PoolingScene.Build(tw);
            var other = new ObjectTemplate("other", root => root.AddComponent<Thing>());
            Assert.True(ids.Add(scene.Generic.InstantiatePool(_thing).Id));
            Assert.True(ids.Add(scene.Generic.InstantiatePool(other).Id));
            // The same template has one pool in each pooler. Their ids must differ, or a returned
            // element could land in the wrong one.
            Assert.True(ids.Add(scene.Auto.InstantiatePool(_thing).Id));
        }
    }

    /// <summary>
    /// The columns are available before, target, available after, destroyed and created. With 8
    /// available and a target of 5, 3 are destroyed; with 3 available, 2 are created.
    /// </summary>
    [Theory]
    [InlineData(8, 5, 5, 3, 0)]
    [InlineData(3, 5, 5, 0, 2)]
    [InlineData(5, 5, 5, 0, 0)]
    [InlineData(0, 4, 4, 0, 4)]
    [InlineData(4, 0, 4, 0, 0)]
    public void Sustaining_trims_or_grows_the_available_elements(int before, int target, int after, int destroyed, int created)
    {
        using var tw = TestWorld.Create();
        var scene = PoolingScene.Build(tw);
        // Taken before the pool is filled, so it is the pool's first element and would be counted
        // as created later if it came after the snapshot.
        var inUse = PoolingExt.Pool<Thing>(_thing); // in use: never trimmed, not counted
        // Skipped for 0, so that row starts with a pool holding only the element in use.
        if (before > 0)
            PoolingExt.SustainPool(_thing, before, _parking);
        // A snapshot taken before the call under test. Comparing against it tells which elements
        // were destroyed and which are new. Inactive ones must be included, since waiting elements
        // are inactive.
        var existing = new List<Thing>();
        tw.World.FindAll(existing, includeInactive: true);

        PoolingExt.SustainPool(_thing, target, _parking);

        var pool = scene.Generic.GetPool(_thing)!;
        Assert.Equal(after, pool.AvailableElementsCount);
        Assert.Equal(destroyed, existing.Count(t => t.IsDestroyed));
        Assert.False(inUse!.IsDestroyed);
        var now = new List<Thing>();
        tw.World.FindAll(now, includeInactive: true);
        var fresh = now.Except(existing).ToList();
        Assert.Equal(created, fresh.Count);
        foreach (var t in fresh)
        {
            // Pre-warmed: created now, not commissioned, inactive, parked under the pool's node.
            Assert.Equal(["create"], t.Journal);
            Assert.False(t.IsCommissioned || t.Node.ActiveSelf || t.UsesAutoPool);
            Assert.Same(pool.Parent, t.Transform.Parent);
            Assert.Equal(_parking, t.Transform.Position);
        }
    }

    /// <summary>
    /// Both elements report themselves finished, but only the automatic pooler looks at that.
    /// Elements of the generic pooler must be returned by their user.
    /// </summary>
    [Fact]
    public void The_automatic_pooler_reclaims_finished_elements_within_its_interval_and_the_generic_one_never()
    {
        using var tw = TestWorld.Create();
        var scene = PoolingScene.Build(tw, s => s.Auto.MoveBackToPoolEachX = 1f);
        tw.Step();
        var sound = PoolingExt.AutoPool<Thing>(_thing)!;
        var busy = PoolingExt.AutoPool<Thing>(_thing)!;
        var generic = PoolingExt.Pool<Thing>(_thing)!;
        Assert.True(sound.UsesAutoPool && !generic.UsesAutoPool);

        sound.Finished = true;
        generic.Finished = true;
        // 55 frames of 0.02 s are 1.1 s, just past the interval of 1 s, so at least one check has
        // run.
        tw.Frames(55, 0.02f); // 1.1 s of fixed steps
        Assert.False(sound.IsCommissioned);
        Assert.Contains(sound, scene.Auto.GetPool(_thing)!.AvailableElements);
        Assert.True(busy.IsCommissioned);
        Assert.True(generic.IsCommissioned);

        // Another 4 s cover several more intervals, which shows that the generic element is not
        // merely reclaimed late.
        tw.Frames(200, 0.02f);
        Assert.True(generic.IsCommissioned);
        Assert.Equal(0, tw.LogSink.Count(LogLevel.Error));
    }

    [Fact]
    public void A_failing_element_in_the_automatic_check_is_logged_and_the_check_runs_again()
    {
        using var tw = TestWorld.Create();
        var scene = PoolingScene.Build(tw, s => s.Auto.MoveBackToPoolEachX = 0.1f);
        var stuck = PoolingExt.AutoPool<Thing>(_thing)!;
        stuck.ThrowOnDecommission = true;
        stuck.Finished = true;
        // 6 frames of 0.02 s are 0.12 s: one interval of 0.1 s has passed but not two, so the
        // error is expected exactly once.
        tw.Frames(6, 0.02f);
        Assert.Equal(1, tw.LogSink.CountContaining("AutoPooler:: (AutoPools)  Internal object error thrown: stuck", LogLevel.Error));

        stuck.ThrowOnDecommission = false;
        // The element is reclaimed on a later check, which shows that the exception neither ended
        // the repeating check nor dropped the element from the pool.
        tw.Frames(6, 0.02f);
        Assert.False(stuck.IsCommissioned);
    }

    [Fact]
    public void The_load_time_pre_warmer_warns_once_per_duplicate_and_fills_its_pools_at_start()
    {
        using var tw = TestWorld.Create();
        var other = new ObjectTemplate("other", root => root.AddComponent<Thing>());
        // Five entries name two templates. Entries three and four repeat `_thing` and the fifth
        // repeats `other`, giving three warnings, two of them for "thing". A duplicate is judged
        // by template alone: the fifth has another count and pooler type.
        var scene = PoolingScene.Build(tw, s => s.PreWarmer.CookObjects.AddRange(
        [
            new PoolData(_thing, 3, PoolType.GenericPooler),
            new PoolData(other, 2, PoolType.AutoPooler),
            new PoolData(_thing, 3, PoolType.GenericPooler),
            new PoolData(_thing, 3, PoolType.GenericPooler),
            new PoolData(other, 1, PoolType.None),
        ]));
        Assert.Equal(3, tw.LogSink.CountContaining("PoolerPreWarmer:: Duplicate of prefab ", LogLevel.Warning));
        Assert.Equal(2, tw.LogSink.CountContaining("PoolerPreWarmer:: Duplicate of prefab thing. Only first one will be used", LogLevel.Warning));
        Assert.Same(scene.PreWarmer, PoolingExt.PoolPreWarmer);
        // The duplicates are reported while the managers are created, but the pools are filled
        // only in the first step after that.
        Assert.Null(scene.Generic.GetPool(_thing)); // nothing before the start step

        tw.Step();
        Assert.Equal(3, scene.Generic.GetPool(_thing)!.AvailableElementsCount);
        // Two elements, not one: the first entry for `other` wins over its later duplicate.
        var autoPool = scene.Auto.GetPool(other)!;
        Assert.Equal(2, autoPool.AvailableElementsCount);
        // Pre-warmed elements must already know that they belong to the automatic pooler, because
        // no `AutoPool` call has touched them yet.
        Assert.All(autoPool.AvailableElements, e => Assert.True(e.UsesAutoPool));

        // A later entry pre-warms at once and replaces the listed one.
        PoolingExt.AddEntryGeneric(_thing, 6);
        // The count is a target, not an addition: the pool goes from 3 to 6, not to 9.
        Assert.Equal(6, scene.Generic.GetPool(_thing)!.AvailableElementsCount);
        Assert.Equal(new PoolData(_thing, 6, PoolType.GenericPooler), scene.PreWarmer.CookObjects[0]);
        PoolingExt.AddEntryAuto(_thing, 1);
        // The generic pool of `_thing` is left out of this: the automatic pooler keeps its own
        // pool for the same template.
        Assert.Equal(1, scene.Auto.GetPool(_thing)!.AvailableElementsCount);
    }

    [Fact]
    public void Pre_warming_over_time_runs_only_while_switched_on_and_spreads_clones_over_frames()
    {
        using var tw = TestWorld.Create();
        var scene = PoolingScene.Build(tw, s =>
        {
            s.PerFrame.ObjectsPerFrame = 4;
            s.PerFrame.SkipFirstFrames = 2;
            s.PerFrame.CookObjects.Add(new PoolData(_thing, 10, PoolType.GenericPooler));
        });
        Assert.True(PoolingExt.ShouldPreloadOverTime); // switched on by the game logic at creation
        // The start of a game switches pre-warming off, and the request for the lobby below
        // switches it on again. No step has run yet, so no clone has been made.
        Hub.GameStarted.Fire();
        Assert.False(PoolingExt.ShouldPreloadOverTime);
        tw.Frames(30);
        // 30 frames are far more than the 2 skipped at the start, so zero clones can only come
        // from the switch.
        Assert.Equal(0, scene.Generic.GetTotalObjectCount(_thing));

        Hub.RequestLobbyTransition.Fire();
        var counts = new List<int>();
        for (var i = 0; i < 10; i++)
        {
            tw.Step();
            // Sampled after each step, so the list shows in which frame the clones appear. At 4
            // per frame, 10 clones come as 4, 4 and 2.
            counts.Add(scene.Generic.GetTotalObjectCount(_thing));
        }
        // One entry per frame, then a frame without work: 4, -, 8, -, 10.
        Assert.Equal([4, 4, 8, 8, 10, 10, 10, 10, 10, 10], counts);
        Assert.Equal(10, scene.Generic.GetPool(_thing)!.AvailableElementsCount);
    }

    [Fact]
    public void A_sweep_once_begun_runs_to_its_end_even_when_switched_off()
    {
        using var tw = TestWorld.Create();
        var other = new ObjectTemplate("other", root => root.AddComponent<Thing>());
        var scene = PoolingScene.Build(tw, s =>
        {
            s.PerFrame.ObjectsPerFrame = 1;
            s.PerFrame.SkipFirstFrames = 0;
            s.PerFrame.CookObjects.AddRange([new PoolData(_thing, 3, PoolType.GenericPooler), new PoolData(other, 3, PoolType.AutoPooler)]);
        });
        // A sweep goes through the list from its end, so `other` gets its clone before `_thing`.
        tw.Step(); // the sweep begins with the last entry
        Assert.Equal((0, 1), (scene.Generic.GetTotalObjectCount(_thing), scene.Auto.GetTotalObjectCount(other)));
        PoolingExt.ShouldPreloadOverTime = false;
        tw.Step(); // the head entry is still visited
        Assert.Equal((1, 1), (scene.Generic.GetTotalObjectCount(_thing), scene.Auto.GetTotalObjectCount(other)));
        // With the switch off no new sweep begins. Both counts stay at 1, well short of the 3
        // asked for.
        tw.Frames(20);
        Assert.Equal((1, 1), (scene.Generic.GetTotalObjectCount(_thing), scene.Auto.GetTotalObjectCount(other)));

        // Switching on again resumes from what the pools already hold: each gets the 2 clones
        // still missing and then stops at 3.
        PoolingExt.ShouldPreloadOverTime = true;
        tw.Frames(20);
        Assert.Equal((3, 3), (scene.Generic.GetTotalObjectCount(_thing), scene.Auto.GetTotalObjectCount(other)));
        Assert.True(scene.Auto.GetPool(other)!.AvailableElements.All(e => e.UsesAutoPool));
    }

    /// <summary>
    /// The faulty entry stands first in the list and is therefore visited second, after `other` has
    /// had its one clone of that sweep.
    /// </summary>
    [Fact]
    public void An_entry_without_a_pooler_type_ends_pre_warming_over_time()
    {
        using var tw = TestWorld.Create();
        var other = new ObjectTemplate("other", root => root.AddComponent<Thing>());
        var scene = PoolingScene.Build(tw, s =>
        {
            s.PerFrame.ObjectsPerFrame = 1;
            s.PerFrame.SkipFirstFrames = 0;
            s.PerFrame.CookObjects.AddRange([new PoolData(_thing, 5, PoolType.None), new PoolData(other, 4, PoolType.GenericPooler)]);
        });
        tw.Frames(30);
        // One error over 30 frames shows that the routine ended. Had it gone on, the error would
        // repeat with each sweep and `other` would have reached 4.
        Assert.Equal(1, tw.LogSink.CountContaining("has no pooler type", LogLevel.Error));
        Assert.Equal(1, scene.Generic.GetTotalObjectCount(other)); // one clone before the routine ended
    }

    [Fact]
    public void Forced_decommission_returns_every_element_in_use_and_destroyed_elements_are_forgotten()
    {
        using var tw = TestWorld.Create();
        var scene = PoolingScene.Build(tw);
        var other = new ObjectTemplate("other", root => root.AddComponent<Thing>());
        var a = PoolingExt.Pool<Thing>(_thing)!;
        var b = PoolingExt.Pool<Thing>(other)!;
        var c = PoolingExt.Pool<Thing>(other)!;
        // Destroyed while in use, without being returned. The pool has to drop it, or the forced
        // decommission below would touch a dead object.
        tw.World.Destroy(c.Node);
        Assert.Equal(1, scene.Generic.GetTotalObjectCount(other));

        PoolingExt.ForceDecommissionAll();
        Assert.False(a.IsCommissioned || b.IsCommissioned);
        // Two elements of `other` were taken, but only `b` lives to be returned.
        Assert.Equal(1, scene.Generic.GetPool(other)!.AvailableElementsCount);
        Assert.False(scene.Generic.GetPool(_thing)!.HasInUseElements);
    }

    [Fact]
    public void An_element_on_a_descendant_can_be_taken_but_not_pre_warmed()
    {
        using var tw = TestWorld.Create();
        var scene = PoolingScene.Build(tw);
        // The component sits on a child, so the pool has to search below the root for it when an
        // element is taken.
        var nested = new ObjectTemplate("nested", root => root.CreateChild("body").AddComponent<Thing>());
        var thing = PoolingExt.Pool<Thing>(nested, new Vector3(3f, 0f, 0f))!;
        Assert.Equal("body", thing.Node.Name);
        Assert.True(thing.IsCommissioned);
        Assert.Equal(new Vector3(3f, 0f, 0f), thing.Transform.Position);
        var pool = scene.Generic.GetPool(nested)!;
        // The earlier element must still be the only one in use before pre-warming is tried, so
        // the failure below is measured against a known state.
        Assert.Same(thing, Assert.Single(pool.InUseElements));

        PoolingExt.SustainPool(nested, 2, _parking);
        Assert.Equal(1, tw.LogSink.CountContaining("nested has no pool element on its root", LogLevel.Error));
        // A failed pre-warm leaves no half-usable element among the available ones.
        Assert.Equal(0, pool.AvailableElementsCount);
    }

    [Fact]
    public void Without_registered_poolers_requests_log_and_give_nothing()
    {
        // No `PoolingScene` is built, so the static helpers find no live pooler. The three
        // requests below must each log one error and must not throw.
        using var tw = TestWorld.Create();
        Assert.Null(PoolingExt.Pool<Thing>(_thing));
        Assert.Null(PoolingExt.AutoPool<Thing>(_thing));
        PoolingExt.AddEntryGeneric(_thing, 2);
        Assert.Equal(3, tw.LogSink.CountContaining("PoolingExt:: no live", LogLevel.Error));
    }

    [Fact]
    public void The_scene_tears_down_without_errors_while_elements_are_in_use_or_waiting()
    {
        // Declared without `using`, because the world is disposed by hand in the middle of the
        // test and its log is checked straight afterwards.
        var tw = TestWorld.Create();
        PoolingScene.Build(tw);
        PoolingExt.SustainPool(_thing, 3, _parking);
        var holder = tw.World.CreateNode("level");
        // Puts an element in use under a node outside the pool, so teardown meets elements in both
        // places, in whatever order the nodes are destroyed.
        PoolingExt.Pool<Thing>(_thing, holder.Transform, keepWorldPose: true);
        var sink = tw.LogSink;
        tw.World.Dispose();
        Assert.Equal(0, sink.Count(LogLevel.Error));
        tw.Dispose();
    }

    [Fact]
    public void Taking_and_returning_a_pooled_element_allocates_nothing()
    {
        using var tw = TestWorld.Create();
        PoolingScene.Build(tw);
        var holder = tw.World.CreateNode("holder");
        var quiet = new ObjectTemplate("quiet", root => root.AddComponent<QuietThing>());
        // Two elements, because `Cycle` holds two at a time. With fewer the pool would have to
        // grow, and creating an element allocates.
        PoolingExt.SustainPool(quiet, 2, _parking);
        for (var i = 0; i < 10; i++)
            Cycle(quiet, holder.Transform, i);

        // The measured batch uses the same calls as the warm-up, so collections have reached their
        // size and only the cost of each cycle counts.
        var allocated = Allocations.OfSteady(() =>
        {
            for (var i = 0; i < 1000; i++)
                Cycle(quiet, holder.Transform, i);
        });
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Takes one element under the pool's own node and one under `holder`, so both forms of the
    /// call and the move to another parent are measured. Both are returned at the end, which leaves
    /// the pool as it was for the next round.
    /// </summary>
    private static void Cycle(ObjectTemplate template, Transform holder, int i)
    {
        var a = PoolingExt.Pool<QuietThing>(template, new Vector3(i, 0f, 0f))!;
        var b = PoolingExt.Pool<QuietThing>(template, new Vector3(0f, 0f, i), Quaternion.Identity, holder, keepWorldPose: false)!;
        a.Decommission();
        b.Decommission();
    }

    /// <summary>
    /// Has no journal, unlike `Thing`, whose growing list would itself allocate and spoil the
    /// measurement.
    /// </summary>
    private sealed class QuietThing : PooledComponent
    {
    }
}
