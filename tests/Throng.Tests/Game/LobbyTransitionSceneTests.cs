using System.Numerics;
using Matchmaking;
using Presentation;
using Profile;
using SignalsFramework;
using Spawners;
using Throng.Engine.Diagnostics;
using Throng.Engine.Hosting;
using Throng.Engine.Physics;
using Throng.Engine.Rendering;
using Throng.Game;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Game;

/// <summary>
/// Leaving or restarting a running match in the game scene, with the signals fired as the screens
/// fire them: the level is torn down and rebuilt while the match is on.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class LobbyTransitionSceneTests
{
    [Theory]
    [InlineData("leave")]
    [InlineData("restart")]
    public void Tearing_down_a_running_match_ends_it_without_an_outcome_and_awards_nothing(string how)
    {
        using var tw = TestWorld.WithGame(2);
        tw.Frames(3);
        var matchmaker = tw.World.FindFirst<Matchmaker>()!;
        var crowds = tw.World.FindFirst<CrowdSpawner>()!.SpawnedCrowds;
        var events = OutcomeJournal();
        var coins = PlayerProfile.SoftCurrency;
        Hub.GameStarted.Fire();
        tw.Frames(10);
        Assert.True(matchmaker.MatchInProgress);

        if (how == "leave")
            Hub.RequestLobbyTransition.Fire();
        else
            Hub.RestartLevel.Fire();
        tw.Frames(2);

        Assert.Equal(how == "leave" ? ["leave"] : [], events);
        Assert.Equal(coins, PlayerProfile.SoftCurrency);
        Assert.Equal((0, 0), (PlayerProfile.VisualLevelIndex, PlayerProfile.CurrentLevelIndex));
        // The rebuilt level has its whole roster standing; a restart has started the next match at once.
        Assert.Equal(matchmaker.GetCurrentOpponentsCount() + 1, crowds.Count);
        Assert.All(matchmaker.Players, p => Assert.True(p.IsAlive, p.Name));
        Assert.Equal(how == "restart", matchmaker.MatchInProgress);
        Assert.Equal(0, tw.LogSink.Count(LogLevel.Error));
    }

    [Fact]
    public void A_lobby_transition_from_a_match_snaps_the_camera_to_the_lobby_framing_of_the_new_crowd()
    {
        using var tw = TestWorld.WithGame(2);
        tw.Frames(3);
        var vcam = tw.World.FindFirst<VirtualCamera>()!;
        var body = vcam.Body!;
        var follow = tw.World.FindFirst<PlayerCameraFollow>()!;
        Hub.GameStarted.Fire();
        tw.Frames(120);
        Assert.True(body.FollowOffset.Y < 12f, $"in the match the camera came down to {body.FollowOffset}");

        Hub.RequestLobbyTransition.Fire();

        var user = follow.Target!;
        Assert.True(user.CanBeConsumed && follow.InLobby);
        Assert.Equal((13f, -11f), (body.FollowOffset.Y, body.FollowOffset.Z));
        var framed = user.Position + body.FollowOffset;
        Assert.True(Vector3.Distance(framed, vcam.Transform.Position) < 1e-4f, $"camera at {vcam.Transform.Position}, lobby framing {framed}");
        tw.Step();
        Assert.True(Vector3.Distance(framed, vcam.Transform.Position) < 1e-4f, "it stays there: nothing to glide to");
    }

    /// <summary>
    /// Every level build after a match, whichever way the match ended, lays its board out as a
    /// fresh one: food at rest and crowds standing when it is announced (a restart starts the match
    /// right after), and a lobby in which nothing walks, eats or grows until PLAY.
    /// </summary>
    [Theory]
    [InlineData("win", 2)]
    [InlineData("fail", 2)]
    [InlineData("leave", 2)]
    [InlineData("restart", 2)]
    // Other boards: a crowd placed on food, or food on a crowd, would eat in the lobby.
    [InlineData("win", 1)]
    [InlineData("fail", 3)]
    [InlineData("leave", 5)]
    [InlineData("win", 7)]
    public void The_board_built_after_a_match_stands_idle_until_the_next_start(string how, int seed)
    {
        using var tw = TestWorld.WithGame(seed);
        tw.Frames(3);
        var food = tw.World.FindFirst<FoodSpawner>()!.SpawnedEntities;
        var crowds = tw.World.FindFirst<CrowdSpawner>()!.SpawnedCrowds;
        Hub.GameStarted.Fire();
        tw.Frames(180); // food walks, crowds eat and chase

        var moving = new List<string>();
        Hub.PostLevelGen.Subscribe(() =>
        {
            foreach (var f in food)
            {
                if (f.Walker!.IsWandering || f.GetComponent<Rigidbody>()!.Velocity != Vector3.Zero)
                    moving.Add($"food at {f.Position}");
            }
            foreach (var c in crowds)
            {
                if (c.IsMovementStarted || c.GetComponent<Rigidbody>()!.Velocity != Vector3.Zero)
                    moving.Add(c.Name);
            }
        });
        var user = crowds.Single(c => c.IsControlledByPlayer);
        switch (how)
        {
            case "win":
                Hub.DebugCheatLevelWin.Fire();
                Hub.RequestLobbyTransition.Fire(); // the win screen's way back
                break;
            case "fail":
                user.Consume();
                Hub.RequestLobbyTransition.Fire(); // the fail screen's way back
                break;
            case "leave":
                Hub.RequestLobbyTransition.Fire(); // the in-game screen's
                break;
            default:
                user.Consume();
                Hub.RestartLevel.Fire(); // the fail screen's RETRY: rebuilt, and started at once
                break;
        }
        Assert.True(moving.Count == 0, "moving on the new board: " + string.Join(", ", moving));
        if (how == "restart")
            return;

        var masses = crowds.ToDictionary(c => c, c => c.Mass);
        var places = food.ToDictionary(f => f, f => f.Position);
        tw.Frames(120);
        Assert.All(masses, m => Assert.True(m.Key.CanBeConsumed && m.Key.Mass == m.Value, $"{m.Key.Name}: {m.Value} at the lobby's start, {m.Key.Mass} two seconds later"));
        Assert.All(places, p => Assert.True(p.Key.CanBeConsumed && Vector3.Distance(p.Key.Position, p.Value) < 1e-3f, $"food from {p.Value} to {p.Key.Position}"));
        Assert.Equal(0, tw.LogSink.Count(LogLevel.Error));
    }

    /// <summary>What a match's end reports, in order: leave, battle request, tracking, result and reward.</summary>
    private static List<string> OutcomeJournal()
    {
        var events = new List<string>();
        Hub.TrackLevelLeave.Subscribe(() => events.Add("leave"));
        Hub.RequestToStartBattle.Subscribe(() => events.Add("battle"));
        Hub.TrackLevelWin.Subscribe(() => events.Add("track win"));
        Hub.TrackLevelFail.Subscribe(() => events.Add("track fail"));
        Hub.LevelWin.Subscribe(level => events.Add($"win {level}"));
        Hub.GameOver.Subscribe(_ => events.Add("fail"));
        Hub.PlayerRewardCalculated.Subscribe(reward => events.Add($"reward {reward}"));
        return events;
    }
}
