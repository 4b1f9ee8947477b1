/*
 * Checks how the camera and the pivot of the world bend react to game signals. Build wires a
 * virtual camera, PlayerCameraFollow and CurvedWorldSetup into a test world, and each test then
 * fires Hub signals by hand in place of the game, stepping frames where time matters. The offsets
 * come from constant curves, so the expected positions are plain sums and do not depend on a
 * crowd's mass.
 */
using System.Numerics;
using Crowds;
using Presentation;
using SignalsFramework;
using Throng.Engine.Mathematics;
using Throng.Engine.Rendering;
using Throng.Tests.Support;
using UpdateSys;
using Xunit;

namespace Throng.Tests.Game.Presentation;

/// <summary>
/// The signals in Hub and the UpdateSystem are reached statically, so these tests must not run
/// beside others that use them; tests in one xUnit collection run one at a time.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class CameraFollowTests
{
    private sealed class Rig
    {
        public required TestWorld Tw { get; init; }
        public required VirtualCamera Vcam { get; init; }
        public required CameraFollowOffset Body { get; init; }
        public required WorldBendController Bend { get; init; }
        public Vector3 Camera => Vcam.Transform.Position;

        /// <summary>
        /// The crowd gets its position here, but the camera learns of it only when the test fires
        /// CrowdSpawned.
        /// </summary>
        public Crowd Crowd(string name, bool player, int mass, Vector3 at)
        {
            var crowd = Tw.World.CreateNode(name).AddComponent<Crowd>();
            crowd.IsControlledByPlayer = player;
            crowd.SetMass(mass, changePyramid: false);
            crowd.Transform.Position = at;
            return crowd;
        }
    }

    /// <summary>
    /// Allows for float rounding in positions that are sums; values that should be carried over
    /// untouched are compared exactly instead.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    private static Rig Build(TestWorld tw)
    {
        UpdateSystem.Init(tw.World);
        var camNode = tw.World.CreateNode("camera");
        var body = camNode.AddComponent<CameraFollowOffset>();
        var vcam = camNode.AddComponent<VirtualCamera>();
        vcam.Body = body;
        // Without damping the camera stands exactly at its target, so the only easing the tests
        // see is that of the offset.
        vcam.Damping = 0f;
        var bend = tw.World.CreateNode("bend").AddComponent<WorldBendController>();

        var managers = tw.World.CreateNode("managers");
        // The managers stay inactive until both Setup calls are done, so that they start with
        // their references in place. The curves give a match offset of 20 up and 20 back and a
        // battle offset of 30 up and 5 back, the lobby offset is (0, 13, -11), and 0.05 is the
        // share eased per frame.
        managers.SetActive(false);
        managers.AddComponent<PlayerCameraFollow>().Setup(vcam, body,
            AnimationCurve.Constant(0, 1000, 20f), AnimationCurve.Constant(0, 1000, -20f),
            AnimationCurve.Constant(0, 1000, 30f), AnimationCurve.Constant(0, 1000, -5f),
            new Vector3(0, 13, -11), 0.05f);
        managers.AddComponent<CurvedWorldSetup>().Setup(bend);
        managers.SetActive(true);
        return new Rig { Tw = tw, Vcam = vcam, Body = body, Bend = bend };
    }

    [Fact]
    public void In_the_lobby_the_offset_is_fixed_and_in_a_match_it_eases_five_percent_per_frame()
    {
        using var tw = TestWorld.Create();
        var rig = Build(tw);
        var user = rig.Crowd("user", player: true, mass: 50, at: new Vector3(3, 0, 4));
        Hub.CrowdSpawned.Fire(user);
        Near(new Vector3(3, 13, -7), rig.Camera); // snapped to the crowd plus the lobby offset

        // A larger mass and five frames leave the offset alone, because the match has not started.
        user.SetMass(400, changePyramid: false);
        tw.Frames(5);
        Assert.Equal(new Vector3(0, 13, -11), rig.Body.FollowOffset);

        Hub.GameStarted.Fire();
        tw.Step();
        // Each frame covers 5% of what is left to the match offset. Y goes 13 + 0.05 × 7 = 13.35,
        // then 13.35 + 0.05 × 6.65 = 13.68, and Z goes from -11 to -11.45 and then to -11.88.
        Assert.Equal(13.35f, rig.Body.FollowOffset.Y, 2);
        tw.Step();
        Assert.Equal(13.68f, rig.Body.FollowOffset.Y, 2);
        Assert.Equal(-11.88f, rig.Body.FollowOffset.Z, 2);
    }

    [Fact]
    public void A_teleport_of_the_user_moves_camera_by_the_jump_at_once_and_bots_change_nothing()
    {
        using var tw = TestWorld.Create();
        var rig = Build(tw);
        var user = rig.Crowd("user", true, 10, new Vector3(49, 0, 0));
        var bot = rig.Crowd("bot", false, 99, new Vector3(-20, 0, 5));
        Hub.CrowdSpawned.Fire(user);
        var before = rig.Camera;

        // The bot goes through spawn, teleport and removal, and its removal must not release the
        // pivot, which stays on the user.
        Hub.CrowdSpawned.Fire(bot);
        Hub.BeforeCrowdTeleported.Fire(bot);
        bot.Transform.Position += new Vector3(100, 0, 0);
        Hub.AfterCrowdTeleported.Fire(bot);
        Hub.CrowdRemoved.Fire(bot);
        Assert.Equal(before, rig.Camera);
        Assert.Same(user.Transform, rig.Bend.PivotTransform);

        // The two signals must enclose the move, since the jump is the difference between the
        // positions before and after. No frame is stepped, so the camera has to shift within the
        // signals themselves.
        Hub.BeforeCrowdTeleported.Fire(user);
        user.Transform.Position += new Vector3(-100, 0, 0);
        Hub.AfterCrowdTeleported.Fire(user);
        Near(before + new Vector3(-100, 0, 0), rig.Camera);
        Assert.Equal(user.Position, rig.Bend.Pivot);
    }

    [Fact]
    public void The_battle_parks_the_camera_and_the_next_spawn_restores_the_lobby_framing()
    {
        using var tw = TestWorld.Create();
        var rig = Build(tw);
        var user = rig.Crowd("user", true, 10, Vector3.Zero);
        Hub.CrowdSpawned.Fire(user);
        Hub.GameStarted.Fire();

        Hub.BattleStarted.Fire(new Vector3(5, 0, 5));
        // The battle point (5, 0, 5) plus the battle offset (0, 30, -5).
        Near(new Vector3(5, 30, 0), rig.Camera);
        Assert.False(rig.Body.Enabled);
        Assert.Null(rig.Bend.PivotTransform);
        Assert.Equal(new Vector3(5, 0, 5), rig.Bend.FixedPivot);
        // The user moves on for three frames, which shows that the camera is no longer tied to it.
        user.Transform.Position = new Vector3(8, 0, 8);
        tw.Frames(3);
        Near(new Vector3(5, 30, 0), rig.Camera);

        // As the scene fires them: the request first, then the rebuild's teardown and respawn.
        Hub.RequestLobbyTransition.Fire();
        Hub.CrowdRemoved.Fire(user);
        Hub.Cleanup.Fire();
        // The new crowd is a different object at another place, so the checks fail if the camera
        // or the bend holds on to the old one. The camera is expected at (1, 0, 1) plus (0, 13,
        // -11).
        var next = rig.Crowd("user2", true, 10, new Vector3(1, 0, 1));
        Hub.CrowdSpawned.Fire(next);
        Assert.True(rig.Body.Enabled);
        Near(new Vector3(1, 13, -10), rig.Camera);
        Assert.Same(next.Transform, rig.Bend.PivotTransform);
    }
}
