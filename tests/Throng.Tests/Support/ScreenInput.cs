using System.Numerics;
using Throng.Engine.Input;
using Throng.Engine.UI;
using Xunit;

namespace Throng.Tests.Support;

/// <summary>Input for a test world as a player gives it: whole frames with a click, a key or typed text, fed to the UI and ticked.</summary>
public static class ScreenInput
{
    /// <summary>The screen point (pixels, y up) at the centre of <paramref name="rect"/>.</summary>
    public static Vector2 CentreOf(RectTransform rect)
    {
        var canvas = rect.Node.GetComponentInParent<Canvas>()!;
        return canvas.WorldToScreen(rect.TransformPoint(rect.Rect.Center));
    }

    /// <summary>
    /// One frame with a press and a release on the centre of <paramref name="target"/>'s rectangle;
    /// fails when something else is on top there. A screen that has just opened takes presses only
    /// after a moment, which the click waits out first, as a player would.
    /// </summary>
    public static void Click(TestWorld tw, Throng.Engine.Scene.Component target)
    {
        WaitForPresses(tw, target);
        var rect = target.GetComponent<RectTransform>()!;
        var at = CentreOf(rect);
        var hit = tw.World.UI.EventSystem.Raycast(at);
        Assert.True(hit != null && hit.Transform.IsChildOf(target.Transform), $"{target} is the top-most receiver at its centre (found {hit?.Node.Name ?? "nothing"})");
        Tap(tw, at);
    }

    /// <summary>Steps frames until the screen holding <paramref name="target"/> takes presses (at most a second).</summary>
    public static void WaitForPresses(TestWorld tw, Throng.Engine.Scene.Component target)
    {
        for (var frames = 0; frames < 60 && !AcceptsPresses(target); frames++)
            tw.Step();
        Assert.True(AcceptsPresses(target), $"{target} takes presses within a second");
    }

    private static bool AcceptsPresses(Throng.Engine.Scene.Component target)
    {
        for (var node = target.Node; node != null; node = node.Parent)
        {
            foreach (var c in node.Components)
            {
                if (c is IPressGate { AcceptsPresses: false } && c.IsActiveAndEnabled)
                    return false;
            }
        }
        return true;
    }

    /// <summary>One frame with a press and a release at <paramref name="at"/>, unchecked (nothing is allocated, for frames that are measured).</summary>
    public static void Tap(TestWorld tw, Vector2 at)
    {
        var input = tw.World.Input;
        input.BeginFrame();
        input.PressPointer(at);
        input.ReleasePointer(at);
        tw.World.UI.EventSystem.Feed(input);
        tw.Step();
    }

    /// <summary>One frame in which <paramref name="key"/> goes down (with the modifiers held), then a frame in which it comes up.</summary>
    public static void Press(TestWorld tw, Key key, bool control = false, bool shift = false)
    {
        var input = tw.World.Input;
        input.BeginFrame();
        if (control)
            input.PressKey(Key.Control);
        if (shift)
            input.PressKey(Key.Shift);
        input.PressKey(key);
        tw.World.UI.EventSystem.Feed(input);
        tw.Step();
        input.BeginFrame();
        input.ReleaseKey(key);
        input.ReleaseKey(Key.Control);
        input.ReleaseKey(Key.Shift);
        tw.World.UI.EventSystem.Feed(input);
        tw.Step();
    }

    /// <summary>One frame in which <paramref name="text"/> is typed.</summary>
    public static void Type(TestWorld tw, string text)
    {
        var input = tw.World.Input;
        input.BeginFrame();
        foreach (var c in text)
            input.TypeCharacter(c);
        tw.World.UI.EventSystem.Feed(input);
        tw.Step();
    }
}
