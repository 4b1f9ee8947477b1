/*
 * Runs the game scene and checks which crowd each marker follows, whether it shows a label or an
 * arrow, and where the arrow sits. Scene starts the game and runs its first frames, Place moves
 * crowds about, and MarkerOf finds the marker that follows a given crowd. Markers depend on the
 * camera and on renderer visibility, which the tests refresh by hand, so a position change needs a
 * visibility update and then another step before the markers are read. Two tests skip that path:
 * one feeds an arrow screen points directly, the other renames the user through simulated input.
 */
using System.Numerics;
using ClosedSpace.Objects;
using Crowds;
using Levels;
using Pyramids;
using SignalsFramework;
using Spawners;
using Throng.Engine.Hosting;
using Throng.Engine.Mathematics;
using Throng.Engine.Rendering;
using Throng.Game;
using Throng.Tests.Support;
using UI;
using UI.Artwork;
using Xunit;

namespace Throng.Tests.Game.UI.UI;

/// <summary>The crowd markers in the real game scene: hand-out, label or arrow, the arrow's placement, the copy across the seam.</summary>
[Collection(SceneCollection.Name)]
public sealed class IndicatorSceneTests
{
    /// <summary>
    /// The callback runs after the game is created but before its first frame, so markers added
    /// there are already present when the frames begin.
    /// </summary>
    private static TestWorld Scene(Action<TestWorld>? beforeFirstFrame = null)
    {
        var tw = TestWorld.WithGame(2);
        beforeFirstFrame?.Invoke(tw);
        tw.Frames(3);
        return tw;
    }

    private static IReadOnlyList<Crowd> Crowds(TestWorld tw) => tw.World.FindFirst<CrowdSpawner>()!.SpawnedCrowds;

    /// <summary>
    /// Single throws when no marker or more than one follows the crowd, so each lookup also checks
    /// that the crowd has exactly one.
    /// </summary>
    private static Indicator MarkerOf(TestWorld tw, Crowd crowd) =>
        tw.World.FindFirst<IndicatorSystem>()!.Indicators.Single(i => !i.IsFree && ReferenceEquals(i.TargetCrowd, crowd));

    /// <summary>Moves a crowd to <paramref name="at"/> and lets the frames, the zones and the visibility catch up.</summary>
    private static void Place(TestWorld tw, Crowd crowd, Vector3 at)
    {
        crowd.Transform.Position = at;
        // Visibility is worked out after each step, so the first step still sees the state from
        // before the move; the later rounds work with the new position.
        for (var i = 0; i < 3; i++)
        {
            tw.Step();
            tw.World.Rendering.UpdateVisibility();
        }
    }

    [Fact]
    public void Every_crowd_gets_a_marker_and_one_that_spawns_when_all_are_taken_gets_none()
    {
        IndicatorSystem? small = null;
        using var tw = Scene(t =>
        {
            // A second, smaller set of markers beside the scene's: it runs out.
            var holder = t.World.CreateNode("Few Markers");
            // Kept inactive while it is built, so the marker system starts only once all its parts
            // are in place.
            holder.SetActive(false);
            small = IndicatorsArtwork.Build(holder, 2, camera: null, bend: null);
            holder.SetActive(true);
        });
        var crowds = Crowds(tw);
        var system = tw.World.FindFirst<IndicatorSystem>()!;
        Assert.True(system.Indicators.Count >= 9, "enough for the largest roster: eight bots and the user");
        Assert.Equal(crowds.ToHashSet(), system.Indicators.Where(i => !i.IsFree).Select(i => i.TargetCrowd!).ToHashSet());

        // Markers go out in spawn order: the first two crowds take both, and the rest get none.
        Assert.Equal(crowds.Take(2), small!.Indicators.Select(i => i.TargetCrowd));
        var freed = small.Indicators[0];
        crowds[0].Decommission();
        tw.Step();
        Assert.True(freed.IsFree);
        Assert.False(freed.State!.IsShown || freed.Arrow!.IsShown);
        Assert.Equal(1, small.Indicators.Count(i => !i.IsFree)); // no crowd already on the board takes the freed one
    }

    [Fact]
    public void The_user_always_has_the_label_a_near_crowd_out_of_sight_the_arrow_a_far_crowd_in_sight_the_label()
    {
        using var tw = Scene();
        var crowds = Crowds(tw);
        var user = crowds.Single(c => c.IsControlledByPlayer);
        var bots = crowds.Where(c => !c.IsControlledByPlayer).ToList();
        // The user goes first, because both bots are placed relative to the user's position.
        Place(tw, user, new Vector3(0f, 0f, -20f));
        var near = bots[0];
        var far = bots[1];
        Place(tw, near, user.Position + new Vector3(0f, 0f, -20f)); // 20 behind the user: off screen
        Place(tw, far, user.Position + new Vector3(0f, 0f, 30f)); // 30 ahead: drawn, inside the screen
        tw.Frames(2);
        // Refreshed once more after the last move, so that the step below chooses between label
        // and arrow from current visibility.
        tw.World.Rendering.UpdateVisibility();
        tw.Step();

        Assert.True(MarkerOf(tw, user).State!.IsShown, "the user's label");
        Assert.Equal(user.Name, MarkerOf(tw, user).State!.NameText);
        Assert.True(MarkerOf(tw, near).Arrow!.IsShown && !MarkerOf(tw, near).State!.IsShown, "near but its point is off screen: the arrow");
        Assert.True(far.Leader!.IsVisible);
        Assert.True(MarkerOf(tw, far).State!.IsShown && !MarkerOf(tw, far).Arrow!.IsShown, "30 away but in sight: the label");
        Assert.Equal(far.Mass.ToString(System.Globalization.CultureInfo.InvariantCulture), MarkerOf(tw, far).State!.ScoreText);

        // Turn the camera to the sky: nothing projects inside; the user keeps the label.
        var camera = tw.World.FindWithTag(Camera.MainCameraTag)!;
        camera.Transform.Rotation = MathUtil.FromEuler(-80f, 0f, 0f);
        // UpdateState is called directly, with no frame in between that could move the camera
        // again. Only the camera's rotation differs from the checks above, so it alone turns the
        // far crowd's label into an arrow.
        MarkerOf(tw, user).UpdateState();
        MarkerOf(tw, far).UpdateState();
        Assert.True(MarkerOf(tw, user).State!.IsShown);
        Assert.True(MarkerOf(tw, far).Arrow!.IsShown);
    }

