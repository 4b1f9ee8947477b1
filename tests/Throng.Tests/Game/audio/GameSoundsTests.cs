/*
 * Builds the real game scene on a seeded test world and drives it through hub signals, crowd
 * methods and pointer input, then reads which sounds were started. Scene owns the world and the
 * recording backend, and its Heard method turns recorded clips back into event names, so tests can
 * compare plain lists of moments. Tests take Record.Count as a mark before acting and pass it to
 * Heard to leave out what came earlier. Timing is counted in frames of 1/60 s.
 */
using System.Numerics;
using Audio;
using Content;
using Crowds;
using Matchmaking;
using Profile;
using SignalsFramework;
using Spawners;
using Throng.Engine.Audio;
using Throng.Engine.Hosting;
using Throng.Engine.Mathematics;
using Throng.Engine.UI;
using Throng.Game;
using Throng.Tests.Support;
using Xunit;
using Xunit.Abstractions;

namespace Throng.Tests.Game.Audio;

/// <summary>The game's moments heard through the real game scene, as the silent backend records them.</summary>
[Collection(SceneCollection.Name)]
public sealed class GameSoundsTests(ITestOutputHelper output)
{
    private sealed class Scene : IDisposable
    {
        private readonly ContentCopy? _content;

        public Scene(int seed = 4, bool oneBot = false)
        {
            // The content copy has to be altered before the GameScene below is given its folder;
            // without the option the scene gets a null folder.
            if (oneBot)
            {
                _content = new ContentCopy();
                _content.OneGentleBotOnTheFirstLevel();
            }
            Tw = TestWorld.Create(seed);
            // The recorder goes in before the scene is built, so that sounds started during the
            // build or the first frames are caught too.
            Tw.World.Audio.Backend = Record;
            var scene = new GameScene(_content?.Folder);
            scene.Build(Tw.World, new LaunchOptions(Headless: true, Seed: seed));
            Content = scene.Content!;
            Tw.World.Scenes.Load(scene.Name); // as the host announces it
            Tw.Frames(3);
        }

        public TestWorld Tw { get; }
        public GameContent Content { get; }
        public SilentAudioBackend Record { get; } = new();
        public IReadOnlyList<Crowd> Crowds => Tw.World.FindFirst<CrowdSpawner>()!.SpawnedCrowds;
        public Crowd User => Crowds.Single(c => c.IsControlledByPlayer);

        /// <summary>The event each recorded start belongs to, in order.</summary>
        public List<string> Heard(int from = 0)
        {
            // Inverts the content's events into a clip-to-name table. ToDictionary throws on a
            // repeated key, so a clip may belong to one event only. The from argument is an index
            // into the record: with five starts recorded, from 3 names the starts at 3 and 4.
            var byClip = Content.Audio!.Events.Values.SelectMany(e => ((global::Audio.Events.SimpleAudioEvent)e).Clips.Select(c => (c, e.Name))).ToDictionary(p => p.c, p => p.Name);
            return Enumerable.Range(from, Record.Count - from).Select(i => byClip[Record[i].Clip]).ToList();
        }

        public void Dispose()
        {
            // The world goes first, so the copied content folder outlives the scene that was built
            // from it.
            Tw.Dispose();
            _content?.Dispose();
        }
    }

