/*
 * Follows a RealObject and the fakes that stand for it elsewhere in the arena: which zone handles
 * it, where the fakes are placed, how they come from and go back to the pool, and how they take
 * over its look, animation and crowd behaviour. Objects built with ArenaRig.Still have no
 * collider, so the tests call OnZoneEnter and OnZoneExit by hand. Entering a zone only chooses the
 * handler; the fakes are checked after a later step of the TestWorld has let that zone place them.
 * Each test builds its own world and pool, so no state passes between them.
 */
using System.Numerics;
using ClosedSpace;
using ClosedSpace.Objects;
using Crowds;
using Data.Contracts;
using Pooling;
using ShaderAnimations;
using Throng.Engine.Animation;
using Throng.Engine.Mathematics;
using Throng.Engine.Rendering;
using Throng.Engine.Scene;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Game.Gameplay.Arena;

[Collection(SceneCollection.Name)]
public sealed class RealObjectAndFakesTests
{
    /// <summary>
    /// Zones are entered by hand here, so this size does not decide who is inside; only the zone
    /// centres matter for placing fakes.
    /// </summary>
    private static readonly Vector3 _size = new(10f, 10f, 10f);

    [Fact]
    public void The_latest_zone_handles_leaving_it_hands_back_to_the_first_and_a_zone_left_into_the_open_keeps_handling()
    {
        using var tw = TestWorld.Create();
        var rig = ArenaRig.Create(tw);
        var a = rig.Zone("A", new Vector3(40f, 0f, 0f), _size, new Vector3(-60f, 0f, 0f));
        var b = rig.Zone("B", new Vector3(40f, 0f, 40f), _size, new Vector3(-60f, 0f, 40f));
        var real = rig.Still(new Vector3(42f, 0f, 5f));

        // Puts the handling zone, the entered zones in order of entry, and each zone's object
        // count into one string, so a single comparison catches these three records drifting
        // apart.
        string State() => $"{real.HandlingZone?.Node.Name ?? "none"} [{string.Join(",", real.RealZones.Select(z => z.Node.Name))}]"
            + $" A:{a.RealObjects.Count} B:{b.RealObjects.Count}";

        real.OnZoneEnter(a);
        Assert.Equal("A [A] A:1 B:0", State());
        // The newer zone takes over, and A gives up the object although it stays in the entered
        // list. Only the handler counts the object, so two zones never place the same fakes.
        real.OnZoneEnter(b);
        Assert.Equal("B [A,B] A:0 B:1", State());
        real.OnZoneEnter(b); // the same zone reported twice (re-finding, then the physics step) is one entry
        Assert.Equal("B [A,B] A:0 B:1", State());
        real.OnZoneExit(b);
        Assert.Equal("A [A] A:1 B:0", State());
        // Leaving the last zone empties the entered list but keeps A as handler, with the object
        // still counted there. Clearing the handler here would leave the fakes without anything to
        // place them.
        real.OnZoneExit(a);
        Assert.Equal("A [] A:1 B:0", State());

        tw.Step();
        // The object is (2, 0, 5) from A's centre, and the same offset from the fake zone at (-60,
        // 0, 0) gives (-58, 0, 5).
        ArenaRig.AssertNear(new Vector3(-58f, 0f, 5f), real.Fakes[0].Position, "the zone left into the open still places fake 0");

        // Unlike an exit, dropping the zones also clears the handler and removes the object from
        // that zone's list.
        real.DropZones();
        Assert.Equal("none [] A:0 B:0", State());
    }

    [Fact]
    public void A_corner_zone_places_all_three_fakes_every_frame_and_an_edge_zone_only_the_first_parking_the_rest()
    {
        using var tw = TestWorld.Create();
        var rig = ArenaRig.Create(tw);
        // The order of the fake centres fixes which fake goes where: index 0 is across x, 1 across
        // z and 2 diagonal.
        var corner = rig.Zone("corner", new Vector3(45f, 0f, 45f), _size,
            new Vector3(-55f, 0f, 45f), new Vector3(45f, 0f, -55f), new Vector3(-55f, 0f, -55f));
        var edge = rig.Zone("edge", new Vector3(45f, 0f, 20f), _size, new Vector3(-55f, 0f, 20f));
        var real = rig.Still(new Vector3(47f, 0.5f, 44f));
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.8f);
        real.Transform.Rotation = turn;
        real.Transform.LocalScale = new Vector3(2f, 3f, 2f);

