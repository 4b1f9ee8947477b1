using System;
using System.Collections.Generic;
using System.Numerics;
using ClosedSpace;
using Content;
using Crowds;
using Levels;
using MaskUtil;
using Pooling;
using RuntimeSettings;
using Throng.Engine.Hosting;
using Throng.Engine.Mathematics;
using Throng.Engine.Rendering;
using Throng.Engine.Scene;
using UpdateSys;

namespace Throng.Automation.Scenes;

/// <summary>
/// The renderer's benchmark (<c>--scene crowd-bench --humans N</c>): N humans as bot crowds of
/// <see cref="CrowdMass"/> (the last one takes the rest) walking on the game's arena, its
/// wrap-around zones and mirrored copies included, seen through the game's camera at the framing
/// of a crowd of <see cref="CameraMass"/>, with the world bend. The crowds stand on a grid of
/// <see cref="Spacing"/> over the ground the camera sees, from the middle of the view outward, every
/// crowd wholly in view (spots beyond the view follow once the view is full), and all walk the same circle in step, so they never run into
/// each other and the picture keeps its load from frame to frame. N = 0 is the empty board.
/// Built from the game's content; runs in the window and headless alike.
/// </summary>
public sealed class CrowdBenchScene : IScene
{
    /// <summary>Humans per crowd: a mid-sized pyramid of a match.</summary>
    public const int CrowdMass = 100;

    /// <summary>The camera frames the board as it would follow a crowd of this mass.</summary>
    public const int CameraMass = 600;

    /// <summary>Distance between neighbouring crowds on the grid.</summary>
    public const float Spacing = 5.5f;

    /// <summary>Seconds a crowd takes to walk its circle (its radius follows from the crowd's speed).</summary>
    public const float CirclePeriod = 4f;

    /// <summary>The picture the grid is fitted to: the window's default 16:9 size.</summary>
    private static readonly Vector2 _referenceScreen = new(1280f, 720f);

    private readonly int _humans;
    private readonly ContentFolder _folder;

    public CrowdBenchScene(int humans, ContentFolder? folder = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(humans);
        _humans = humans;
        _folder = folder ?? ContentFolder.Default;
    }

    public string Name => "Crowd bench";

    /// <summary>The crowds laid out; empty before <see cref="Build"/>.</summary>
    public IReadOnlyList<Crowd> Crowds => _crowds;

    private readonly List<Crowd> _crowds = [];

    /// <exception cref="ContentException">A content file is missing or malformed.</exception>
    public void Build(World world, LaunchOptions options)
    {
        ArgumentNullException.ThrowIfNull(world);
        var content = GameContent.Load(_folder);

        var camera = BuildBoard(world, content, CameraMass, Vector3.Zero);
        var skins = content.Skins!.Skins;
        var walk = world.CreateNode("Bench Walk").AddComponent<BenchWalk>();
        var spots = Spots(camera, content.Camera!.BendStrength, content.Arena!.SideLength, CountOfCrowds(_humans));
        var left = _humans;
        for (var i = 0; i < spots.Count; i++)
        {
            var mass = Math.Min(CrowdMass, left);
            left -= mass;
            var skin = skins.AllSkins.Count > 0 ? skins.AllSkins[i % skins.AllSkins.Count] : skins.DefaultSkin;
            _crowds.Add(SpawnCrowd(content, i + 1, spots[i], skin, mass));
        }
        walk.Setup(_crowds, CirclePeriod);
    }

    /// <summary>
    /// The managers crowds need (settings, collision masks, pools, update passes), the arena with
    /// its zones, the default theme's ground and sky, and the game's camera framing a crowd of
    /// <paramref name="cameraMass"/> at <paramref name="target"/>, with the world bend around it.
    /// </summary>
    internal static Camera BuildBoard(World world, GameContent content, int cameraMass, Vector3 target)
    {
        var managers = world.CreateNode("Managers");
        managers.SetActive(false);
        managers.CreateChild("Settings").AddComponent<SettingsManager>().GameSettings = content.GameSettings;
        GameLayers.Configure(world.Physics);
        GameLayers.ApplyMasks(managers.CreateChild("Collision").AddComponent<CollisionSystem>());
        managers.CreateChild("Pools").AddComponent<GenericPooler>();
        managers.SetActive(true);
        UpdateSystem.Init(world);

        var theme = content.Themes!.DefaultTheme;
        world.Rendering.Sky = theme.Skybox;
        var board = world.CreateNode("Board");
        var centre = board.CreateChild("Level Center");
        centre.AddComponent<LevelCenter>().Setup(content.Arena!.SideLength);
        ArenaLayout.Build(board.Transform, ArenaLayout.Plan(content.Arena));
        var ground = board.CreateChild("Ground");
        ground.Layer = GameLayers.Ground;
        ground.Transform.LocalScale = new Vector3(240f, 1f, 240f);
        var groundRenderer = ground.AddComponent<MeshRenderer>();
        groundRenderer.Mesh = Mesh.Plane;
        groundRenderer.SharedMaterial = theme.GroundMaterial;
        return AddCamera(world, content.Camera!, cameraMass, target);
    }