    [Fact]
    public void A_won_match_is_heard_in_order_lobby_music_then_match_music_meals_the_absorption_the_win_its_coins_and_the_lobby_again()
    {
        using var s = new Scene(oneBot: true);
        s.Tw.Frames(60);
        var user = s.User;
        var bot = s.Crowds.Single(c => !c.IsControlledByPlayer);
        Assert.Equal(["LobbyMusic"], s.Heard());

        Hub.GameStarted.Fire();
        bot.DisableControl(); // the bot stands still: this is about what is heard, not the chase
        var centre = new Vector2(640f, 360f);
        Hub.TapDown.Fire(centre);
        // Ends as soon as the bot is taken over, or gives up after 3000 frames, 50 s of game time;
        // the assertion after the loop tells the two apart.
        for (var frame = 0; frame < 3000 && bot.CanBeConsumed; frame++) // the bot may stand across the board
        {
            // A few meals first; then the bot is put just ahead of the user, with no wall between.
            if (frame == 240)
                bot.Transform.Position = user.Position + new Vector3(6f, 0f, 0f);
            var target = frame < 240 ? NearestFood(s, user) : bot.Position;
            var to = target - user.Position;
            // Steers by holding the pointer 100 pixels from where it went down, with world X and Z
            // used as screen X and Y. A target 3 along X and 4 along Z gives the direction (0.6,
            // 0.8), so the pointer is held at (700, 440).
            Hub.TapHeld.Fire(centre + Vector2.Normalize(new Vector2(to.X, to.Z)) * 100f);
            s.Tw.Step();
        }
        Assert.False(bot.CanBeConsumed, $"the user's crowd took the bot over: user {user.Mass} at {user.Position}, bot {bot.Mass} at {bot.Position} moving {bot.IsMovementStarted}");
        s.Tw.Frames(120);
        Hub.RequestLobbyTransition.Fire();
        s.Tw.Frames(120);

        var heard = s.Heard();
        output.WriteLine(string.Join(", ", heard));
        // Meals are dropped first, since they fall between the other sounds and would break up the
        // runs that the next line collapses.
        var moments = heard.Where(h => h != "Eat").ToList();
        // Keeps an entry only when it differs from the one before it, so LobbyMusic, Absorb, Win,
        // CoinTick, CoinTick, LobbyMusic keeps a single CoinTick. The positions checked below then
        // don't depend on how many ticks were heard.
        var steps = moments.Where((h, i) => i == 0 || h != moments[i - 1]).ToList();
        Assert.Equal(["LobbyMusic", "MatchMusic"], steps.Take(2));
        // A bot swallowed whole in one step leaves play, and the match is won, before its absorber's gulp.
        Assert.Equal(["Absorb", "Win"], steps.Skip(2).Take(2).Order(StringComparer.Ordinal));
        Assert.Equal("CoinTick", steps[4]);
        // The last lobby start is compared, because the first one opens the match and comes before
        // the win in any case.
        Assert.True(moments.LastIndexOf("LobbyMusic") > moments.IndexOf("Win"), "the lobby's music again after the win");
        Assert.True(heard.Count(h => h == "Eat") >= 3 && heard.IndexOf("Eat") > heard.IndexOf("LobbyMusic") && heard.IndexOf("Eat") < heard.IndexOf("Absorb"),
            "meals are heard in the match");
        // The win screen counts the reward up fifty coins a second; a tick is heard at most every 0.05 s.
        var ticks = Enumerable.Range(0, s.Record.Count).Where(i => heard[i] == "CoinTick").Select(i => s.Record[i].Time).ToList();
        // Needs a fair number of ticks, or the spacing check below could pass with no pairs to
        // compare.
        Assert.True(ticks.Count >= 10, $"{ticks.Count} coin ticks");
        Assert.All(ticks.Zip(ticks.Skip(1)), pair => Assert.True(pair.Second - pair.First >= s.Content.Audio!.Tuning.CoinMinInterval - 1e-4f));
        Assert.Equal(0, s.Tw.LogSink.Count(Throng.Engine.Diagnostics.LogLevel.Error));
    }

    [Fact]
    public void The_user_losing_its_humans_is_heard_and_then_the_fail()
    {
        using var s = new Scene();
        Hub.GameStarted.Fire();
        s.Tw.Step();
        // Marks the record after the match has begun, so only what the loss itself causes is
        // compared.
        var before = s.Record.Count;
        var user = s.User;
        var buffer = new List<Vector3>();

        // The exact list below holds one LoseHumans, so a sound for this empty overlap would show
        // up as an extra entry.
        user.ReduceMassOverlap(new Bounds(user.Position, new Vector3(0.01f)), buffer); // nothing inside: nothing lost
        user.ReduceMassOverlap(new Bounds(user.Position, new Vector3(100f)), buffer);
        s.Tw.Step();

        // Music is filtered out because its start depends on the screen change, which may fall
        // inside the recorded stretch.
        Assert.Equal(["LoseHumans", "Fail"], s.Heard(before).Where(h => h.EndsWith("Music", StringComparison.Ordinal) == false));
        Assert.Equal(1, s.Tw.World.FindFirst<Matchmaker>()!.Players.Count(p => !p.IsAlive));
    }

