/*
 * Checks when trigger contacts begin and end, and who hears of them. Each test builds a fresh
 * Fixture, changes the scene through it and calls Step; Probe listeners on the nodes write what
 * they hear into the shared Journal. That journal is compared whole and in order with the expected
 * lines, so a missing, extra or swapped callback fails the case. Changes made between steps show
 * up under the number of the next step, because contacts are reported while the world steps. Most
 * of the behaviour sits in the table of scripts, run by a single theory; a separate fact covers
 * disabled and throwing listeners.
 */
using System.Numerics;
using Throng.Engine.Diagnostics;
using Throng.Engine.Physics;
using Throng.Engine.Scene;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Engine.Physics;

[Collection(SceneCollection.Name)]
public sealed class TriggerTests
{
    /// <summary>
    /// Owner has to be set before the first callback, since both callbacks use it without a null
    /// check; Fixture.Listen does so when it adds the component.
    /// </summary>
    private sealed class Probe : Component, ITriggerListener
    {
        public Fixture? Owner { get; set; }
        public Action<Collider>? OnEnter { get; set; }
        public bool Throw { get; set; }

        public void OnTriggerEnter(Collider other)
        {
            // Noted before the throw and before OnEnter, so the journal still shows the call when
            // the listener fails or when its action moves or destroys the other node.
            Owner!.Note($"{Node.Name} enter {other.Node.Name}");
            if (Throw)
                throw new InvalidOperationException("listener failed");
            OnEnter?.Invoke(other);
        }

        /// <summary>
        /// Throw and OnEnter play no part here: exits are written down and nothing else.
        /// </summary>
        public void OnTriggerExit(Collider other) => Owner!.Note($"{Node.Name} exit {other.Node.Name}");
    }

    /// <summary>
    /// Two trigger boxes, zoneA around (5, 0, 0) and zoneB around (-5, 0, 0), and a body "body"
    /// whose child "part" carries a sphere of radius 0.5. Every node has a listener that writes
    /// "step: node enter|exit other" into the journal.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        private readonly TestWorld _tw = TestWorld.Create();
        private int _step;

        public Fixture()
        {
            ZoneA = Zone("zoneA", 5f);
            ZoneB = Zone("zoneB", -5f);
            BodyNode = World.CreateNode("body");
            Body = BodyNode.AddComponent<Rigidbody>();
            Listen(BodyNode);
            var part = BodyNode.CreateChild("part");
            Part = part.AddComponent(new SphereCollider { Radius = 0.5f });
            Listen(part);
        }

        public World World => _tw.World;
        public MemoryLogSink Log => _tw.LogSink;
        public List<string> Journal { get; } = [];
        public BoxCollider ZoneA { get; }
        public BoxCollider ZoneB { get; }
        public Node BodyNode { get; }
        public Rigidbody Body { get; }
        public SphereCollider Part { get; }

        public void Note(string entry) => Journal.Add($"{_step}: {entry}");

        public void Step(int count = 1)
        {
            // The number goes up before the world moves, so callbacks of the first step are
            // written as "1:". A step in which nobody is called leaves a gap in the numbers, which
            // is how the scripts show silence.
            for (var i = 0; i < count; i++)
            {
                _step++;
                _tw.Step(World.Clock.FixedDeltaTime);
            }
        }

        /// <summary>
        /// Moves the body's node; "part" is its child with no offset of its own, so the sphere's
        /// centre lands on x too. At x = 5 it spans 4.5 to 5.5, well inside zoneA, and at 0 it
        /// touches neither zone.
        /// </summary>
        public void MoveTo(float x) => BodyNode.Transform.Position = new Vector3(x, 0f, 0f);

        public Probe Listen(Node node) => node.AddComponent(new Probe { Owner = this });

        public void Dispose() => _tw.Dispose();

