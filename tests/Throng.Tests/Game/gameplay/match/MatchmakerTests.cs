/*
 * Checks the matchmaker's roster, score order, crown, rewards and match end by driving it through
 * MatchFixture and the static Hub signals. A test builds a fixture, calls BuildLevel to obtain the
 * spawn requests, fires Hub.GameStarted where a running match is needed, then changes masses or
 * removes crowds. Results are read from the signals raised, from PlayerProfile and from
 * f.Requests. Hub and PlayerProfile are shared static state, so the fixture tests sit in the scene
 * collection, whose tests xUnit does not run in parallel. The content check at the end needs no
 * fixture.
 */
using Data.Randomization;
using EditorExtensions.Data;
using Matchmaking;
using Profile;
using RuntimeSettings;
using SignalsFramework;
using Throng.Engine.Mathematics;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Game.Gameplay.Match;

[Collection(SceneCollection.Name)]
public sealed class MatchmakerTests
{
    /// <summary>
    /// In the first case levels 0 and 1 take 3 and 4 from the start cycle, levels 2 to 4 take 5, 6,
    /// 7, and level 5 is back at 5. With both cycles null, the tested levels get 6 bots.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 4 }, new[] { 5, 6, 7 }, new[] { 3, 4, 5, 6, 7, 5, 6, 7 })]
    [InlineData(null, null, new[] { 6, 6, 6 })]
    [InlineData(new[] { 1 }, new[] { 2 }, new[] { 1, 2, 2 })]
    public void Bots_per_level_run_the_start_cycle_then_repeat_the_infinite_one(int[]? start, int[]? infinite, int[] expected)
    {
        var settings = new BotsCountSettings(start, infinite);
        Assert.Equal(expected, Enumerable.Range(0, expected.Length).Select(settings.GetBotsCountOfLevel));
    }

    [Fact]
    public void The_roster_is_the_bots_then_the_user_with_presets_spent_in_order_and_the_default_for_the_rest()
    {
        using var f = new MatchFixture(bots: 4);
        var heavy = new IntRandomizationPreset("heavy", new RangedInt(50, 51, 1, 2000));
        var generated = 0;
        Hub.PlayersGenerated.Subscribe(_ => generated++);

        // Four bots and the user make five requests. The bots use up four presets, and the user's
        // request, which comes last, carries none.
        f.BuildLevel(new MassRndToQuantityData(3, 3, heavy), new MassRndToQuantityData(2, 2, heavy));

        Assert.Equal(1, generated);
        Assert.Equal(5, f.Requests.Count);
        Assert.Equal([heavy, heavy, heavy, heavy, null], f.Requests.Select(r => r.MassRndPreset));
        Assert.Same(f.PlayerTemplate, f.Requests[^1].Template);
        Assert.Equal(PlayerProfile.Name, f.Requests[^1].Name);
        // Comparing the ids with their own sorted copy shows that they rise in request order.
        Assert.Equal(f.Requests.Select(r => r.Id).Order(), f.Requests.Select(r => r.Id));
        Assert.Equal(5, f.Requests.Select(r => r.Skin.Id).Distinct().Count());
    }

    [Fact]
    public void Bot_names_do_not_repeat_until_the_list_is_used_up()
    {
        // Three names for two levels of four bots force reuse: eight names are drawn, so the list
        // runs out twice.
        using var f = new MatchFixture(bots: 4, names: ["Ann", "Bob", "Cid"]);
        f.BuildLevel();
        Hub.Cleanup.Fire();
        f.BuildLevel();

        var botNames = f.Requests.Where(r => r.Template == f.BotTemplate).Select(r => r.Name).ToList();
        Assert.Equal(8, botNames.Count);
        Assert.Equal(["Ann", "Bob", "Cid"], botNames.Take(3).Order());
        // Names four to six straddle the cleanup between the two levels, so a full set here shows
        // that Cleanup does not restart the name list. The last two names belong to an unfinished
        // third pass and are not checked.
        Assert.Equal(["Ann", "Bob", "Cid"], botNames.Skip(3).Take(3).Order());
    }