    /// <summary>A crowd of the bot template from its pool at <paramref name="at"/>, in <paramref name="skin"/>, holding <paramref name="mass"/>.</summary>
    internal static Crowd SpawnCrowd(GameContent content, int id, Vector3 at, Skins.Skin skin, int mass)
    {
        var crowd = PoolingExt.Pool<Crowd>(content.Crowds!.Bot, at)!;
        crowd.Init(id, content.Crowds.Bot, $"Bench {id}", skin);
        crowd.SetMass(mass, true);
        return crowd;
    }

    /// <summary>Crowds needed for <paramref name="humans"/> humans.</summary>
    public static int CountOfCrowds(int humans) => (humans + CrowdMass - 1) / CrowdMass;

    private static Camera AddCamera(World world, Presentation.CameraSettings settings, int mass, Vector3 target)
    {
        var rig = world.CreateNode("Main Camera");
        rig.Tag = Camera.MainCameraTag;
        var offset = new Vector3(0f, settings.NormalY.Evaluate(mass), settings.NormalZ.Evaluate(mass));
        rig.Transform.SetPositionAndRotation(target + offset, MathUtil.FromEuler(settings.Pitch, 0f, 0f));
        var camera = rig.AddComponent<Camera>();
        camera.FieldOfView = settings.FieldOfView;
        camera.ScreenSize = _referenceScreen;
        var bend = world.CreateNode("World Bend").AddComponent<WorldBendController>();
        bend.Strength = settings.BendStrength;
        bend.FixedPivot = target;
        bend.RecalculateNow();
        world.Rendering.WorldBend = bend;
        return camera;
    }

    /// <summary>
    /// <paramref name="count"/> grid points of the arena: first the ones where a whole crowd is in
    /// the camera's view (its square of <see cref="Spacing"/>, from the ground to a pyramid's top,
    /// through the bend), nearest the middle of the view first, so that a crowd laid out is a
    /// crowd drawn at every count until the view is full; then the rest of the arena, nearest the
    /// camera first.
    /// </summary>
    private static List<Vector3> Spots(Camera camera, float bendStrength, float side, int count)
    {
        var seen = new List<(float Distance, Vector3 Point)>();
        var unseen = new List<(float Distance, Vector3 Point)>();
        var half = side / 2f - Spacing / 2f;
        var eye = camera.Transform.Position;
        var middle = ViewMiddle(camera);
        for (var x = -half; x <= half; x += Spacing)
        {
            for (var z = -half; z <= half; z += Spacing)
            {
                var p = new Vector3(x, 0f, z);
                if (CrowdInView(camera, bendStrength, p))
                    seen.Add((Vector3.Distance(middle, p), p));
                else
                    unseen.Add((Vector3.Distance(eye, p), p));
            }
        }
        seen.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        unseen.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        var spots = new List<Vector3>(count);
        foreach (var list in (List<(float, Vector3 Point)>[])[seen, unseen])
        {
            foreach (var item in list)
            {
                if (spots.Count == count)
                    return spots;
                spots.Add(item.Point);
            }
        }
        return spots;
    }

    /// <summary>Height of a bench crowd's pyramid with its leader, with room to spare.</summary>
    private const float _crowdHeight = 3f;

    /// <summary>Where the middle of the picture meets the ground (the camera's target when it looks down at it).</summary>
    private static Vector3 ViewMiddle(Camera camera)
    {
        var eye = camera.Transform.Position;
        var forward = camera.Transform.Forward;
        return forward.Y < -1e-3f ? eye + forward * (-eye.Y / forward.Y) : new Vector3(eye.X, 0f, eye.Z);
    }

    /// <summary>Whether every corner of a crowd's box at <paramref name="spot"/> is drawn inside the picture.</summary>
    private static bool CrowdInView(Camera camera, float bendStrength, Vector3 spot)
    {
        var screen = camera.ScreenSize;
        var r = Spacing / 2f;
        foreach (var corner in (ReadOnlySpan<Vector3>)[new(-r, 0f, -r), new(r, 0f, -r), new(-r, 0f, r), new(r, 0f, r)])
        {
            var p = spot + corner;
            var bent = p - new Vector3(0f, bendStrength * (p.X * p.X + p.Z * p.Z), 0f);
            foreach (var height in (ReadOnlySpan<float>)[0f, _crowdHeight])
            {
                var s = camera.WorldToScreenPoint(bent + new Vector3(0f, height, 0f));
                if (!(s.Z > 0f && s.X >= 0f && s.X <= screen.X && s.Y >= 0f && s.Y <= screen.Y))
                    return false;
            }
        }
        return true;
    }

    /// <summary>Steers crowds along the same circle, in step, one heading per frame for all.</summary>
    internal sealed class BenchWalk : Component, IUpdatable
    {
        private List<Crowd> _crowds = [];
        private float _period = CirclePeriod;

        public void Setup(List<Crowd> crowds, float period)
        {
            _crowds = crowds;
            _period = period;
            UpdateSystem.StartUpdate(this);
        }

        public void OnSystemUpdate(float deltaTime)
        {
            var angle = MathF.Tau * Clock.Time / _period;
            var heading = new Vector3(MathF.Cos(angle), 0f, -MathF.Sin(angle));
            for (var i = 0; i < _crowds.Count; i++)
            {
                var crowd = _crowds[i];
                crowd.MovementDirection = heading;
                if (!crowd.IsMovementStarted)
                    crowd.StartMovement();
            }
        }
    }
}