        /// <summary>
        /// A size of 2 reaches 1 unit to each side: x = 5 gives 4 to 6, x = -5 gives -6 to -4. The
        /// zones get no Rigidbody, so a contact with one has no "body" line on the zone's side.
        /// </summary>
        private BoxCollider Zone(string name, float x)
        {
            var node = World.CreateNode(name);
            node.Transform.Position = new Vector3(x, 0f, 0f);
            Listen(node);
            return node.AddComponent(new BoxCollider { Size = new Vector3(2f, 2f, 2f), IsTrigger = true });
        }
    }

    /// <summary>
    /// Each entry pairs a script with the full journal it must leave. One contact normally gives
    /// three lines in a fixed order: the zone, the collider's own node, then the node of the body
    /// that carries it. The scripts are shared static data, so they must change nothing but the
    /// Fixture handed to them.
    /// </summary>
    private static readonly Dictionary<string, (Action<Fixture> Script, string[] Expected)> _cases = new()
    {
        // 0.5 units per step from x = 2.2: touching zoneA (x 4..6) from step 3 (x 3.7) to step 8 (x 6.2).
        ["walking through"] = (f =>
        {
            // With the radius of 0.5, the sphere's front is at 3.7 in step 2 and at 4.2 in step 3,
            // past the face at 4. Its back is at 5.7 in step 8 and at 6.2 in step 9, past the face
            // at 6, hence the exit there.
            f.MoveTo(2.2f);
            f.Body.Velocity = new Vector3(25f, 0f, 0f);
            f.Step(10);
        }, ["3: zoneA enter part", "3: part enter zoneA", "3: body enter zoneA",
            "9: zoneA exit part", "9: part exit zoneA", "9: body exit zoneA"]),

        ["teleports, exits before enters"] = (f =>
        {
            f.Step();
            f.MoveTo(5f);
            f.Step();
            f.MoveTo(-5f);
            f.Step();
            f.MoveTo(0f);
            f.Step();
        }, ["2: zoneA enter part", "2: part enter zoneA", "2: body enter zoneA",
            "3: zoneA exit part", "3: part exit zoneA", "3: body exit zoneA",
            "3: zoneB enter part", "3: part enter zoneB", "3: body enter zoneB",
            "4: zoneB exit part", "4: part exit zoneB", "4: body exit zoneB"]),

        ["collider disabled, enabled, and switched off and on between steps (contacts kept)"] = (f =>
        {
            f.MoveTo(5f);
            f.Step();
            // A collider that is off at the step hears no exit, and neither does its body: step 2
            // has the zone's line alone.
            f.Part.Enabled = false;
            f.Step();
            f.Part.Enabled = true;
            f.Step();
            // Off and on again with no step between is no change, so step 4 writes nothing.
            f.Part.Enabled = false;
            f.Part.Enabled = true;
            f.Step();
            // The same switching with a move in between does end the contact. The part is enabled
            // again by the time of step 5, so all three listeners hear the exit, and the enters
            // for zoneB follow.
            f.Part.Enabled = false;
            f.MoveTo(-5f);
            f.Part.Enabled = true;
            f.Step();
        }, ["1: zoneA enter part", "1: part enter zoneA", "1: body enter zoneA",
            "2: zoneA exit part",
            "3: zoneA enter part", "3: part enter zoneA", "3: body enter zoneA",
            "5: zoneA exit part", "5: part exit zoneA", "5: body exit zoneA",
            "5: zoneB enter part", "5: part enter zoneB", "5: body enter zoneB"]),

        ["node deactivated and activated"] = (f =>
        {
            f.MoveTo(5f);
            f.Step();
            f.BodyNode.SetActive(false);
            f.Step();
            f.BodyNode.SetActive(true);
            f.Step();
        }, ["1: zoneA enter part", "1: part enter zoneA", "1: body enter zoneA",
            "2: zoneA exit part",
            "3: zoneA enter part", "3: part enter zoneA", "3: body enter zoneA"]),

        ["node destroyed"] = (f =>
        {
            f.MoveTo(5f);
            f.Step();
            // The zone still gets its exit and can still read the name of the destroyed node. The
            // second step shows that the exit is not repeated.
            f.World.Destroy(f.BodyNode);
            f.Step(2);
        }, ["1: zoneA enter part", "1: part enter zoneA", "1: body enter zoneA", "2: zoneA exit part"]),

        ["trigger disabled"] = (f =>
        {
            f.MoveTo(5f);
            f.Step();
            // The mirror image of disabling the part: now the zone is the silent side, while part
            // and body hear the exit.
            f.ZoneA.Enabled = false;
            f.Step();
        }, ["1: zoneA enter part", "1: part enter zoneA", "1: body enter zoneA",
            "2: part exit zoneA", "2: body exit zoneA"]),

        ["body stops detecting collisions"] = (f =>
        {
            f.MoveTo(5f);
            f.Step();
            // Unlike a disabled collider, the part and the body stay enabled here, so all three
            // hear the exit.
            f.Body.DetectCollisions = false;
            f.Step();
            f.Body.DetectCollisions = true;
            f.Step();
        }, ["1: zoneA enter part", "1: part enter zoneA", "1: body enter zoneA",
            "2: zoneA exit part", "2: part exit zoneA", "2: body exit zoneA",
            "3: zoneA enter part", "3: part enter zoneA", "3: body enter zoneA"]),

        ["trigger meets trigger"] = (f =>
        {
            // With triggers on both sides the pair is still reported once to each listener, not
            // once per trigger.
            f.Part.IsTrigger = true;
            f.MoveTo(5f);
            f.Step();
        }, ["1: zoneA enter part", "1: part enter zoneA", "1: body enter zoneA"]),

        ["ignored layers pass until the matrix lets them meet"] = (f =>
        {
            f.ZoneA.Node.Layer = 3;
            f.Part.Node.Layer = 5;
            f.World.Physics.IgnoreLayerCollision(3, 5);
            f.MoveTo(5f);
            f.Step(2);
            // The layers are given the other way round on purpose: the pair (5, 3) must lift what
            // (3, 5) set. Nothing moves before step 3, so the change of the matrix alone starts
            // the contact.
            f.World.Physics.IgnoreLayerCollision(5, 3, ignore: false);
            f.Step();
        }, ["3: zoneA enter part", "3: part enter zoneA", "3: body enter zoneA"]),

        ["a static collider placed in a trigger"] = (f =>
        {
            // The rock has no Rigidbody, so there are two lines instead of three, and the second
            // step adds none.
            var rock = f.World.CreateNode("rock");
            f.Listen(rock);
            rock.Transform.Position = new Vector3(-5f, 0f, 0.5f);
            rock.AddComponent<CapsuleCollider>();
            f.Step(2);
        }, ["1: zoneB enter rock", "1: rock enter zoneB"]),

        ["a listener that teleports on enter"] = (f =>
        {
            // The move happens inside the first callback of step 1. Part and body still hear that
            // enter, and the exit from zoneA waits for step 2.
            f.ZoneA.GetComponent<Probe>()!.OnEnter = other => other.AttachedRigidbody!.Transform.Position = new Vector3(-5f, 0f, 0f);
            f.MoveTo(5f);
            f.Step(2);
        }, ["1: zoneA enter part", "1: part enter zoneA", "1: body enter zoneA",
            "2: zoneA exit part", "2: part exit zoneA", "2: body exit zoneA",
            "2: zoneB enter part", "2: part enter zoneB", "2: body enter zoneB"]),

        ["a listener that destroys what entered"] = (f =>
        {
            // Destroying the body in the first callback silences the part and body listeners for
            // the rest of step 1, but the zone still gets its exit in step 2.
            f.ZoneA.GetComponent<Probe>()!.OnEnter = other => f.World.Destroy(other.AttachedRigidbody!.Node);
            f.MoveTo(5f);
            f.Step(2);
        }, ["1: zoneA enter part", "2: zoneA exit part"]),
    };

    /// <summary>
    /// Hands xUnit the names only, as strings can be listed as separate cases while delegates
    /// cannot be serialized; the test looks the script up by name.
    /// </summary>
    public static TheoryData<string> Cases() => new(_cases.Keys);

    [Theory]
    [MemberData(nameof(Cases))]
    public void Contacts_begin_and_end_at_the_step_after_the_change(string name)
    {
        using var f = new Fixture();
        var (script, expected) = _cases[name];
        script(f);
        Assert.Equal(expected, f.Journal);
        // No entry of any level is allowed, so an exception swallowed and logged during a script
        // fails the case too.
        Assert.Empty(f.Log.Entries);
    }

    [Fact]
    public void Disabled_listeners_hear_nothing_and_a_failing_listener_is_logged_without_stopping_the_others()
    {
        using var f = new Fixture();
        f.ZoneA.GetComponent<Probe>()!.Enabled = false;
        // The part comes before the body in the calling order, so the body's line in the journal
        // proves that the exception did not end the round.
        f.Part.GetComponent<Probe>()!.Throw = true;
        f.MoveTo(5f);
        f.Step();
        Assert.Equal(["1: part enter zoneA", "1: body enter zoneA"], f.Journal);
        Assert.Equal(1, f.Log.Count(LogLevel.Error));
        Assert.Contains("Probe:: (part)", f.Log.Entries[0].Message, StringComparison.Ordinal);
    }
}
