using System.Numerics;
using Crowds;
using Spawners;
using Throng.Automation;
using Throng.Engine.Rendering;
using Throng.Game;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Automation;

/// <summary>
/// The two scripted players on the first level's board, asked frame by frame what they would do:
/// the novice acts on what it saw a reaction time ago and on what its camera shows only; the
/// expert acts at once on every crowd near it, on screen or not.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class ScriptedPlayerTests
{
    private static readonly HashSet<Foods.Food> _noFood = [];

    private static (TestWorld Tw, Crowd User, Crowd Bot) Board()
    {
        var tw = TestWorld.WithGame(3);
        tw.Frames(2);
        var crowds = tw.World.FindFirst<CrowdSpawner>()!.SpawnedCrowds;
        var user = crowds.Single(c => c.IsControlledByPlayer);
        var bot = crowds.First(c => !c.IsControlledByPlayer);
        user.Transform.Position = new Vector3(0f, 0f, -32f);
        tw.Frames(30); // the camera settles on the user's crowd
        return (tw, user, bot);
    }

    [Fact]
    public void The_novice_turns_from_a_bigger_crowd_it_sees_only_after_its_reaction_time_and_not_at_all_from_one_off_screen()
    {
        var (tw, user, bot) = Board();
        using var _ = tw;
        var novice = new NoviceUser(tw.World, tw.World.FindFirst<WorldBendController>(), seed: 1);
        bot.ScoreValue = user.Mass + 20;
        var alone = new List<Crowd> { user };
        var both = new List<Crowd> { user, bot };
        // A frame of the novice's: its choice, and the crowd walking a little that way (so it is never stuck).
        Vector3 Frame(List<Crowd> crowds)
        {
            var heading = novice.Decide(user, crowds, _noFood, huntCrowds: true);
            user.Transform.Position += heading * 0.05f;
            return heading;
        }
        for (var i = 0; i < 60; i++)
            Frame(alone); // nothing in view: on up the screen (+z)
        Assert.True(novice.Heading.Z > 0.5f, $"{novice.Heading}");

        // A bigger crowd far behind the camera, out of the picture: nothing changes.
        bot.Transform.Position = user.Position + new Vector3(0f, 0f, -45f);
        Assert.False(novice.OnScreen(bot.Position));
        for (var i = 0; i < 60; i++)
            Assert.True(Frame(both).Z > 0.5f, $"frame {i}: an unseen crowd moved the novice");

        // The same crowd just ahead, in view: the novice turns away, but only a reaction time later.
        bot.Transform.Position = user.Position + new Vector3(0f, 0f, 6f);
        Assert.True(novice.OnScreen(bot.Position));
        var turnedAt = -1;
        for (var frame = 0; frame < 60 && turnedAt < 0; frame++)
        {
            if (Frame(both).Z < 0f)
                turnedAt = frame;
        }
        Assert.InRange(turnedAt, (int)(NoviceUser.ReactionSecondsMin * 60), (int)(NoviceUser.ReactionSecondsMax * 60) + 1);
    }

    [Fact]
    public void The_expert_heads_at_once_for_a_smaller_crowd_near_it_even_off_screen()
    {
        var (tw, user, bot) = Board();
        using var _ = tw;
        var expert = new ScriptedUser();
        var novice = new NoviceUser(tw.World, tw.World.FindFirst<WorldBendController>(), seed: 1);
        bot.ScoreValue = Math.Max(1, user.Mass - 5);
        bot.Transform.Position = user.Position + new Vector3(0f, 0f, -20f); // behind the camera
        Assert.False(novice.OnScreen(bot.Position));
        var crowds = new List<Crowd> { user, bot };

        var heading = expert.Decide(user, crowds, _noFood, huntCrowds: true);

        Assert.True(heading.Z < -0.99f, $"the expert goes for it in the first frame: {heading}");
        Assert.True(novice.Decide(user, crowds, _noFood, huntCrowds: true).Z >= 0f, "the novice, which sees only its arrow, has not reacted yet");
    }
}
