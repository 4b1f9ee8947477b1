/*
 * Checks how a crowd absorbs food and lighter crowds: who may take whom, how humans pass over,
 * which signals fire and what feedback the user gets. CrowdFixture supplies a fresh world and
 * spawns crowds of a chosen mass; the tests place them within reach or set one moving, run frames,
 * then compare Mass with the number of formation members. Signals are subscribed to after
 * spawning, so the spawns themselves are not recorded.
 */
using System.Numerics;
using ClosedSpace.Objects;
using Crowds;
using Effects;
using SignalsFramework;
using Throng.Engine.Rendering;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Game.Gameplay.Crowds.Crowds;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters here because the Hub
/// signals are reached statically.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class CrowdAbsorptionTests
{
    [Fact]
    public void Crowds_of_equal_mass_touching_leave_each_other_alone()
    {
        using var f = CrowdFixture.Create();
        var a = f.User(Vector3.Zero, 10);
        // A smaller crowd is taken at this same distance in a later test, so it is the equal mass
        // that prevents it here.
        var b = f.Bot(new Vector3(1f, 0f, 0f), 10);
        var changes = 0;
        Hub.CrowdMassChanged.Subscribe(_ => changes++);
        f.Tw.Frames(60);
        Assert.Equal((10, 10, 0), (a.Mass, b.Mass, changes));
        Assert.True(a.CanBeConsumed && b.CanBeConsumed);
        Assert.Equal((10, 10), (CrowdFixture.Members(a), CrowdFixture.Members(b)));
    }

    [Fact]
    public void A_crowd_one_heavier_takes_the_victims_humans_in_its_box_step_by_step_and_the_victim_leaves_with_its_last_member()
    {
        using var f = CrowdFixture.Create();
        // A lead of one human is enough to absorb. The sum 11 + 10 = 21 must hold in each frame
        // while both are in play.
        var absorber = f.Bot(Vector3.Zero, 11, skin: 2);
        var victim = f.Bot(new Vector3(5f, 0f, 0f), 10, skin: 3);
        var events = new List<string>();
        Hub.CrowdRemoved.Subscribe(c => events.Add($"crowd removed {c.Mass}"));
        Hub.FoodRemoved.Subscribe(_ => events.Add("food removed"));
        Hub.TargetRemoved.Subscribe(_ => events.Add("target removed"));
        victim.OnDecommission.Subscribe(() => events.Add("victim decommissioned"));
        absorber.MassChanged.Subscribe(m => events.Add($"absorber {m}"));

        absorber.MovementDirection = Vector3.UnitX;
        absorber.StartMovement();
        var victimMasses = new List<int> { victim.Mass };
        for (var i = 0; i < 300 && victim.IsCommissioned; i++)
        {
            f.Tw.Step();
            // The sum and member checks below apply only while the victim is in play, so the frame
            // in which it leaves skips them.
            if (!victim.IsCommissioned)
                break;
            // Records changes only. The list starts with 10, so three entries mean that the victim
            // shrank at least twice before it left.
            if (victim.Mass != victimMasses[^1])
                victimMasses.Add(victim.Mass);
            Assert.True(absorber.Mass + victim.Mass == 21, $"frame {i}: {absorber.Mass} + {victim.Mass}: humans are handed over, never lost or made");
            Assert.True(victim.Mass == CrowdFixture.Members(victim), $"frame {i}: the victim holds {CrowdFixture.Members(victim)} members for mass {victim.Mass}");
        }

        Assert.False(victim.IsCommissioned, "the victim left play");
        Assert.True(victimMasses.Count >= 3, $"taken a part at a time: {string.Join(", ", victimMasses)}");
        // A list equal to its own descending order shows that the victim never gained a human
        // back.
        Assert.Equal(victimMasses.OrderByDescending(m => m), victimMasses);
        Assert.Equal((21, 21), (absorber.Mass, CrowdFixture.Members(absorber)));
        // The victim announces its removal, in order, before the absorber grows by its last members.
        var removedAt = events.FindIndex(e => e.StartsWith("crowd removed", StringComparison.Ordinal));
        // Without a recorded removal FindIndex gives -1, Skip(0) keeps the whole list, earlier
        // absorber entries included, and the comparison fails.
        Assert.Equal(["food removed", "target removed", "victim decommissioned", "absorber 21"], events.Skip(removedAt + 1));
        Assert.All(events.Take(removedAt), e => Assert.StartsWith("absorber", e));
    }

    [Fact]
    public void Without_crowd_consumption_a_crowd_still_eats_food_but_leaves_smaller_crowds_alone()
    {
        using var f = CrowdFixture.Create();
        var crowd = f.Bot(Vector3.Zero, 11);
        var smaller = f.Bot(new Vector3(1f, 0f, 0f), 5);
        crowd.CanConsumeCrowds = false;
        var food = f.Food(new Vector3(-1.5f, 0f, 0f));
        f.Tw.Frames(30);
        Assert.Equal((1, 12, 5), (food.Consumed, crowd.Mass, smaller.Mass));
        Assert.True(smaller.CanBeConsumed);

        // Nothing else changes between the two halves, so the switch alone decides. Three frames
        // are enough, as the fixture runs three fixed steps every five frames.
        crowd.CanConsumeCrowds = true;
        f.Tw.Frames(3);
        Assert.False(smaller.IsCommissioned, "allowed again, the smaller crowd is taken");
    }

    [Fact]
    public void A_crowds_fake_is_not_absorbed_only_the_crowd_itself()
    {
        using var f = CrowdFixture.Create();
        var crowd = f.Bot(Vector3.Zero, 11);
        // At 30 units the real crowd is out of reach, so only the direct call with its fake could
        // change a mass.
        var smaller = f.Bot(new Vector3(30f, 0f, 0f), 5);
        var fake = Assert.IsType<FakeCrowd>(smaller.GetNearestFakeFor(Vector3.Zero));
        // CanConsume judges the fake by the crowd behind it, 11 against 5, and agrees;
        // TryToConsumeFood must still leave both crowds as they were.
        Assert.True(crowd.CanConsume(fake), "a fake answers as its smaller crowd");
        crowd.TryToConsumeFood(fake);
        Assert.Equal((11, 5, true), (crowd.Mass, smaller.Mass, smaller.IsCommissioned));
    }

    [Fact]
    public void At_the_mass_limit_food_vanishes_without_growth_and_a_victims_humans_beyond_the_limit_are_lost()
    {
        using var f = CrowdFixture.Create();
        // Only the limit differs from the bots' data, and the variant becomes a template of its
        // own, so Templates.Bot keeps its limit.
        var capped = f.Variant("Capped", player: false, d => d with { Settings = d.Settings with { MassLimit = 14 } });
        var crowd = f.Spawn(capped, Vector3.Zero, 12);
        var victim = f.Bot(new Vector3(0.5f, 0f, 0f), 10);
        f.Tw.Frames(3);
        Assert.False(victim.IsCommissioned, "the whole victim stood in the box");
        // 12 + 10 would make 22; the limit of 14 lets two humans in and the other eight are gone.
        Assert.Equal((14, 14), (crowd.Mass, CrowdFixture.Members(crowd)));

        var food = f.Food(new Vector3(1f, 0f, 1f));
        f.Tw.Frames(3);
        // The food is used up even though the mass cannot rise.
        Assert.Equal(1, food.Consumed);
        Assert.Equal((14, 14), (crowd.Mass, CrowdFixture.Members(crowd)));
    }

    public static TheoryData<string, bool, int, int> FoodFeedback => new()
    {
        // name, the user's crowd eats, pulses, bursts
        { "the user's crowd: one pulse and one burst per human", true, 3, 3 },
        { "a bot: no feedback", false, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(FoodFeedback))]
    public void Eating_food_gives_the_user_a_pulse_and_a_burst_in_the_skin_colour_per_item(string name, bool user, int pulses, int bursts)
    {
        using var f = CrowdFixture.Create();
        var crowd = user ? f.User(Vector3.Zero) : f.Bot(Vector3.Zero);
        f.Food(new Vector3(1f, 0f, 0f));
        f.Food(new Vector3(-1f, 0f, 0f));
        f.Food(new Vector3(0f, 0f, 1.5f));
        f.Tw.Frames(3);
        Assert.True(crowd.Mass == crowd.InitialMass + 3, name);
        var effects = new List<ParticleEffect>();
        f.World.FindAll(effects);
        // Three pulses within three frames (0.05 s) show that food is not held to the tenth of a
        // second that separates pulses from crowd contact.
        Assert.Equal((pulses, bursts), (f.Pulses, effects.Count));
        // For a bot the list is empty and this passes without comparing anything.
        Assert.All(effects, e => Assert.Equal(crowd.Skin!.Color, e.GetComponent<ParticleSystem>()!.StartColor));
    }

    public static TheoryData<string, bool, bool, bool> CrowdFeedback => new()
    {
        // name, absorber is the user's, victim is the user's, pulses expected
        { "the user absorbing", true, false, true },
        { "the user being absorbed", false, true, true },
        { "bots among themselves", false, false, false },
    };

    [Theory]
    [MemberData(nameof(CrowdFeedback))]
    public void Crowd_contact_pulses_the_user_at_most_every_tenth_of_a_second_and_shows_no_burst(string name, bool userAbsorbs, bool userIsVictim, bool pulses)
    {
        using var f = CrowdFixture.Create();
        var absorber = userAbsorbs ? f.User(Vector3.Zero, 41) : f.Bot(Vector3.Zero, 41, skin: 2);
        var victim = userIsVictim ? f.User(new Vector3(5f, 0f, 0f), 40) : f.Bot(new Vector3(5f, 0f, 0f), 40, skin: 3);
        var times = new List<float>();
        // Stamped with the world's clock, so the gaps checked below are in simulated time and do
        // not depend on how fast the test runs.
        f.Tw.Platform.Haptics.Pulsed += () => times.Add(f.World.Clock.Time);
        absorber.MovementDirection = Vector3.UnitX;
        absorber.StartMovement();
        // RunUntil gives up after 600 frames, 10 s at 1/60 s, and then returns false, which fails
        // the row by its name.
        Assert.True(f.RunUntil(() => !victim.IsCommissioned), name);

        var effects = new List<ParticleEffect>();
        f.World.FindAll(effects);
        Assert.Empty(effects);
        Assert.Equal(pulses, times.Count > 0);
        // Starts at 1 because each gap needs an earlier pulse; with none or one there is nothing
        // to compare.
        for (var i = 1; i < times.Count; i++)
            Assert.True(times[i] - times[i - 1] > 0.1f, $"{name}: pulses at {times[i - 1]} and {times[i]}");
    }
}
