/*
 * Drives pooled AudioObject players step by step in an AudioRig and checks pitch, position in the
 * clip, volume, placement and pool state. Most tests build an event with AudioRig.Event, start it
 * with PoolPlay, which takes a player from the pool, and advance time with Run or Step. A player
 * goes back to the pool by an explicit decommission, at the end of a fade, or at the automatic
 * pooler's regular check, whose interval the rig sets. AudioObject.TimeScale is static and so acts
 * on all players at once.
 */
using System.Numerics;
using Audio;
using Throng.Engine.Audio;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Game.Audio;

/// <summary>The pooled sound player: start delay, the shared time scale, looping limits, fades, placement and return.</summary>
[Collection(SceneCollection.Name)]
public sealed class AudioObjectTests
{
    [Fact]
    public void A_half_second_delay_holds_the_player_silent_at_pitch_0_then_it_plays_at_its_drawn_pitch()
    {
        using var rig = AudioRig.Create();
        var ae = AudioRig.Event("late", seconds: 1f, settings: new AudioEventSettings(DelayBeforePlaying: 0.5f));
        // Pitch is drawn between Min and Max, so making them equal gives a value the test can
        // expect exactly.
        ae.Pitch.Min = ae.Pitch.Max = 1.25f;
        var ao = ae.PoolPlay(Vector3.Zero, out _)!;
        var source = ao.MimicSource;

        // The source counts as playing during the delay; it is pitch 0 that keeps it from moving.
        Assert.Equal((true, 0f), (source.IsPlaying, source.Pitch));
        rig.Run(0.45f);
        Assert.Equal((0f, 0), (source.Pitch, source.TimeSamples)); // held where it started
        rig.Run(0.1f);
        Assert.Equal(1.25f, source.Pitch);
        rig.Run(0.5f);
        // 1.05 s have passed and 0.5 s were delay, so 0.55 s at pitch 1.25 gives about 0.69 s of
        // clip. The lower bound leaves room for the delay ending on a step.
        Assert.InRange(source.Time, 0.55f, 0.7f); // it has played since the delay ended, at 1.25 times
    }

    [Fact]
    public void Time_scale_0_holds_every_player_that_does_not_ignore_it_and_1_lets_them_go_on()
    {
        using var rig = AudioRig.Create();
        var ae = AudioRig.Event("hum", seconds: 5f);
        var players = Enumerable.Range(0, 3).Select(_ => ae.PoolPlay(Vector3.Zero, out _)!).ToArray();
        players[2].IgnoreTimeScale = true;
        rig.Run(0.2f);

        AudioObject.TimeScale = 0f;
        // This first run lets the new scale reach the players before their positions are noted;
        // otherwise the last movement before the stop could count as drift.
        rig.Run(0.5f);
        var positions = players.Select(p => p.MimicSource.TimeSamples).ToArray();
        rig.Run(0.5f);
        Assert.Equal([0f, 0f, 1f], players.Select(p => p.MimicSource.Pitch));
        Assert.Equal(positions[..2], players[..2].Select(p => p.MimicSource.TimeSamples));
        Assert.True(players[2].MimicSource.TimeSamples > positions[2], "the one that ignores the time scale plays on");

        AudioObject.TimeScale = 1f;
        rig.Run(0.1f);
        Assert.All(players, p => Assert.Equal(1f, p.MimicSource.Pitch));
    }

    /// <summary>
    /// A limit of 3 s is tried just before and just after it passes. A limit of 0 means none, so
    /// that player is still taken after 10 s.
    /// </summary>
    [Theory]
    [InlineData(3f, 2.9f, false)]
    [InlineData(3f, 3.1f, true)]
    [InlineData(0f, 10f, false)]
    public void A_looping_player_is_free_just_after_its_time_limit_and_never_without_one(float limit, float after, bool free)
    {
        // A check only once a minute keeps the pooler out of the test. A player past its limit is
        // therefore marked available while it still plays and is still commissioned.
        using var rig = AudioRig.Create(returnEvery: 60f);
        var ae = AudioRig.Event("engine", seconds: 0.3f, settings: new AudioEventSettings(IsLooping: true));
        var ao = ae.PoolPlay(Vector3.Zero, out _, loopingTimeout: limit)!;
        rig.Run(after);
        Assert.Equal((free, true, true), (ao.IsAvailable, ao.MimicSource.IsPlaying, ao.IsCommissioned));
    }

