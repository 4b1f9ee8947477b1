/*
 * Checks how touch signals steer the user's crowd. TapDown stores a reference point and starts the
 * movement, and TapHeld points the crowd from that reference towards the finger, with screen x
 * becoming world x and screen y becoming world z. Each test builds a crowd with its control in a
 * fresh TestWorld, fires the Hub signals in touch order and reads the crowd's state.
 */
using System.Numerics;
using Crowds;
using PlayerControl;
using SignalsFramework;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Game.Gameplay.Match;

[Collection(SceneCollection.Name)]
public sealed class PlayerCrowdControlTests
{
    /// <summary>
    /// The crowd is given a known direction, +Z, so that a test can tell "not steered" from
    /// "steered".
    /// </summary>
    private static (Crowd Crowd, PlayerCrowdControl Control) UserCrowd(TestWorld tw)
    {
        var node = tw.World.CreateNode("Player");
        var crowd = node.AddComponent<Crowd>();
        crowd.MovementDirection = new Vector3(0, 0, 1);
        return (crowd, node.AddComponent<PlayerCrowdControl>());
    }

    private static void Near(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"{what}: expected {expected}, got {actual}");

    /// <summary>
    /// The direction is the normalised drag, so its length does not matter and one pixel is enough.
    /// From (500, 300) to (-100, 1100) the drag is (-600, 800), 1000 long, which gives (-0.6, 0,
    /// 0.8).
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector3> Drags => new()
    {
        { "one pixel right", new(100, 100), new(101, 100), new(1, 0, 0) },
        { "straight down", new(100, 100), new(100, 20), new(0, 0, -1) },
        { "up and left, long", new(500, 300), new(-100, 1100), Vector3.Normalize(new Vector3(-600, 0, 800)) },
        { "a 3-4-5 drag", new(0, 0), new(3, 4), new(0.6f, 0, 0.8f) },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void Drag_from_the_touch_down_point_sets_the_direction(string name, Vector2 down, Vector2 held, Vector3 expected)
    {
        using var tw = TestWorld.Create();
        var (crowd, _) = UserCrowd(tw);
        Hub.TapDown.Fire(down);
        Hub.TapHeld.Fire(held);
        Near(expected, crowd.MovementDirection, name);
    }

    [Fact]
    public void First_touch_starts_the_crowd_and_later_touches_only_move_the_reference_point()
    {
        using var tw = TestWorld.Create();
        var (crowd, _) = UserCrowd(tw);
        Assert.False(crowd.IsMovementStarted);

        Hub.TapDown.Fire(new Vector2(100, 100));
        Assert.True(crowd.IsMovementStarted);
        // The drag is zero here and has no direction to normalise, so the old one must stay.
        Hub.TapHeld.Fire(new Vector2(100, 100)); // resting on the touch-down point
        Near(new Vector3(0, 0, 1), crowd.MovementDirection, "resting finger keeps the previous direction");

        Hub.TapHeld.Fire(new Vector2(150, 100));
        Hub.TapUp.Fire(new Vector2(150, 100));
        Near(new Vector3(1, 0, 0), crowd.MovementDirection, "release keeps the last direction");
        Assert.True(crowd.IsMovementStarted, "release does not stop the crowd");

        Hub.TapDown.Fire(new Vector2(150, 100)); // second finger: new reference
        // From the new reference the drag is (0, -10), straight down. From the first one at (100,
        // 100) it would be (50, -10), mostly to the right.
        Hub.TapHeld.Fire(new Vector2(150, 90));
        Near(new Vector3(0, 0, -1), crowd.MovementDirection, "measured from the newest touch-down");
    }

    [Fact]
    public void Disabled_control_ignores_touches_but_still_records_where_they_went_down()
    {
        using var tw = TestWorld.Create();
        var (crowd, control) = UserCrowd(tw);
        control.Enabled = false;

        Hub.TapDown.Fire(new Vector2(200, 200));
        Hub.TapHeld.Fire(new Vector2(300, 200));
        Assert.False(crowd.IsMovementStarted, "a disabled control does not start the crowd");
        Near(new Vector3(0, 0, 1), crowd.MovementDirection, "a disabled control does not steer");

        control.Enabled = true; // re-enabled mid-drag
        // Measured from (200, 200) this drag is (0, 60), which equals the starting direction. The
        // next one, (-10, 0), is what shows that steering has resumed.
        Hub.TapHeld.Fire(new Vector2(200, 260));
        Near(new Vector3(0, 0, 1), crowd.MovementDirection, "measured from the touch-down seen while disabled");
        Hub.TapHeld.Fire(new Vector2(190, 200));
        Near(new Vector3(-1, 0, 0), crowd.MovementDirection, "and steering again");
    }
}
