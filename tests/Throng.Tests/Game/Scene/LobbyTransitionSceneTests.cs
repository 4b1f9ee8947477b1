/*
 * Fires the signals for leaving or restarting while a match is running and checks what is left
 * afterwards. The first test keeps a journal of outcome signals and compares coins, level indices
 * and roster before and after; the second follows the camera from the match back to the lobby.
 * Each lets the scene run a few frames before GameStarted, so that the level and its crowds exist
 * by then.
 */
using System.Numerics;
using Matchmaking;
using Presentation;
using Profile;
using SignalsFramework;
using Spawners;
using Throng.Engine.Diagnostics;
using Throng.Engine.Hosting;
using Throng.Engine.Rendering;
using Throng.Game;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Game.Scene;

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
        using var tw = TestWorld.Create(2);
        new GameScene().Build(tw.World, new LaunchOptions(Headless: true, Seed: 2));
        tw.Frames(3);
        var matchmaker = tw.World.FindFirst<Matchmaker>()!;
        // This list is taken once and read again after the rebuild, so it has to be the spawner's
        // live list and not a snapshot of the first roster.
        var crowds = tw.World.FindFirst<CrowdSpawner>()!.SpawnedCrowds;
        // The journal and the coin count are taken before the match starts, so whatever the match
        // or its teardown reports or pays shows up below.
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

        // Leaving reports just the leave; a restart reports nothing. A win, fail, battle request
        // or reward in either case would add an entry and fail the comparison.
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
        using var tw = TestWorld.Create(2);
        new GameScene().Build(tw.World, new LaunchOptions(Headless: true, Seed: 2));
        tw.Frames(3);
        var vcam = tw.World.FindFirst<VirtualCamera>()!;
        var body = vcam.Body!;
        var follow = tw.World.FindFirst<PlayerCameraFollow>()!;
        Hub.GameStarted.Fire();
        tw.Frames(120);
        // The lobby offset has a height of 13, so a height under 12 proves the camera had moved
        // away and the snap below has something to undo.
        Assert.True(body.FollowOffset.Y < 12f, $"in the match the camera came down to {body.FollowOffset}");

        Hub.RequestLobbyTransition.Fire();

        // Read after the signal, because the rebuild gives the camera a new crowd to follow. No
        // frame is stepped in between, so the rebuild and the snap must both happen while the
        // signal is being handled.
        var user = follow.Target!;
        Assert.True(user.CanBeConsumed && follow.InLobby);
        Assert.Equal((13f, -11f), (body.FollowOffset.Y, body.FollowOffset.Z));
        // The camera belongs at the crowd's position plus the offset: for a crowd at the origin,
        // 13 up and 11 back along z.
        var framed = user.Position + body.FollowOffset;
        Assert.True(Vector3.Distance(framed, vcam.Transform.Position) < 1e-4f, $"camera at {vcam.Transform.Position}, lobby framing {framed}");
        tw.Step();
        // Compared with the point worked out before the step, so a camera still easing towards its
        // place would show as a difference.
        Assert.True(Vector3.Distance(framed, vcam.Transform.Position) < 1e-4f, "it stays there: nothing to glide to");
    }

    /// <summary>What a match's end reports, in order: leave, battle request, tracking, result and reward.</summary>
    private static List<string> OutcomeJournal()
    {
        // Each call makes a new list that the handlers go on filling after it is returned, so the
        // caller sees events fired later, in the order they came.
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
