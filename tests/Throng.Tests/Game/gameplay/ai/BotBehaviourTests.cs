/*
 * Puts thinking bots into small scenes and judges the outcome of their behaviour: fleeing,
 * hunting, eating, wandering and obeying a forced target. A scene is set up through CrowdFixture,
 * run for a number of frames, and then measured by distances, masses and the static BotStats
 * totals. Those totals are shared state, so the tests rely on them starting from zero, or take a
 * reading first and compare with it. Frame counts are at 60 a second, and bounds are loose because
 * the exact route is not fixed.
 */
using System.Numerics;
using AI;
using Crowds;
using Throng.Tests.Game.Gameplay.Crowds.Crowds;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Game.Gameplay.AI;

/// <summary>
/// Bots of the game's template thinking with the game's tree in small scenes on an open graph:
/// the other crowds are users' crowds that stand where they are put.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class BotBehaviourTests
{
    private static Crowd ThinkingBot(CrowdFixture f, Vector3 at, int mass)
    {
        var bot = f.Bot(at, mass);
        // A bot starts thinking with this call; one taken straight from the fixture stands still
        // until a test moves it.
        bot.EnableControl();
        return bot;
    }

    private static float Distance(Crowd a, Crowd b) => Vector3.Distance(a.Position, b.Position);

    [Fact]
    public void A_bot_eight_units_from_a_crowd_twice_its_mass_gets_farther_from_it_and_fleeing_allocates_nothing()
    {
        using var f = CrowdFixture.Create(withAgents: true);
        // Not given control, so it holds its place for the first three seconds and moves later
        // only as Chase steers it.
        var threat = f.Bot(new Vector3(8f, 0f, 0f), 20);
        var bot = ThinkingBot(f, Vector3.Zero, 10);
        var start = Distance(bot, threat);

        f.Tw.Frames(180);
        Assert.True(Distance(bot, threat) > start + 2f, $"{start:0.0} -> {Distance(bot, threat):0.0} in 3 s");
        Assert.True(BotStats.FleeSeconds > 0.3, $"fled {BotStats.FleeSeconds:0.00} s");
        Assert.True(bot.CanBeConsumed);

        // The threat gives chase: the bot keeps running, and the flight allocates nothing.
        void Chase()
        {
            for (var i = 0; i < 20; i++)
            {
                // Aimed anew in each step, as the bot keeps moving; the vector is the full offset
                // to the bot, not a unit direction.
                threat.MovementDirection = bot.Position - threat.Position;
                threat.StartMovement();
                f.Tw.Step();
            }
        }
        var fled = BotStats.FleeSeconds;
        // Set down six units away, nearer than the eight that made the bot flee at the start, so
        // the flight resumes.
        threat.Transform.Position = bot.Position + new Vector3(6f, 0f, 0f);
        // Six rounds of 20 frames make 2 s, of which more than 1 s has to count as fleeing.
        for (var i = 0; i < 6; i++)
            Chase();
        Assert.True(BotStats.FleeSeconds > fled + 1.0, $"fled {BotStats.FleeSeconds - fled:0.00} s of the chase");
        Assert.Equal(0, Allocations.OfSteady(Chase));
        Assert.True(bot.CanBeConsumed, "and got away");
    }

    [Fact]
    public void A_bot_near_a_crowd_of_half_its_mass_closes_in_and_absorbs_it()
    {
        using var f = CrowdFixture.Create(withAgents: true);
        var prey = f.User(new Vector3(8f, 0f, 3f), 10);
        var bot = ThinkingBot(f, Vector3.Zero, 20);

        Assert.True(f.RunUntil(() => !prey.CanBeConsumed, 600), $"absorbed within 10 s; {Distance(bot, prey):0.0} apart");
        Assert.Equal(1, BotStats.CrowdsAbsorbed);
        // 20 and 10 make 30; the bound leaves room for two that do not arrive.
        Assert.True(bot.Mass >= 28, $"grew to {bot.Mass}");
        Assert.True(BotStats.ChaseSeconds > 0.2);
    }

    [Fact]
    public void A_bot_among_food_eats_it()
    {
        using var f = CrowdFixture.Create(withAgents: true);
        var food = new List<TestFood>();
        for (var i = 0; i < 12; i++)
        {
            // Turning 2.4 radians per piece while the radius grows from 3 to 7.4 units spreads the
            // food in a spiral around the bot, with no two pieces on one spot.
            var angle = i * 2.4f;
            food.Add(f.Food(new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * (3f + i * 0.4f)));
        }
        ThinkingBot(f, Vector3.Zero, 10);

        f.Tw.Frames(720);
        // Counts pieces and not bites, so the comparison with FoodEaten also fails if one piece is
        // counted twice.
        var eaten = food.Count(x => x.Consumed > 0);
        Assert.True(eaten >= 9, $"{eaten} of 12 eaten in 12 s");
        Assert.Equal(eaten, BotStats.FoodEaten);
    }

    [Fact]
    public void A_bot_with_nothing_around_wanders_across_the_board_without_allocating()
    {
        using var f = CrowdFixture.Create(withAgents: true);
        var bot = ThinkingBot(f, Vector3.Zero, 10);
        var seen = new List<Vector3>();
        for (var i = 0; i < 80; i++)
        {
            // One position is kept per second, 80 in all, and the spans below are taken from these
            // samples.
            f.Tw.Frames(60);
            seen.Add(bot.Position);
        }
        Assert.Equal(0, Allocations.OfSteady(() => f.Tw.Frames(60)));

        var spanX = seen.Max(p => p.X) - seen.Min(p => p.X);
        var spanZ = seen.Max(p => p.Z) - seen.Min(p => p.Z);
        // A random walk: the wider side spans well over 30 units in these 80 s.
        Assert.True(Math.Max(spanX, spanZ) > 30f, $"covered {spanX:0} x {spanZ:0}");
        Assert.True(BotStats.Travelled > 150, $"walked {BotStats.Travelled:0}");
        Assert.Equal(0, BotStats.FleeSeconds);
    }

    [Fact]
    public void A_bot_forced_onto_a_heavier_crowd_walks_up_to_it_instead_of_fleeing()
    {
        using var f = CrowdFixture.Create(withAgents: true);
        // Three times the bot's mass, so without the forced target this is a crowd to flee from.
        var rival = f.User(new Vector3(12f, 0f, 0f), 30);
        var bot = ThinkingBot(f, Vector3.Zero, 10);
        var agent = (AIControlledCrowd)bot.Agent!;
        agent.ForceFollowTarget(rival);
        var start = Distance(bot, rival);

        f.Tw.Frames(120);
        // Two seconds must bring the bot from 12 units to under 9.
        Assert.True(Distance(bot, rival) < start - 3f, $"{start:0.0} -> {Distance(bot, rival):0.0}");
        Assert.Same(rival, agent.Target);
        Assert.Equal(0, BotStats.FleeSeconds);
    }
}