    [Fact]
    public void Eating_is_throttled_per_crowd_rises_in_pitch_with_mass_and_is_not_played_beyond_hearing()
    {
        using var s = new Scene();
        Hub.GameStarted.Fire();
        foreach (var standing in s.Crowds.Where(c => !c.IsControlledByPlayer))
            standing.DisableControl(); // the bots stand: only the meals the test fires are heard
        s.Tw.Frames(10); // past the throttle of what the crowds ate where they were placed
        var user = s.User;
        var bot = s.Crowds.First(c => !c.IsControlledByPlayer);
        var tuning = s.Content.Audio!.Tuning;
        int EatsSince(int from) => s.Heard(from).Count(h => h == "Eat");

        var from = s.Record.Count;
        // No frame passes between the two meals, so the second falls within the interval whatever
        // its tuned length is.
        user.FoodEaten.Fire(user.Position);
        user.FoodEaten.Fire(user.Position); // within the throttle
        Assert.Equal(1, EatsSince(from));
        // The player is looked up now, while this meal is the last start in the record; after the
        // next meal the same call would find another one.
        var small = NewestPlayer(s);

        // Turns the interval into frames; the extra two cover the fraction cut off by the cast. An
        // interval of 0.125 s would be 7.5 frames, cut to 7, and so a wait of 9.
        s.Tw.Frames((int)(tuning.EatMinInterval * 60f) + 2);
        user.ScoreValue = 300;
        user.FoodEaten.Fire(user.Position);
        Assert.Equal(2, EatsSince(from));
        var big = NewestPlayer(s);
        // A score of 300 is 299 members above a crowd of one, and the rise is capped by the
        // tuning. The check below lets the measured difference fall short of this by up to 0.09.
        var rise = Math.Min(tuning.EatMaxPitchRise, 299 * tuning.EatPitchRisePerMember);
        Assert.True(big.MimicSource.Pitch - small.MimicSource.Pitch > rise - 0.09f, $"{small.MimicSource.Pitch} then {big.MimicSource.Pitch}");

        // One unit past the hearing distance. The bot has not eaten since the mark, so its own
        // throttle can't be what keeps this meal silent.
        var far = user.Position + new Vector3(AudioObject.HearingDistance + 1f, 0f, 0f);
        bot.FoodEaten.Fire(far);
        Assert.Equal(2, EatsSince(from));
        // Waits out the interval again, so the audible meal below is counted even if the unheard
        // one had started the bot's throttle.
        s.Tw.Frames((int)(tuning.EatMinInterval * 60f) + 2);
        bot.FoodEaten.Fire(user.Position + new Vector3(AudioObject.HearingDistance * 0.5f, 0f, 0f));
        Assert.Equal(3, EatsSince(from));
    }