    [Fact]
    public void The_automatic_pooler_returns_a_finished_player_at_its_next_check_and_the_next_sound_reuses_it()
    {
        using var rig = AudioRig.Create(returnEvery: 0.5f);
        var ae = AudioRig.Event("pop", seconds: 0.1f);
        var ao = ae.PoolPlay(new Vector3(1f, 0f, 2f), out _)!;
        // The 0.1 s clip is over, but the first check comes only at 0.5 s, so the player is
        // finished and not yet returned.
        rig.Run(0.2f);
        Assert.Equal((true, false, false), (ao.IsAvailable, ao.MimicSource.IsPlaying, ao.UpdateRunning));
        Assert.True(ao.IsCommissioned, "nothing returns it before the pooler's check");

        // Brings the time to 0.6 s, past the check.
        rig.Run(0.4f);
        Assert.False(ao.IsCommissioned);
        Assert.False(ao.Node.ActiveSelf);
        Assert.Same(ao, ae.PoolPlay(Vector3.Zero, out _));
        // One object after two sounds shows that the second made no new player.
        Assert.Equal(1, rig.Auto.GetTotalObjectCount());
    }

    [Fact]
    public void A_delayed_stop_with_the_default_fade_reaches_silence_and_leaves_the_player_decommissioned()
    {
        // The long interval makes sure that the fade, and not the pooler, is what decommissions
        // the player.
        using var rig = AudioRig.Create(returnEvery: 60f);
        var ae = AudioRig.Event("drone", seconds: 0.5f, settings: new AudioEventSettings(IsLooping: true));
        ae.Volume.Min = ae.Volume.Max = 0.8f;
        var ao = ae.PoolPlay(Vector3.Zero, out _)!;
        rig.Run(0.2f);
        Assert.Equal(0.1f, ae.FadeOutDuration);

        ao.DelayedDecommission();
        var volumes = new List<float>();
        // The limit of 8 steps only keeps a fade that does not end from looping for ever; the
        // assertion after the loop then reports it.
        for (var i = 0; i < 8 && ao.IsCommissioned; i++)
        {
            rig.World.Step();
            volumes.Add(ao.MimicSource.Volume);
        }
        Assert.False(ao.IsCommissioned);
        Assert.Equal(0f, volumes[^1]);
        Assert.True(volumes.Count is >= 6 and <= 8, $"about 0.1 s of fade: {volumes.Count} frames");
        // Pairs each volume with the next, so a single step that holds or rises fails.
        Assert.All(volumes.Zip(volumes.Skip(1)), pair => Assert.True(pair.Second < pair.First, "the fade only goes down"));
        Assert.False(ao.MimicSource.IsPlaying);
    }

    [Fact]
    public void Each_play_form_places_its_player_and_only_the_forms_with_a_time_out_set_it()
    {
        using var rig = AudioRig.Create();
        var ae = AudioRig.Event("x", seconds: 1f);
        var parent = rig.World.World.CreateNode("parent").Transform;
        parent.Position = new Vector3(5f, 0f, 5f);
        var speaker = rig.World.World.CreateNode("speaker");
        speaker.Transform.SetPositionAndRotation(new Vector3(-3f, 1f, 0f), Quaternion.CreateFromYawPitchRoll(1f, 0f, 0f));
        var source = speaker.AddComponent<AudioSource>();
        var turn = Quaternion.CreateFromYawPitchRoll(0.5f, 0f, 0f);

        // The position is meant in world space: the player stays at (1, 0, 1) although its parent
        // stands at (5, 0, 5).
        var atPosition = ae.PoolPlay(new Vector3(1f, 0f, 1f), out _, parent, loopingTimeout: 4f)!;
        var underParent = ae.PoolPlay(parent, out _)!;
        // The pose given here wins over that of the source, which stands at (-3, 1, 0).
        var posed = ae.PoolPlay(source, new Vector3(2f, 0f, 2f), turn, out _)!;
        Assert.Equal((new Vector3(1f, 0f, 1f), parent, 4f), (atPosition.Transform.Position, atPosition.Transform.Parent, atPosition.LoopingDurationTimeLimit));
        Assert.Equal((parent.Position, parent), (underParent.Transform.Position, underParent.Transform.Parent));
        Assert.Equal(new Vector3(2f, 0f, 2f), posed.Transform.Position);
        Assert.NotSame(parent, posed.Transform.Parent);
        Assert.True(Quaternion.Dot(turn, posed.Transform.Rotation) > 0.9999f);

        var atSource = ae.PoolPlay(source, out _, loopingTimeout: 2f)!;
        Assert.Equal(speaker.Transform.Position, atSource.Transform.Position);
        // With the 4 s from the first call, the four players now have the limits 4, 5, 6 and 7, so
        // a limit tells which player it belongs to.
        underParent.LoopingDurationTimeLimit = 5f;
        posed.LoopingDurationTimeLimit = 6f;
        atSource.LoopingDurationTimeLimit = 7f;
        var limits = new[] { atPosition, underParent, posed, atSource }.ToDictionary(p => p, p => p.LoopingDurationTimeLimit);
        // Returned by hand, so that the next call has only used players to choose from.
        foreach (var ao in limits.Keys)
            ao.Decommission();
        // Whichever of the four comes back, its limit must be the one noted for it. A newly made
        // player would not be in the dictionary, and the lookup would throw.
        var reused = ae.PoolPlay(source, parent, out _)!; // no time-out: each player keeps the one it had
        Assert.Equal((speaker.Transform.Position, parent), (reused.Transform.Position, reused.Transform.Parent));
        Assert.True(Quaternion.Dot(speaker.Transform.Rotation, reused.Transform.Rotation) > 0.9999f);
        Assert.Equal(limits[reused], reused.LoopingDurationTimeLimit);
        Assert.False(source.IsPlaying, "the given source only lends its pose");
    }

