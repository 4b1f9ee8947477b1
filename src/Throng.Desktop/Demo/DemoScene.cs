/*
 * Builds a fixed showcase of shapes, sparks, walkers and steering UI, then leaves the movement to
 * two private components. Build runs top to bottom once: sky, camera and bend first, then the
 * shapes, the walker ring and finally the UI. Shape makes the mesh nodes, and its returned node
 * lets Build attach a Spinner or hand the transform to the WalkerRing. Both components start an
 * endless routine when enabled, which moves nodes by the clock and yields after each step.
 */
using System;
using System.Collections;
using System.Numerics;
using Throng.Engine.Hosting;
using Throng.Engine.Mathematics;
using Throng.Engine.Rendering;
using Throng.Engine.Scene;
using Throng.Engine.UI;
using UI.Input;
using UI.JoystickInputs;
using UpdateSys;

namespace Throng.Desktop.Demo;

/// <summary>
/// A stand-in scene that shows the engine's drawing until the game's own scene exists (it then
/// replaces this one in Program.CreateScene and this folder goes): a ground plane curving away
/// under the world bend, a gradient sky, a red box on the right and a blue box on the left, a bobbing sphere throwing sparks, a
/// cylinder and a capsule, and a ring of small capsules walking around them; over it the steering
/// UI (tap panel and floating joystick) and a hint label.
/// </summary>
public sealed class DemoScene : IScene
{
    /// <summary>
    /// Sets both how many walkers Build makes and the ring's starting capacity. With six palette
    /// colours, 96 gives sixteen walkers of each.
    /// </summary>
    private const int _walkerCount = 96;

    private static readonly Color[] _palette =
    [
        new(0.93f, 0.33f, 0.31f),
        new(0.98f, 0.76f, 0.25f),
        new(0.36f, 0.75f, 0.42f),
        new(0.30f, 0.62f, 0.93f),
        new(0.67f, 0.45f, 0.88f),
        new(0.97f, 0.55f, 0.78f),
    ];

    public string Name => "Demo";

    public void Build(World world, LaunchOptions options)
    {
        var sky = new Material("Sky", "Sky") { Color = new Color(0.30f, 0.52f, 0.84f) };
        sky.Properties.SetColor("_HorizonColor", new Color(0.84f, 0.90f, 0.97f));
        world.Rendering.Sky = sky;

        var camera = world.CreateNode("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.Transform.Position = new Vector3(0f, 9f, -17f);
        // The direction is computed from the position, so the position must be set first. From (0,
        // 9, -17) to (0, 0.5, 3) the camera looks down by about 23 degrees.
        camera.Transform.Forward = Vector3.Normalize(new Vector3(0f, 0.5f, 3f) - camera.Transform.Position);
        camera.AddComponent<Camera>().FieldOfView = 50f;

        var bend = world.CreateNode("World Bend").AddComponent<WorldBendController>();
        // The same point as the walker ring's centre below, so the bend pivots where the crowd
        // circles.
        bend.FixedPivot = new Vector3(0f, 0f, 4f);

        var ground = Shape(world, "Ground", Mesh.Plane, new Material("Ground", "Ground") { Color = new Color(0.50f, 0.64f, 0.44f) });
        ground.Transform.LocalScale = new Vector3(60f, 1f, 60f);

        // The height 0.75 is half the scale of 1.5, which rests a unit box centred on its origin
        // on the ground at y = 0.
        Shape(world, "Right Box", Mesh.Box, Lit("Red", new Color(0.86f, 0.22f, 0.20f)), new Vector3(5f, 0.75f, 2f), 1.5f)
            .AddComponent<Spinner>().DegreesPerSecond = 30f;
        Shape(world, "Left Box", Mesh.Box, Lit("Blue", new Color(0.20f, 0.36f, 0.86f)), new Vector3(-5f, 0.75f, 2f), 1.5f)
            .AddComponent<Spinner>().DegreesPerSecond = -30f;
        var ball = Shape(world, "Ball", Mesh.Sphere, Lit("Yellow", new Color(0.98f, 0.80f, 0.22f)), new Vector3(0f, 1.6f, 5f), 2f)
            .AddComponent<Spinner>();
        // Swings the ball's centre 0.6 either way around 1.6, so between 1.0 and 2.2. The routine
        // reads this property on each step, so setting it after the component is added still
        // works.
        ball.BobHeight = 0.6f;
        // A child of the ball's node, so the emitter follows the bobbing.
        var sparks = ball.Node.CreateChild("Sparks").AddComponent<ParticleSystem>();
        sparks.StartColor = new Color(1f, 0.95f, 0.7f);
        sparks.Loop = true;
        sparks.Duration = 0.35f;
        sparks.BurstCount = 10;
        sparks.StartSpeed = 5f;
        sparks.Upwards = 0.8f;
        sparks.StartLifetime = 1.2f;
        sparks.StartSize = 0.3f;
        // Started last, once the settings above are in place.
        sparks.Play();
        Shape(world, "Pillar", Mesh.Cylinder, Lit("Purple", new Color(0.58f, 0.36f, 0.80f)), new Vector3(3f, 1.5f, 9f), 1.5f);
        Shape(world, "Post", Mesh.Capsule, Lit("Orange", new Color(0.96f, 0.52f, 0.18f)), new Vector3(-3f, 1.5f, 9f), 1.5f);

        var crowd = world.CreateNode("Walkers").AddComponent<WalkerRing>();
        crowd.Centre = new Vector3(0f, 0f, 4f);
        var walkerMaterial = Lit("Walker", Color.White);
        var block = new MaterialPropertyBlock();
        for (var i = 0; i < _walkerCount; i++)
        {
            // The zero position is only a placeholder, as the ring's routine overwrites it.
            // Parenting to the ring makes the walker's position local to that node.
            var walker = Shape(world, $"Walker {i}", Mesh.Capsule, walkerMaterial, Vector3.Zero, 0.4f, crowd.Transform);
            // The walkers share one white material and get their colour from the property block.
            // The index wraps around the palette, so walker 7 takes entry 1.
            block.SetColor(ShaderProperty.Color, _palette[i % _palette.Length]);
            walker.GetComponent<MeshRenderer>()!.SetPropertyBlock(block);
            crowd.Add(walker.Transform);
        }

        BuildUi(world);
    }

    /// <summary>The steering UI over the picture: a drag anywhere shows the floating joystick; a hint label at the bottom.</summary>
    private static void BuildUi(World world)
    {
        UpdateSystem.Init(world);
        var canvas = world.CreateNode("UI").AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1920f, 1080f);
        var area = canvas.Node.CreateChild("Tap Area").AddComponent<RectTransform>();
        // Filling the whole canvas is what lets a drag start anywhere.
        area.StretchToParent();
        area.Node.AddComponent<TapPanel>();
        JoystickArtwork.Build(area, canvas, camera: null);

        var hint = canvas.Node.CreateChild("Hint").AddComponent<RectTransform>();
        hint.Set(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(900f, 90f), new Vector2(0f, 40f));
        var plate = hint.Node.AddComponent<Image>();
        plate.Color = new Color(0.08f, 0.12f, 0.22f, 0.55f);
        // Half of the plate's height of 90, which makes its ends fully round.
        plate.CornerRadius = 45f;
        // Keeps the plate from catching the pointer, so a drag that begins on the hint can still
        // reach the tap area.
        plate.RaycastTarget = false;
        var text = hint.Node.CreateChild("Text").AddComponent<Label>();
        text.RectTransform.StretchToParent();
        text.Text = "Drag anywhere to steer";
        text.FontSize = 44f;
    }

