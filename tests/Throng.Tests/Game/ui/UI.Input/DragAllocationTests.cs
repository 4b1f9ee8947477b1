/*
 * Holds one finger down on a tap panel with a joystick over a player's crowd, drags it in circles
 * for 300 frames and requires that no memory is allocated meanwhile. It then checks that the crowd
 * really was steered, since a drag that reached nobody would allocate nothing either.
 */
using System.Numerics;
using Crowds;
using PlayerControl;
using Throng.Engine.UI;
using Throng.Tests.Engine.UI;
using Throng.Tests.Support;
using UI.Input;
using UI.JoystickInputs;
using UpdateSys;
using Xunit;

namespace Throng.Tests.Game.UI.UI.Input;

[Collection(SceneCollection.Name)]
public sealed class DragAllocationTests
{
    [Fact]
    public void A_held_drag_through_panel_joystick_and_crowd_control_allocates_nothing_per_frame()
    {
        using var tw = TestWorld.Create();
        UpdateSystem.Init(tw.World);
        var canvas = UiFixture.Canvas(tw.World, new Vector2(1280, 720));
        var area = UiFixture.Stretched(canvas.Node, "InGame");
        area.Node.AddComponent<TapPanel>();
        JoystickArtwork.Build(area, canvas, camera: null);
        var crowdNode = tw.World.CreateNode("Player");
        var crowd = crowdNode.AddComponent<Crowd>();
        crowdNode.AddComponent<PlayerCrowdControl>();
        var events = tw.World.UI.EventSystem;

        events.PointerDown(0, new Vector2(600, 300));
        // Ten frames run before measuring, so that what is allocated once at the start of a drag
        // is not counted.
        for (var i = 0; i < 10; i++)
        {
            events.PointerMove(0, new Vector2(600 + i, 300 - i));
            tw.Step();
        }

        var allocated = Allocations.OfSteady(() =>
        {
            for (var i = 0; i < 300; i++)
            {
                events.PointerMove(0, new Vector2(600 + MathF.Sin(i * 0.1f) * 200, 300 + MathF.Cos(i * 0.1f) * 200));
                tw.Step();
            }
        });

        Assert.Equal(0, allocated);
        Assert.True(crowd.IsMovementStarted);
        // The last move ends near (400, 311), left of the touch-down at (600, 300), so the
        // direction must have turned away from +z.
        Assert.NotEqual(new Vector3(0, 0, 1), crowd.MovementDirection);
    }
}