        real.OnZoneEnter(corner);
        tw.Step();
        // The object is (2, 0.5, -1) from the corner's centre, and adding that to (-55, 0, 45)
        // gives (-53, 0.5, 44). The other two fakes use the same offset from their own fake zones.
        ArenaRig.AssertNear(new Vector3(-53f, 0.5f, 44f), real.Fakes[0].Position, "corner fake 0 (across x)");
        ArenaRig.AssertNear(new Vector3(47f, 0.5f, -56f), real.Fakes[1].Position, "corner fake 1 (across z)");
        ArenaRig.AssertNear(new Vector3(-53f, 0.5f, -56f), real.Fakes[2].Position, "corner fake 2 (diagonal)");
        foreach (var fake in real.Fakes)
        {
            // A dot product near 1 demands the same quaternion, sign included; the negated one
            // describes the same turn but would give -1 and fail.
            Assert.True(Quaternion.Dot(turn, fake.Transform.Rotation) > 0.9999f, "fakes take the object's rotation");
            Assert.Equal(new Vector3(2f, 3f, 2f), fake.Transform.LocalScale);
        }

        // Standing still, the object's fakes still follow the zone every frame.
        corner.FakeZones[1].Transform.Position += new Vector3(0f, 0f, 3f);
        tw.Step();
        // Fake zone 1 now stands at (45, 0, -52), and the unchanged offset (2, 0.5, -1) gives (47,
        // 0.5, -53). A placement kept from the first step would still show -56.
        ArenaRig.AssertNear(new Vector3(47f, 0.5f, -53f), real.Fakes[1].Position, "fake 1 follows its moved fake zone");