    [Fact]
    public void Ties_put_the_user_first_and_the_crown_moves_only_on_a_strict_lead_in_the_lobby()
    {
        // A shared default mass of 10 starts everyone level, so the order and the crown are
        // decided by the tie rules alone.
        using var f = new MatchFixture(bots: 2, defaultMass: 10);
        f.BuildLevel();
        var players = f.Matchmaker.Players;
        Assert.True(players[0].ControlledByPlayer, "equal scores: the user comes first");
        var crowned = f.Crowds.Single(c => c.HasCrown);

        var bot = f.Bots.First(b => !b.HasCrown);
        f.SetMass(bot, 10);
        Assert.True(crowned.HasCrown, "a tie in the lobby leaves the crown where it is");
        f.SetMass(bot, 11);
        Assert.True(bot.HasCrown);
        Assert.False(crowned.HasCrown);

        Hub.GameStarted.Fire();
        // The user only draws level with the bot at 11. Ties rank the user first, and during a
        // match rank alone gives the crown, so no strict lead is needed.
        f.SetMass(f.User, 11);
        Assert.True(f.User.HasCrown, "during a match the first of the roster always holds it");
        Assert.Single(f.Crowds, c => c.HasCrown);
    }

    [Fact]
    public void Absorbing_the_only_bot_wins_at_once_and_pays_bonus_plus_mass_in_order()
    {
        using var f = new MatchFixture(bots: 1);
        f.BuildLevel();
        Hub.GameStarted.Fire();
        f.SetMass(f.User, 37);
        var journal = new List<string>();
        // Subscribing after GameStarted keeps the journal to what the removal itself causes.
        Hub.LevelWin.Subscribe(i => journal.Add($"win {i}"));
        Hub.CurrentLevelChanged.Subscribe(i => journal.Add($"level {i}"));
        Hub.PlayerRewardCalculated.Subscribe(r => journal.Add($"reward {r}"));
        Hub.SoftCurrencyChanged.Subscribe(b => journal.Add($"balance {b}"));
        Hub.RequestToStartBattle.Subscribe(() => journal.Add("battle"));

        f.Remove(f.Bots.Single());

        // The win reports index 0 before the profile moves to level 1, and the reward is 100 bonus
        // plus mass 37. No "battle" entry appears, because removing the last bot ends the match
        // instead of asking for the final duel.
        Assert.Equal(["win 0", "level 1", "reward 137", "balance 137"], journal);
        Assert.False(f.Matchmaker.MatchInProgress);
        // The match is over, so the cheat must not pay a second time.
        Hub.DebugCheatLevelWin.Fire();
        Assert.Equal(137, PlayerProfile.SoftCurrency);
    }

    [Fact]
    public void The_user_and_one_bot_left_ask_for_the_battle_and_the_next_removal_ends_the_match()
    {
        using var f = new MatchFixture(bots: 3);
        f.BuildLevel();
        Hub.GameStarted.Fire();
        var battles = 0;
        Hub.RequestToStartBattle.Subscribe(() => battles++);
        // Copied before any removal so that the indexes keep naming the same bots.
        var bots = f.Bots.ToList();

        f.Remove(bots[0]);
        Assert.Equal(0, battles);
        // Four players drop to three with the first removal and to the user plus one bot with this
        // one, which triggers the request.
        f.Remove(bots[1]);
        Assert.Equal(1, battles);

        var over = 0;
        Hub.GameOver.Subscribe(_ => over++);
        f.Remove(f.User);
        Assert.Equal(1, over);
        // The user has already lost, so removing the last bot must not count as a win and move the
        // level index.
        f.Remove(bots[2]);
        Assert.Equal(0, PlayerProfile.VisualLevelIndex);
        Assert.Equal(1, battles);
    }

    /// <summary>
    /// Masses 5 and 9 tell the rounding rule apart: rounding halves away from zero would give 3 and
    /// 5. Mass 8 halves exactly and needs no rounding.
    /// </summary>
    [Theory]
    [InlineData(5, 2)]   // 2.5 rounds to the even 2
    [InlineData(7, 4)]   // 3.5 rounds to the even 4
    [InlineData(9, 4)]   // 4.5 rounds to the even 4
    [InlineData(8, 4)]
    public void The_fail_reward_is_the_multiplied_mass_rounded_half_to_even_without_bonus(int mass, int expected)
    {
        // A flat curve halves every tested mass, and 0.5 is exact in binary, so the odd masses
        // land on true ties.
        using var f = new MatchFixture(bots: 2, reward: AnimationCurve.Constant(0, 1000, 0.5f));
        f.BuildLevel();
        Hub.GameStarted.Fire();
        f.SetMass(f.User, mass);
        var rewards = new List<int>();
        Hub.PlayerRewardCalculated.Subscribe(rewards.Add);

        f.Remove(f.User);

        Assert.Equal([expected], rewards);
        Assert.Equal(expected, PlayerProfile.SoftCurrency);
    }