    [Fact]
    public void Battle_hits_clicks_and_coin_ticks_are_heard_each_at_most_once_in_its_throttle()
    {
        using var s = new Scene();
        var from = s.Record.Count;
        var user = s.User;
        // Gives the crowd enough members for two kills in a row.
        user.ScoreValue = 50;
        user.KillRandom();
        user.KillRandom();

        var button = s.Tw.World.FindFirst<Canvas>()!.Node.CreateChild("Button");
        var rect = button.AddComponent<RectTransform>();
        // The button covers the whole canvas, so the pointer at (100, 100) lands on it; pressing
        // and releasing pointer 0 at the same spot makes the click.
        rect.StretchToParent();
        button.AddComponent<Image>();
        button.AddComponent<Button>();
        s.Tw.World.UI.EventSystem.PointerDown(0, new Vector2(100f, 100f));
        s.Tw.World.UI.EventSystem.PointerUp(0, new Vector2(100f, 100f));
        Hub.CoinFlightComplete.Fire();
        Hub.CoinFlightComplete.Fire();

        // Two kills and two coin arrivals happen without a frame between them, so each pair must
        // leave one entry, and the order must be that of the calls.
        Assert.Equal(["BattleHit", "Click", "CoinTick"], s.Heard(from).Where(h => !h.EndsWith("Music", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(60)]  // PLAY while the lobby's music still fades in
    [InlineData(400)] // PLAY once it plays at its full volume
    public void Each_scenes_music_is_heard_within_half_a_second_of_the_screen_change(int lobbyFrames)
    {
        using var s = new Scene();
        var music = s.Tw.World.FindFirst<global::Audio.Music.MusicPlayer>()!;
        var events = s.Content.Audio!.Events;

        // Steps until the track is current, playing and above a volume of 0.02, since a fade
        // starts from silence and IsPlaying alone would pass before anything could be heard. The
        // condition is tested before each step, so the latest it can succeed is after 29 steps; 30
        // fails.
        void HeardWithinHalfASecond(string track)
        {
            var frames = 0;
            while (!(ReferenceEquals(music.CurrentlyPlaying, events[track]) && music.Source!.IsPlaying && music.Source.Volume > 0.02f) && frames < 30)
            {
                s.Tw.Step();
                frames++;
            }
            Assert.True(frames < 30, $"{track} not heard half a second after the change (volume {music.Source!.Volume})");
        }

        HeardWithinHalfASecond("LobbyMusic");
        s.Tw.Frames(lobbyFrames);
        Hub.GameStarted.Fire();
        HeardWithinHalfASecond("MatchMusic");
        s.Tw.Frames(30);
        Hub.RequestLobbyTransition.Fire();
        HeardWithinHalfASecond("LobbyMusic");
    }

    [Fact]
    public void Sound_switched_off_silences_the_master_and_the_pause_window_holds_the_players_while_the_music_plays_on()
    {
        using var s = new Scene();
        // Four seconds, enough for the lobby music to have faded in past the volume checked below.
        s.Tw.Frames(240);
        var music = s.Tw.World.FindFirst<global::Audio.Music.MusicPlayer>()!.Source!;
        Assert.True(music.IsPlaying && music.Volume > 0.5f);
        var audio = s.Tw.World.Audio;

        PlayerProfile.SoundDisabled = true;
        Assert.Equal(0f, audio.MasterGain);
        // Looks at the rendered samples as well as the gain: muted, each of the 2048 must be
        // exactly 0. The same rendering after sound is switched back on must hold a non-zero
        // sample, which shows there was something to silence.
        audio.EndFrame(0f);
        var mix = new float[2048];
        audio.Render(mix, 48000);
        Assert.All(mix, v => Assert.Equal(0f, v));
        PlayerProfile.SoundDisabled = false;
        audio.EndFrame(0f);
        audio.Render(mix, 48000);
        Assert.Contains(mix, v => v != 0f);

        s.User.FoodEaten.Fire(s.User.Position);
        var eating = NewestPlayer(s);
        var pause = new List<global::UI.PauseWindow>();
        // Inactive nodes are searched too, so the window is found while it is closed, and Single
        // insists that there is just one.
        s.Tw.World.FindAll(pause, includeInactive: true);
        pause.Single().Toggle(true);
        s.Tw.Frames(2);
        // Effects are held by a time scale of 0 that brings their pitch to 0, while the music's
        // sample position must still advance over the next 30 frames.
        Assert.Equal((0f, 0f), (AudioObject.TimeScale, eating.MimicSource.Pitch));
        var at = music.TimeSamples;
        s.Tw.Frames(30);
        Assert.True(music.TimeSamples > at, "the music keeps playing in a pause");
        pause.Single().Toggle(false);
        s.Tw.Frames(2);
        Assert.Equal(1f, AudioObject.TimeScale);
        Assert.True(eating.MimicSource.Pitch > 0.5f, "the meal's sound goes on");
    }

    [Fact]
    public void Sounds_carry_as_far_as_the_camera_sees_within_the_tuned_bounds()
    {
        using var s = new Scene();
        var tuning = s.Content.Audio!.Tuning;
        // A view distance inside the bounds is simply multiplied: with a factor of 1.5, 20 would
        // give 30. The 1000 below runs past the upper bound and must give exactly that bound.
        Hub.SFXProximityChanged.Fire(20f);
        Assert.Equal(20f * tuning.HearingPerViewDistance, AudioObject.HearingDistance, 1e-4f);
        Hub.SFXProximityChanged.Fire(1000f);
        Assert.Equal(tuning.MaxHearingDistance, AudioObject.HearingDistance);

        // The camera says so itself as it pulls back from a growing crowd.
        Hub.GameStarted.Fire();
        // A crowd of 300 makes the camera pull back, and the 240 frames give it four seconds to do
        // so.
        s.User.ScoreValue = 300;
        s.Tw.Frames(240);
        Assert.True(AudioObject.HearingDistance > 20f * tuning.HearingPerViewDistance, $"hearing {AudioObject.HearingDistance}");
    }

    /// <summary>The player of the last sound started: of those playing its clip, the one least far into it.</summary>
    private static AudioObject NewestPlayer(Scene s)
    {
        // Several players may share the clip, so the smallest sample position picks the latest
        // start: of two at samples 4000 and 100, the one at 100. It needs a player still sounding,
        // so it has to be called soon after the sound starts.
        var players = new List<AudioObject>();
        s.Tw.World.FindAll(players, includeInactive: true);
        var newest = s.Record[s.Record.Count - 1].Clip;
        return players.Where(p => p.IsCommissioned && p.MimicSource.IsPlaying && ReferenceEquals(p.MimicSource.Clip, newest)).MinBy(p => p.MimicSource.TimeSamples)!;
    }

    /// <summary>
    /// Skips food that can no longer be consumed, and needs at least one piece left on the board.
    /// </summary>
    private static Vector3 NearestFood(Scene s, Crowd user) =>
        s.Tw.World.FindFirst<FoodSpawner>()!.SpawnedEntities.Where(f => f.CanBeConsumed).MinBy(f => Vector3.Distance(f.Position, user.Position))!.Position;
}