    private static Material Lit(string name, Color color) => new(name) { Color = color };

    /// <summary>
    /// Position and scale are local, so they are relative to the parent when one is given. The
    /// scale is uniform; the ground replaces it afterwards with its own vector.
    /// </summary>
    private static Node Shape(World world, string name, Mesh mesh, Material material, Vector3 position = default, float size = 1f, Transform? parent = null)
    {
        var node = world.CreateNode(name, parent);
        node.Transform.LocalPosition = position;
        node.Transform.LocalScale = new Vector3(size);
        var renderer = node.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = material;
        return node;
    }

    /// <summary>Turns its node about the vertical axis and lets it bob up and down.</summary>
    private sealed class Spinner : Component
    {
        public float DegreesPerSecond { get; set; } = 45f;
        public float BobHeight { get; set; }

        protected override void OnEnable() => StartRoutine(Spin());

        private IEnumerator Spin()
        {
            // Read once, before the loop: each bob is an offset from this point, so errors don't
            // add up, but a position set from elsewhere is overwritten at the next step.
            var start = Transform.LocalPosition;
            var yaw = 0f;
            while (true)
            {
                // Adding up the angle lets the speed change without a jump. The bob instead
                // follows absolute time and repeats about every 3.14 seconds.
                yaw += DegreesPerSecond * Clock.DeltaTime;
                Transform.LocalRotation = MathUtil.FromEuler(0f, yaw, 0f);
                Transform.LocalPosition = start + new Vector3(0f, BobHeight * MathF.Sin(Clock.Time * 2f), 0f);
                yield return null;
            }
        }
    }

    /// <summary>Walks its children around a circle, each with a little hop.</summary>
    private sealed class WalkerRing : Component
    {
        private const float _radius = 9f;
        private const float _degreesPerSecond = 12f;

        /// <summary>
        /// Only the first _count entries are filled; the rest are null and must not be read.
        /// </summary>
        private Transform[] _walkers = new Transform[_walkerCount];
        private int _count;

        public Vector3 Centre { get; set; }

        public void Add(Transform walker)
        {
            // Doubles the array when it is full, so a 97th walker grows it from 96 to 192.
            if (_count == _walkers.Length)
                Array.Resize(ref _walkers, _count * 2);
            _walkers[_count++] = walker;
        }

        protected override void OnEnable() => StartRoutine(Walk());

        private IEnumerator Walk()
        {
            while (true)
            {
                var t = Clock.Time;
                for (var i = 0; i < _count; i++)
                {
                    // Spreads the walkers evenly and turns them together, one lap in 30 seconds.
                    // With 96 walkers, number 24 at t = 5 stands at 60 + 90 = 150 degrees. An
                    // empty ring never reaches the division, as the loop doesn't run.
                    var angle = (_degreesPerSecond * t + 360f * i / _count) * MathUtil.Deg2Rad;
                    // The absolute sine gives hops from 0 to 0.15 that never dip below the base
                    // height; adding i shifts the phase so neighbours don't hop in step.
                    var hop = 0.15f * MathF.Abs(MathF.Sin(t * 6f + i));
                    // Splits the crowd into three lanes by index, with radii 8.2, 9 and 9.8.
                    var radius = _radius + (i % 3 - 1) * 0.8f;
                    _walkers[i].LocalPosition = Centre + new Vector3(MathF.Cos(angle) * radius, 0.4f + hop, MathF.Sin(angle) * radius);
                }
                // Hands control back after each pass; without it the endless loop would never
                // return.
                yield return null;
            }
        }
    }
}
