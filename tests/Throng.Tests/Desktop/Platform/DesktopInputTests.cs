using System.Numerics;
using Throng.Desktop.Platform;
using Throng.Engine.Input;
using Xunit;

namespace Throng.Tests.Desktop.Platform;

public sealed class DesktopInputTests
{
    [Fact]
    public void While_the_debug_panel_has_the_mouse_the_game_sees_no_press_or_move_but_still_every_release()
    {
        var input = new InputState();
        void Frame(float x, bool pressed = false, bool released = false, bool captured = false)
        {
            input.BeginFrame();
            DesktopInput.ApplyMouse(input, new Vector2(x, 100), pressed, released, windowHeight: 600, captured);
        }

        Frame(10, pressed: true, captured: true);
        Assert.Equal((false, false, Vector2.Zero), (input.Pointer.IsHeld, input.Pointer.WentDown, input.Pointer.Position));
        Frame(20, captured: true);
        Assert.Equal(Vector2.Zero, input.Pointer.Position);

        Frame(30, pressed: true); // a drag that starts in the game ...
        Frame(40, captured: true); // ... goes over the panel: the game keeps its last position
        Assert.Equal((true, new Vector2(30, 500)), (input.Pointer.IsHeld, input.Pointer.Position));
        Frame(50, released: true, captured: true); // and still hears the release
        Assert.Equal((false, true, new Vector2(50, 500)), (input.Pointer.IsHeld, input.Pointer.WentUp, input.Pointer.Position));
    }

    [Theory]
    [InlineData(0f, -1f, 0f, 1f)] // raylib's axis is negative when the stick is pushed away from the player
    [InlineData(0.5f, 0.25f, 0.5f, -0.25f)]
    public void The_stick_turns_y_up_at_the_boundary_as_the_pointer_does(float axisX, float axisY, float x, float y) =>
        Assert.Equal(new Vector2(x, y), DesktopInput.ToEngineStick(axisX, axisY));
}
