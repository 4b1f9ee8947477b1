using System;
using System.Numerics;
using Throng.Engine.Mathematics;
using Throng.Engine.Rendering;
using Throng.Engine.Scene;
using Throng.Engine.UI;

namespace UI.JoystickInputs;

/// <summary>
/// Builds the joystick's node tree and artwork: a translucent base (a faint white disc inside a
/// brighter ring, wide enough to hold the handle at its full reach) and a handle (a white disc with
/// a rim) that reads against both the light and the dark boards. None of it takes pointer events,
/// so a second finger on the joystick still reaches the tap panel.
/// </summary>
public static class JoystickArtwork
{
    public const float HandleDiameter = 96f;

    /// <summary>
    /// Adds a joystick stretched over <paramref name="area"/> (its base is placed in that
    /// rectangle's plane) and returns it; <paramref name="camera"/> serves a camera canvas.
    /// </summary>
    public static JoystickUI Build(RectTransform area, Canvas canvas, Camera? camera, float maxRadius = 100f)
    {
        ArgumentNullException.ThrowIfNull(area);
        ArgumentNullException.ThrowIfNull(canvas);
        var node = area.Node.CreateChild("Joystick");
        node.SetActive(false);
        var bounds = node.AddComponent<RectTransform>();
        bounds.StretchToParent();

        var baseDiameter = 2f * maxRadius + HandleDiameter * 0.6f;
        var root = Child(node, "Base", new Vector2(baseDiameter, baseDiameter));
        Disc(root.Node, Image.CircleSprite, new Color(1f, 1f, 1f, 0.14f));
        var ring = Child(root.Node, "Ring", Vector2.Zero);
        ring.StretchToParent();
        Disc(ring.Node, Image.RingSprite, new Color(1f, 1f, 1f, 0.55f));

        var handle = Child(root.Node, "Handle", new Vector2(HandleDiameter, HandleDiameter));
        Disc(handle.Node, Image.CircleSprite, new Color(1f, 1f, 1f, 0.78f));
        var rim = Child(handle.Node, "Rim", Vector2.Zero);
        rim.StretchToParent();
        Disc(rim.Node, Image.RingSprite, new Color(0.12f, 0.16f, 0.24f, 0.45f));

        var joystick = node.AddComponent<JoystickUI>();
        joystick.Setup(bounds, root, root.Node, root, handle, canvas, camera, maxRadius);
        node.SetActive(true);
        return joystick;
    }

    private static RectTransform Child(Node parent, string name, Vector2 size)
    {
        var rect = parent.CreateChild(name).AddComponent<RectTransform>();
        rect.SizeDelta = size;
        return rect;
    }

    private static void Disc(Node node, string sprite, Color color)
    {
        var image = node.AddComponent<Image>();
        image.SpriteId = sprite;
        image.Color = color;
        image.RaycastTarget = false;
    }
}
