/*
 * Checks that the shipped camera settings frame crowds of several sizes well. The test builds a
 * real formation from the shipped skins, encloses its members in a box, and places a camera at the
 * offset the settings give for that mass. It then projects the box's corners to the screen and
 * tests the rectangle they span, so a change to the camera curves, the pitch, the field of view or
 * the formation's spacing can make it fail.
 */
using System.Numerics;
using ClosedSpace.Objects;
using Content;
using Pooling;
using Presentation;
using Pyramids;
using Skins;
using Throng.Engine.Mathematics;
using Throng.Engine.Rendering;
using Throng.Tests.Support;
using UpdateSys;
using Xunit;

namespace Throng.Tests.Game.Presentation;

/// <summary>The camera content against real formations of the crowd content, seen on the desktop's default 1280 x 720 screen.</summary>
[Collection(SceneCollection.Name)]
public sealed class CameraFramingTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(300)]
    [InlineData(600)]
    public void The_follow_camera_shows_a_small_crowd_close_up_and_a_big_one_whole(int mass)
    {
        using var tw = TestWorld.Create();
        UpdateSystem.Init(tw.World);
        tw.World.CreateNode("Pools").AddComponent<GenericPooler>();
        var folder = new ContentFolder(ContentCopy.Shipped);
        var skins = SkinsReader.LoadWithTemplates(folder, new TemplateCatalog()).Skins;
        var settings = CameraSettings.Load(folder);

        var node = tw.World.CreateNode("Crowd");
        var batch = node.CreateChild("Zone Batch").AddComponent<RealObjectsBatch>();
        batch.Setup(null, null);
        var formation = node.AddComponent<PyramidFormation>();
        formation.Setup(null, batch);
        formation.SetSkin(skins.DefaultSkin);
        formation.Increase(mass);
        // The formation runs for 30 frames before it is measured, so the box is taken from where
        // the members stand by then.
        tw.Frames(30);
        // The crowd's space: its members' feet and heads (the leader's included), a member's width around them.
        var box = new Bounds(formation.Position, Vector3.Zero);
        foreach (var member in formation.Humans.Select(h => h.Transform).Append(formation.Leader!.Transform))
        {
            box.Encapsulate(member.Position);
            box.Encapsulate(member.Position + new Vector3(0f, formation.HumanHeight, 0f));
        }
        box.Extents += new Vector3(formation.HumanRadius, 0f, formation.HumanRadius);

        var camera = tw.World.CreateNode("Camera").AddComponent<Camera>();
        camera.FieldOfView = settings.FieldOfView;
        camera.ScreenSize = new Vector2(1280f, 720f);
        // The curves are read at the crowd's mass and applied in full, so this is the view once
        // the follow camera's easing has run out.
        var offset = new Vector3(0f, settings.NormalY.Evaluate(mass), settings.NormalZ.Evaluate(mass));
        camera.Transform.SetPositionAndRotation(formation.Position + offset, MathUtil.FromEuler(settings.Pitch, 0f, 0f));

        // The limits start reversed, so the first corner replaces both of them.
        var low = new Vector2(float.MaxValue);
        var high = new Vector2(float.MinValue);
        var min = box.Min;
        var max = box.Max;
        // All eight corners are needed because perspective makes near ones spread wider than far
        // ones. With the whole box in front of the camera, whatever it holds lands within the
        // rectangle around its projected corners.
        foreach (var corner in new[]
        {
            min, max, new(min.X, min.Y, max.Z), new(min.X, max.Y, min.Z), new(max.X, min.Y, min.Z),
            new(max.X, max.Y, min.Z), new(max.X, min.Y, max.Z), new(min.X, max.Y, max.Z),
        })
        {
            var p = camera.WorldToScreenPoint(corner);
            // A point behind the camera has no meaningful place on the screen, so this is checked
            // before the corner counts towards the limits.
            Assert.True(p.Z > 0f, $"mass {mass}: a corner of the crowd is behind the camera");
            low = Vector2.Min(low, new Vector2(p.X, p.Y));
            high = Vector2.Max(high, new Vector2(p.X, p.Y));
        }
        // Whole, away from the screen's edges, in the lower middle of the picture.
        Assert.True(low.X > 128f && high.X < 1152f && low.Y > 72f && high.Y < 648f,
            $"mass {mass}: the crowd spans {low} to {high} on a 1280 x 720 screen");
        // Screen Y grows upwards here. The limit is 432, a tenth of the height above the middle at
        // 360, and so tighter than the 648 allowed by the margin check.
        Assert.True(high.Y < 360f + 72f, $"mass {mass}: the crowd's top {high.Y} should sit below the middle, leaving the way ahead in view");
        // Only masses 1 and 5 are held to a minimum size, which is 5% of 720, or 36 pixels.
        if (mass <= 5)
            Assert.True(high.Y - low.Y > 0.05f * 720f, $"mass {mass}: a fresh crowd should not be lost in the view, it is {high.Y - low.Y} pixels tall");
    }
}