    [Fact]
    public void An_arrow_pointing_at_the_screen_centre_sits_at_m_m_turned_minus_45_degrees_and_others_stay_inside()
    {
        using var tw = Scene();
        var arrow = tw.World.FindFirst<IndicatorSystem>()!.Indicators[0].Arrow!;
        var m = arrow.MinDistanceToParentCenter;
        var screen = tw.World.UI.ScreenSize;

        // A target at the exact centre gives no direction to point in, so the arrow falls back to
        // the corner (m, m). Angles count from straight up, positive to the left: -45 is up-right,
        // -90 right and 45 up-left.
        arrow.UpdateState(screen / 2f, 7);
        Assert.Equal(new Vector2(m, m), arrow.Position);
        Assert.Equal(-45f, arrow.Angle, 3);
        Assert.Equal("7", arrow.ScoreText);

        arrow.UpdateState(new Vector2(screen.X * 10f, screen.Y / 2f), 7); // far to the right: pinned to the right edge, pointing right
        // Half of 1120 is 560, less the label margin; the arrow's own position stops a further 35
        // short of that edge.
        var parent = 1120f / 2f - IndicatorsArtwork.LabelMargin;
        Assert.Equal(parent - 35f, arrow.Position.X, 2);
        Assert.Equal(-90f, arrow.Angle, 1);
        // The target is 10 pixels left and 5 up, too close in, so each axis is pushed out to m on
        // its own side. The angle follows the resulting corner, 45 degrees, and not the target's
        // own direction, which would be about 63.
        arrow.UpdateState(new Vector2(screen.X / 2f - 10f, screen.Y / 2f + 5f), 7); // just up-left of the centre: out to the square's corner
        Assert.Equal(new Vector2(-m, m), arrow.Position);
        Assert.Equal(45f, arrow.Angle, 3);
    }

    [Fact]
    public void A_bot_just_across_the_seam_is_marked_on_its_copy_nearer_the_camera()
    {
        using var tw = Scene();
        var crowds = Crowds(tw);
        var user = crowds.Single(c => c.IsControlledByPlayer);
        var bot = crowds.First(c => !c.IsControlledByPlayer);
        var half = LevelCenter.LevelSize / 2f;
        // The user stands 6 units inside the east edge and the bot 4 inside the west one: 6 + 4 =
        // 10 through the seam, against LevelSize - 10 straight across the level.
        Place(tw, user, new Vector3(half - 6f, 0f, 0f));
        Place(tw, bot, new Vector3(-half + 4f, 0f, 4f)); // ten units east of the user, through the seam
        tw.Frames(180); // the camera glides over to the user
        tw.World.Rendering.UpdateVisibility();
        tw.Step();

        var marker = MarkerOf(tw, bot);
        // IsType accepts the exact type only, so the marker must follow the copy and not the bot's
        // real leader.
        var target = Assert.IsType<FakeLeader>(marker.LastTarget);
        // Shifted by one level size, -half + 4 becomes half + 4, just past the east edge.
        Assert.True(target.Position.X > half, $"the copy beyond the east edge ({target.Position})");
        Assert.True(marker.State!.IsShown, "near the user and in sight: the label, over the copy");
        Assert.IsType<Leader>(MarkerOf(tw, user).LastTarget);
    }
    [Fact]
    public void A_rename_in_the_lobby_shows_on_the_users_label_at_once()
    {
        using var tw = Scene();
        tw.World.UI.ScreenSize = new Vector2(1280f, 720f);
        var user = Crowds(tw).Single(c => c.IsControlledByPlayer);
        var field = tw.World.FindFirst<LobbyScreen>()!.NameField!;
        ScreenInput.Click(tw, field);
        // Selects the whole current name, so that typing replaces it instead of adding to it.
        ScreenInput.Press(tw, Throng.Engine.Input.Key.A, control: true);
        ScreenInput.Type(tw, "Bob");
        ScreenInput.Press(tw, Throng.Engine.Input.Key.Enter);

        Assert.Equal("Bob", user.Name);
        Assert.Equal("Bob", MarkerOf(tw, user).State!.NameText);
    }
}