        // The corner is not left first; entering the edge zone is enough to make it the handler.
        // It has one fake zone, so fakes 1 and 2 must go to the parking position instead of
        // staying where the corner put them.
        real.OnZoneEnter(edge);
        real.Transform.Position = new Vector3(46f, 0.5f, 22f);
        tw.Frames(2);
        // The object moved to (1, 0.5, 2) from the edge centre, which from (-55, 0, 20) gives
        // (-54, 0.5, 22).
        ArenaRig.AssertNear(new Vector3(-54f, 0.5f, 22f), real.Fakes[0].Position, "edge fake 0");
        Assert.Equal(RealObject.FakeParking, real.Fakes[1].Position);
        Assert.Equal(RealObject.FakeParking, real.Fakes[2].Position);
    }

    /// <summary>
    /// In frames that draw nothing a zone leaves the fakes that only show their object (no
    /// collider, no visibility read) where they are, and still places those that carry a
    /// collider or whose visibility is read; once frames are drawn again it places them all.
    /// </summary>
    [Fact]
    public void Frames_that_draw_nothing_place_only_the_fakes_something_besides_the_picture_reads()
    {
        using var tw = TestWorld.Create();
        var rig = ArenaRig.Create(tw);
        var zone = rig.Zone("edge", new Vector3(45f, 0f, 20f), _size, new Vector3(-55f, 0f, 20f));
        // The collider on a child is what separates this fake from a plain one: it makes
        // FakesOnlyShow false, because physics needs its position even when nothing is drawn.
        var solid = new ObjectTemplate("solid fake", root =>
        {
            root.CreateChild("Body").AddComponent<Throng.Engine.Physics.BoxCollider>();
            root.AddComponent<FakeObject>().Setup([root.CreateChild("Model").AddComponent<MeshRenderer>()]);
        });
        // No collider here, but VisibilityRead on the renderer has the same effect on
        // FakesOnlyShow, since the visibility answer depends on where the fake stands.
        var read = new ObjectTemplate("read fake", root =>
        {
            var model = root.CreateChild("Model").AddComponent<MeshRenderer>();
            model.VisibilityRead = true;
            root.AddComponent<FakeObject>().Setup([model]);
        });
        // All three objects share one place and one zone, so any difference in what their fakes do
        // comes from the template.
        var reals = new[] { rig.Still(new Vector3(45f, 0f, 20f), "shown"), rig.Still(new Vector3(45f, 0f, 20f), "solid", solid), rig.Still(new Vector3(45f, 0f, 20f), "read", read) };
        Assert.Equal([true, false, false], reals.Select(r => r.FakesOnlyShow));
        foreach (var real in reals)
            real.OnZoneEnter(zone);
        // Places the plain fake at x -55 first, so that staying there later can be told from never
        // having been placed.
        tw.Step();

        // This takes the place of UpdateVisibility for a frame without drawing. It has to come
        // before the step, because the zone's choice of fakes in that step depends on it.
        tw.World.Rendering.UpdateReadVisibility(); // this frame drew nothing
        // A move of 1 along x separates the outcomes: a fake that follows ends at -54, one left
        // alone stays at -55.
        foreach (var real in reals)
            real.Transform.Position += new Vector3(1f, 0f, 0f);
        tw.Step();
        ArenaRig.AssertNear(new Vector3(-55f, 0f, 20f), reals[0].Fakes[0].Position, "a fake that only shows stays");
        ArenaRig.AssertNear(new Vector3(-54f, 0f, 20f), reals[1].Fakes[0].Position, "a fake with a collider follows");
        ArenaRig.AssertNear(new Vector3(-54f, 0f, 20f), reals[2].Fakes[0].Position, "a fake whose visibility is read follows");

        // The objects do not move again, so the plain fake has to catch up with a move made while
        // nothing was drawn.
        tw.World.Rendering.UpdateVisibility();
        tw.Step();
        ArenaRig.AssertNear(new Vector3(-54f, 0f, 20f), reals[0].Fakes[0].Position, "drawn again, every fake follows");
    }

    [Fact]
    public void The_nearest_fake_is_the_closest_the_earlier_on_ties_and_none_without_fakes()
    {
        using var tw = TestWorld.Create();
        var rig = ArenaRig.Create(tw);
        var real = rig.Still(Vector3.Zero);
        // The object is in no zone and the world is not stepped, so nothing overwrites the
        // positions set by hand.
        real.Fakes[0].SetPosition(new Vector3(10f, 0f, 0f));
        real.Fakes[1].SetPosition(new Vector3(-10f, 0f, 0f));
        real.Fakes[2].SetPosition(new Vector3(0f, 0f, 4f));

        (Vector3 Point, int Expected)[] cases =
        [
            (new Vector3(9f, 0f, 0f), 0),
            (new Vector3(-7f, 0f, 1f), 1),
            (new Vector3(0f, 5f, 4f), 2),
            (new Vector3(0f, 0f, -20f), 0), // 0 and 1 equally far; the earlier wins
        ];
        // In the tie, the point (0, 0, -20) is about 22.4 from both fake 0 and fake 1 and 24 from
        // fake 2, so index order decides between the first two.
        foreach (var (point, expected) in cases)
            Assert.Same(real.Fakes[expected], real.GetNearestFakeFor(point));

        // Once the fakes are returned the search answers null instead of failing, so callers must
        // be ready for an object without fakes.
        real.DecommissionFakes();
        Assert.False(real.HasFakes);
        Assert.Null(real.GetNearestFakeFor(Vector3.Zero));
    }

    [Fact]
    public void Creating_fakes_takes_three_from_the_pool_once_and_returning_them_makes_them_available_again()
    {
        using var tw = TestWorld.Create();
        var rig = ArenaRig.Create(tw);
        var real = rig.Still(Vector3.Zero);
        var created = 0;
        // ArenaRig.Still has already created the fakes by now, so the counter sees only creations
        // that follow.
        real.FakesCreated.Subscribe(() => created++);
        var zone = rig.Zone("zone", Vector3.Zero, _size, new Vector3(100f, 0f, 0f));
        real.OnZoneEnter(zone);
        var first = real.Fakes.ToArray();

        // With fakes present this call does nothing: the same three instances stay in the same
        // order and FakesCreated is not raised. Otherwise a second call would take three more from
        // the pool.
        real.CreateAllFakes();
        Assert.Equal(first, real.Fakes);
        Assert.Equal(0, created);
        Assert.All(first, f => Assert.True(f.IsCommissioned && f.Node.ActiveInHierarchy));

        real.DecommissionFakes();
        var pool = rig.Pooler.GetPool(ArenaRig.FakeTemplate)!;
        // Three available and none in use also shows that the repeated call above did not make the
        // pool grow.
        Assert.Equal((3, 0), (pool.AvailableElementsCount, pool.InUseElements.Count));
        Assert.All(first, f => Assert.False(f.IsCommissioned || f.Node.ActiveSelf));
        Assert.Empty(zone.RealObjects); // leaving play forgets the zones

        real.CreateAllFakes();
        Assert.Equal(1, created);
        // Compared as sets because the pool may hand the same fakes back in another order.
        Assert.Equal(first.ToHashSet(), real.Fakes.ToHashSet());
    }

    [Fact]
    public void A_fake_draws_like_the_object_it_was_taken_for_and_a_reused_fake_takes_the_new_look()
    {
        using var tw = TestWorld.Create();
        var rig = ArenaRig.Create(tw);
        // The two slots match the two look renderers below, body then hat: the renderer at each
        // index of a fake copies the look renderer at the same index.
        var template = FakeTemplates.Plain("fake body", slots: 2, clipAnimated: true);
        ShaderAnimator.AnimState[] states = [new(new ShaderAnimData("idle", 0, 2f)), new(new ShaderAnimData("walk", 3, 0.8f))];

        RealObject Real(string name, Mesh mesh, Material material, Color color)
        {
            var root = rig.World.CreateNode(name);
            // The node stays inactive until its components are set up, so activation finds them
            // complete. The state and colour are set after activation but before any fakes are
            // made, so they exist to be copied.
            root.SetActive(false);
            var model = root.CreateChild("Model");
            model.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
            var body = model.AddComponent<MeshRenderer>();
            body.Mesh = mesh;
            body.SharedMaterial = material;
            var hat = root.CreateChild("Hat");
            hat.Transform.LocalPosition = new Vector3(0f, 2.2f, 0.1f);
            hat.Transform.LocalScale = new Vector3(0.5f, 0.2f, 0.5f);
            var hatRenderer = hat.AddComponent<MeshRenderer>();
            hatRenderer.Mesh = Mesh.Box;
            hatRenderer.SharedMaterial = material;
            // The hat is switched off and has its own offset and scale, which lets the test see
            // that fakes copy a part's active state and local transform as well as its mesh.
            hat.SetActive(false);
            var animator = root.AddComponent<ShaderAnimator>();
            animator.Setup(body, states);
            var real = root.AddComponent<RealObject>();
            real.Setup(template, look: [body, hatRenderer], shaderAnimator: animator);
            root.SetActive(true);
            animator.PlayState(1, 0.25f);
            animator.SetColor(color);
            return real;
        }

        var lit = new Material("Human");
        var first = Real("first", Mesh.Capsule, lit, new Color(0.9f, 0.1f, 0.1f));
        first.CreateAllFakes();
        var look = first.LookRenderers[0];
        foreach (var fake in first.Fakes)
        {
            var model = fake.Renderers[0];
            // Mesh and material are shared by reference, so the fakes need no copies of their own.
            Assert.Same(look.Mesh, model.Mesh);
            Assert.Same(look.SharedMaterial, model.SharedMaterial);
            Assert.Equal(look.ResolvedColor, model.ResolvedColor);
            Assert.Equal(look.Transform.LocalPosition, model.Transform.LocalPosition);
            var hat = fake.Renderers[1];
            Assert.False(hat.Node.ActiveSelf);
            Assert.Equal((new Vector3(0f, 2.2f, 0.1f), new Vector3(0.5f, 0.2f, 0.5f)), (hat.Transform.LocalPosition, hat.Transform.LocalScale));

            // The fake's clip animator stands where the object's does: the same request changes neither.
            Assert.Equal(1, fake.ShaderAnimator!.CurrentStateIndex);
            // The state is already current on the fake, so asking for it with 0.9 instead of the
            // object's 0.25 must not touch the start time it copied.
            fake.ShaderAnimator.PlayState(1, 0.9f);
            Assert.Equal(look.PropertyBlock.GetFloat(ShaderProperty.Id("_StartAnimTime")), model.PropertyBlock.GetFloat(ShaderProperty.Id("_StartAnimTime")));
        }

        // Playing another state on object and fakes alike keeps them in step and keeps the colour.
        first.ShaderAnimator!.PlayState(0, 0.5f);
        first.Fakes[0].ShaderAnimator!.PlayState(0, 0.5f);
        Assert.Equal(look.PropertyBlock.GetFloat(ShaderProperty.Id("_TexIndex")), first.Fakes[0].Renderers[0].PropertyBlock.GetFloat(ShaderProperty.Id("_TexIndex")));
        Assert.Equal(new Color(0.9f, 0.1f, 0.1f), first.Fakes[0].Renderers[0].ResolvedColor);

        // Kept before the fakes go back, to prove that the second object gets the very same
        // instances. Only then does the next check show that the red capsule look was overwritten
        // by the blue sphere.
        var reused = first.Fakes.ToHashSet();
        first.DecommissionFakes();
        var second = Real("second", Mesh.Sphere, new Material("Other"), new Color(0.1f, 0.2f, 0.9f));
        second.CreateAllFakes();
        Assert.Equal(reused, second.Fakes.ToHashSet());
        Assert.All(second.Fakes, f => Assert.Equal((Mesh.Sphere, new Color(0.1f, 0.2f, 0.9f)), (f.Renderers[0].Mesh, f.Renderers[0].ResolvedColor)));
    }

    [Fact]
    public void A_fake_leader_takes_the_state_machine_and_parts_of_its_leader_and_shows_what_it_is_told()
    {
        using var tw = TestWorld.Create();
        var rig = ArenaRig.Create(tw);
        var controller = new AnimatorController("leader",
            [new AnimatorParameter("Victory", false), new AnimatorParameter("Fight", false)],
            [new AnimatorLayer("Base", 1f, [new AnimatorState("Idle", 1f, true), new AnimatorState("Dance", 1f, true)], 0, [])]);
        var root = rig.World.CreateNode("leader");
        root.SetActive(false);
        MeshRenderer Part(string name)
        {
            var r = root.CreateChild(name).AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Capsule;
            return r;
        }
        // The order matters: index 1 is the crown, which is switched off below and must come out
        // as the fake's inactive Crown.
        var look = new[] { Part("Model"), Part("Crown"), Part("Throne") };
        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        var real = root.AddComponent<RealObject>();
        real.Setup(FakeTemplates.Leader(), look: look, animator: animator);
        root.SetActive(true);
        // The parameter, the state and the hidden crown are set before the fakes exist. Nothing is
        // asked of the fake's own animator, so finding Victory and Dance there shows that creation
        // copied them.
        animator.SetBool("Victory", true);
        animator.Play(Animator.StringToHash("Dance"));
        look[1].Node.SetActive(false);

        real.CreateAllFakes();
        var fake = Assert.IsType<FakeLeader>(real.Fakes[0]);
        Assert.Same(controller, fake.Animator!.Controller);
        Assert.Equal((true, false), (fake.Animator.GetBool("Victory"), fake.Animator.GetBool("Fight")));
        Assert.True(fake.Animator.GetCurrentAnimatorStateInfo(0).IsName("Dance"));
        Assert.False(fake.Crown!.ActiveSelf);
        Assert.True(fake.Throne!.ActiveSelf);

        // Each toggle is the opposite of what was copied, crown off to on and throne on to off, so
        // a call without effect would be noticed.
        fake.ToggleCrown(true);
        fake.ToggleThrone(false);
        var block = new MaterialPropertyBlock();
        block.SetColor(ShaderProperty.Color, new Color(0f, 1f, 0f));
        fake.SetMaterialPropertyBlock(block);
        Assert.Equal((true, false, new Color(0f, 1f, 0f)), (fake.Crown.ActiveSelf, fake.Throne.ActiveSelf, fake.Renderers[0].ResolvedColor));
        Assert.False(fake.IsVisible); // no camera sees it
    }

    /// <summary>
    /// The least that can pursue a crowd: it never reports a timeout and ignores the target it is
    /// given, so only its identity counts when pursuers are added and removed.
    /// </summary>
    private sealed class Chaser : Component, IPursuer
    {
        public Vector3 Position => Transform.Position;
        public bool HasTimeoutFor(ITargetable target) => false;
        public void SetTarget(ITargetable target) { }
    }

    [Fact]
    public void A_fake_crowd_answers_with_its_crowd_and_forwards_pursuers_consumption_and_collision_to_it()
    {
        using var tw = TestWorld.Create();
        var rig = ArenaRig.Create(tw);
        // A bare crowd in play: taken from its pool, with one body collider.
        var crowd = PoolingExt.Pool<Crowd>(new ObjectTemplate("crowd", root =>
            root.AddComponent<Crowd>().SetupBody([root.CreateChild("Body").AddComponent<Throng.Engine.Physics.SphereCollider>()], maxCrowdPursuers: 3)),
            new Vector3(5f, 0f, 0f))!;
        // Held so that collision calls made on the fake can be observed on the real crowd's
        // collider.
        var body = crowd.Colliders[0];
        crowd.SetMass(17, changePyramid: false);
        var fake = PoolingExt.Pool<FakeCrowd>(FakeTemplates.Crowd())!;
        Assert.Equal((0, false, 0), (fake.Mass, fake.CanBeConsumed, fake.MaxCrowdPursuers)); // not bound: an empty target
        // Until it is bound, a fake crowd is its own real target; after RealCrowd is set, the same
        // call returns the crowd.
        Assert.Same(fake, fake.GetRealTarget());
        fake.RealCrowd = crowd;

        var a = rig.World.CreateNode("a").AddComponent<Chaser>();
        var b = rig.World.CreateNode("b").AddComponent<Chaser>();
        fake.AddCrowdPursuer(a);
        crowd.AddCrowdPursuer(b);
        // Pursuer b was already added through the crowd, so adding it again through the fake
        // leaves the count at 2. Both keep one shared record, and a duplicate is not counted
        // twice.
        fake.AddCrowdPursuer(b);
        Assert.Equal((2, 2), (crowd.CurrentCrowdPursuers, fake.CurrentCrowdPursuers));
        fake.RemoveCrowdPursuer(a);
        Assert.Equal(1, crowd.CurrentCrowdPursuers);

        // The values come from the crowd: 17 is its mass, which also serves as the score, and 3 is
        // the limit given to SetupBody.
        Assert.Equal((17, 17, 3, 1, true, true), (fake.Mass, fake.ScoreValue, fake.MaxCrowdPursuers, fake.TargetPriority, fake.IsCrowd, fake.CanBeConsumed));
        Assert.Same(crowd, fake.GetRealTarget());
        Assert.NotEqual(crowd.Position, fake.Position); // its place is its own

        fake.SetScale(new Vector3(6f, 6f, 6f));
        // The scale goes to the fake's first child while its root stays at one, so code that reads
        // the root's scale will not see it.
        Assert.Equal((Vector3.One, new Vector3(6f, 6f, 6f)), (fake.Transform.LocalScale, fake.Node.Transform.GetChild(0).LocalScale));

        fake.DisableCollision();
        Assert.False(body.Enabled);
        fake.RestoreCollision();
        Assert.True(body.Enabled);

        // Consuming the fake consumes the crowd, so neither can be consumed again; both sides of
        // the condition must be false.
        fake.Consume();
        Assert.False(crowd.CanBeConsumed || fake.CanBeConsumed);

        // Returning the fake clears its crowd, so a later user of the pooled fake starts unbound.
        fake.Decommission();
        Assert.Null(fake.RealCrowd);
    }
}