    [Fact]
    public void The_cheat_wins_a_running_match_only()
    {
        using var f = new MatchFixture(bots: 2);
        f.BuildLevel();
        // No match is running before GameStarted, so this cheat must leave the level index at 0.
        Hub.DebugCheatLevelWin.Fire();
        Assert.Equal(0, PlayerProfile.VisualLevelIndex);

        Hub.GameStarted.Fire();
        Hub.DebugCheatLevelWin.Fire();
        Assert.Equal(1, PlayerProfile.VisualLevelIndex);
        Assert.Equal(100 + f.User.Mass, PlayerProfile.SoftCurrency);
    }

    [Fact]
    public void Revive_renaming_start_bigger_and_leaving_a_running_match()
    {
        using var f = new MatchFixture(bots: 2);
        // Set before BuildLevel because the extra size is already part of the user's spawn
        // request. GameStarted then uses the flag up.
        PlayerProfile.ShouldStartBigger = true;
        f.BuildLevel();
        Assert.Equal(5, f.Requests[^1].ExtraScoreSize);
        Hub.GameStarted.Fire();
        Assert.False(PlayerProfile.ShouldStartBigger);

        var increases = new List<int>();
        Hub.IncreasePlayer.Subscribe(increases.Add);
        Hub.StartBigger.Fire();
        // The count is read at each StartBigger signal, so the change affects the second increase
        // only: 5, then 9.
        DebugOptions.Current.StartBiggerCount = 9;
        Hub.StartBigger.Fire();
        Assert.Equal([5, 9], increases);

        PlayerProfile.Name = "Zed";
        Assert.Equal("Zed", f.User.Name);
        Assert.Equal("Zed", f.Matchmaker.Players.Single(p => p.ControlledByPlayer).Name);

        // Held in a local so that the removed crowd's id can still be compared with the revive
        // request.
        var user = f.User;
        f.SetMass(user, 23);
        f.Remove(user);
        Hub.RevivePlayer.Fire();
        var revive = f.Requests[^1];
        Assert.Equal(user.Id, revive.Id);
        // The revive request brings back the same id with the mass held at removal, 23, not a
        // fresh starting mass.
        Assert.Equal(23, revive.OverrideScore);
        Assert.True(f.Matchmaker.Players.Single(p => p.ControlledByPlayer).PlayerRevivedAlready);

        // Leaving is reported while a match runs, and ends it: the rebuild's removals decide nothing.
        var journal = new List<string>();
        Hub.TrackLevelLeave.Subscribe(() => journal.Add("leave"));
        Hub.LevelWin.Subscribe(_ => journal.Add("win"));
        Hub.GameOver.Subscribe(_ => journal.Add("fail"));
        Hub.RequestLobbyTransition.Fire();
        Assert.Empty(journal); // the failed match is over already
        // Reviving did not restart the match, so a new start is needed before leaving can be
        // reported.
        Hub.GameStarted.Fire();
        Hub.RequestLobbyTransition.Fire();
        // With the match still running, removing all bots would report a win. The journal holding
        // only "leave" shows that leaving ended it first.
        foreach (var bot in f.Bots.ToList())
            f.Remove(bot);
        Assert.Equal(["leave"], journal);
    }
}

public sealed class MatchmakerContentTests
{
    [Fact]
    public void The_shipped_matchmaker_content_loads_with_enough_distinct_names()
    {
        var content = MatchmakerContent.Load(global::Content.ContentFolder.Default);
        // Duplicates are counted once, since a repeated entry would put the same name on two bots
        // before the list is used up.
        Assert.True(content.Names.Names.Distinct().Count() >= 30);
        Assert.Equal(0.5f, content.RewardMultiplier.Evaluate(100), 3);
    }
}
