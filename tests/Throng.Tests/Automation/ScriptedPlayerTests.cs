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
    public void The_novice_takes_food_in_view_before_a_far_smaller_crowd_behind_its_arrow_until_only_two_bots_are_left()
    {
        var (tw, user, bot) = Board();
        using var _ = tw;
        bot.ScoreValue = Math.Max(1, user.Mass - 5);
        bot.Transform.Position = user.Position + new Vector3(0f, 0f, -25f); // behind the camera: only its arrow shows
        var food = tw.World.FindFirst<FoodSpawner>()!.SpawnedEntities.First(f => f.CanBeConsumed);
        food.Transform.Position = user.Position + new Vector3(0f, 0f, 4f);
        var crowds = new List<Crowd> { user, bot };
        var meal = new HashSet<Foods.Food> { food };
        // Half a second of frames, past the reaction time, standing still.
        Vector3 Settle(NoviceUser novice, bool twoBotsLeft)
        {
            for (var i = 0; i < 40; i++)
                novice.Decide(user, crowds, meal, huntCrowds: true, huntAnywhere: twoBotsLeft);
            return novice.Heading;
        }
        var early = new NoviceUser(tw.World, tw.World.FindFirst<WorldBendController>(), seed: 1);
        Assert.True(early.OnScreen(food.Position) && !early.OnScreen(bot.Position));

        Assert.True(Settle(early, twoBotsLeft: false).Z > 0.5f, $"the meal just ahead first: {early.Heading}");
        var late = new NoviceUser(tw.World, tw.World.FindFirst<WorldBendController>(), seed: 1);
        Assert.True(Settle(late, twoBotsLeft: true).Z < -0.5f, $"with two bots left, the crowd behind its arrow: {late.Heading}");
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