    [Fact]
    public void Fit_stretches_the_clips_to_the_duration_asked_for_and_a_pitch_modifier_adds_to_the_base_pitch_at_once()
    {
        using var rig = AudioRig.Create();
        var ae = AudioRig.Event("jingle", clips: 2, seconds: 0.5f);
        var ao = ae.PoolPlay(Vector3.Zero, out _, fit: true, fitDuration: 2f)!;
        // Two clips of 0.5 s make 1 s, and stretching that over 2 s takes pitch 0.5.
        Assert.Equal(0.5f, ao.MimicSource.Pitch, 1e-5f);

        ao.AddPitchModifier(0.25f);
        // Checked before any step runs: 0.5 + 0.25 applies at once.
        Assert.Equal(0.75f, ao.MimicSource.Pitch, 1e-5f);
        AudioObject.TimeScale = 2f;
        rig.World.Step();
        rig.World.Step();
        // The time scale multiplies the sum of base and modifier, 0.75 x 2 = 1.5, and unlike the
        // modifier it is given steps to take effect.
        Assert.Equal(1.5f, ao.MimicSource.Pitch, 1e-5f);
    }

    [Fact]
    public void Attached_players_follow_their_transform_until_detached_and_setup_and_play_starts_a_player_taken_alone()
    {
        using var rig = AudioRig.Create();
        var carrier = rig.World.World.CreateNode("carrier").Transform;
        carrier.Position = new Vector3(4f, 0f, 0f);
        // Takes a player from the pool without starting it; it is commissioned but silent until
        // SetupAndPlay gives it an event.
        var ao = AudioEventExt.AutoPoolAS(Vector3.Zero)!;
        Assert.Equal((true, false), (ao.IsCommissioned, ao.MimicSource.IsPlaying));
        AudioEventExt.SetupAndPlay(ao, AudioRig.Event("buzz", seconds: 1f));
        Assert.Equal(1L, rig.Record.Total); // one start, not two

        ao.AttachTo(carrier);
        carrier.Position = new Vector3(9f, 0f, 1f);
        Assert.Equal(carrier.Position, ao.Transform.Position);
        ao.Detach();
        carrier.Position = Vector3.Zero;
        // After Detach the player has no parent and stays where the carrier last took it, although
        // the carrier has moved on.
        Assert.Equal((new Vector3(9f, 0f, 1f), null), (ao.Transform.Position, ao.Transform.Parent));
    }

    [Fact]
    public void Playing_sounds_through_pooled_players_allocates_nothing_once_the_pool_is_warm()
    {
        using var rig = AudioRig.Create(returnEvery: 0.25f);
        var ae = AudioRig.Event("pop", clips: 3, seconds: 0.1f);
        // The index of the clip played last, handed back as prevIndex for the next choice; -1
        // stands for no clip yet. It is shared by the rounds.
        var last = -1;
        // One 0.1 s sound is started per step for 30 steps. With a check every 0.25 s, finished
        // players come back during the round and are used again.
        void Round()
        {
            for (var i = 0; i < 30; i++)
            {
                ae.PoolPlay(new Vector3(i, 0f, 0f), out last, prevIndex: last);
                rig.World.Step();
            }
        }
        // Two rounds let the pool grow to the size this rate needs, so that the measured rounds
        // only reuse players.
        Round();
        Round();
        Assert.Equal(0, Allocations.OfSteady(Round));
        // Two warm-up rounds and at least one measured round of 30 make 90 starts, which proves
        // that the sounds were really played and not dropped.
        Assert.True(rig.Record.Total >= 90);
    }
}
