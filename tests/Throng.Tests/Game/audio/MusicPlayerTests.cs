/*
 * Follows the music player through scene loads and checks volume, playback position and the
 * recorded starts. Rig sets up a player with looping tracks, Load announces a scene by name, and
 * AudioRig.Run lets the fades advance. Each track fades on a source of its own, so a test that
 * watches the old track keeps its source in a variable before loading the next scene.
 */
using Audio;
using Audio.Events;
using Audio.Music;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Game.Audio;

/// <summary>The scene music over scene loads: fades in, plays on, fades out, switches tracks.</summary>
[Collection(SceneCollection.Name)]
public sealed class MusicPlayerTests
{
    /// <summary>
    /// In seconds. Against the full volume of 0.8, half a fade is a volume of about 0.4.
    /// </summary>
    private const float _fade = 1f;

    private sealed class Rig : IDisposable
    {
        public Rig()
        {
            Audio = AudioRig.Create();
            var node = Audio.World.World.CreateNode("Music");
            // Off until Setup has handed over the settings, so the player never wakes without its
            // scene list.
            node.SetActive(false);
            Player = node.AddComponent<MusicPlayer>();
            // The list holds the odd cases on purpose: Lobby appears twice with different tracks,
            // and Quiet is listed with no track. Both tracks exist by now because property
            // initializers run before the constructor body.
            Player.Setup(new MusicSettings("music", _fade, [new MusicScene("Lobby", Lobby), new MusicScene("Lobby", Match), new MusicScene("Match", Match), new MusicScene("Quiet", null)]));
            node.SetActive(true);
        }

        public AudioRig Audio { get; }
        public MusicPlayer Player { get; }
        public SimpleAudioEvent Lobby { get; } = Track("lobby");
        public SimpleAudioEvent Match { get; } = Track("match");
        public float Volume => Player.Source!.Volume;

        public void Load(string scene) => Audio.World.World.Scenes.Load(scene);

        public void Dispose() => Audio.Dispose();

        private static SimpleAudioEvent Track(string name)
        {
            var ae = AudioRig.Event(name, seconds: 30f, settings: new AudioEventSettings(IsLooping: true));
            // Equal ends leave the volume draw a single outcome, which lets tests compare with
            // exactly 0.8.
            ae.Volume.Min = ae.Volume.Max = 0.8f;
            return ae;
        }
    }

    [Fact]
    public void A_scene_with_a_track_starts_it_from_silence_and_fades_it_in_over_the_fade_time()
    {
        using var rig = new Rig();
        rig.Load("Lobby");
        rig.Audio.Run(0.2f);
        Assert.Same(rig.Lobby, rig.Player.CurrentlyPlaying); // the first entry for a scene wins
        Assert.Equal("lobby_0", rig.Player.Source!.Clip!.Name);
        Assert.InRange(rig.Volume, 0.01f, 0.2f);
        rig.Audio.Run(0.5f);
        Assert.InRange(rig.Volume, 0.35f, 0.55f);
        rig.Audio.Run(0.6f);
        // By now 1.3 s have run, past the one-second fade, so the volume must sit exactly at its
        // full value.
        Assert.Equal((0.8f, false), (rig.Volume, rig.Player.IsFading));
    }

    [Fact]
    public void Loading_a_scene_whose_track_is_playing_leaves_the_music_untouched()
    {
        using var rig = new Rig();
        rig.Load("Lobby");
        rig.Audio.Run(2f);
        var starts = rig.Audio.Record.Total;
        var at = rig.Player.Source!.TimeSamples;

        rig.Load("Lobby");
        var volumes = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            rig.Audio.World.Step();
            volumes.Add(rig.Volume);
        }
        // Each of the 60 frames is checked, so a short dip or a restarted fade would be caught,
        // not just a wrong final volume.
        Assert.All(volumes, v => Assert.Equal(0.8f, v));
        Assert.Equal(starts, rig.Audio.Record.Total);
        Assert.True(rig.Player.Source.TimeSamples > at, "played on, not restarted");
        Assert.Same(rig.Lobby, rig.Player.CurrentlyPlaying);
    }

    [Fact]
    public void Loading_a_scene_without_a_track_fades_the_music_out_over_the_fade_time_and_stops_it()
    {
        using var rig = new Rig();
        rig.Load("Lobby");
        rig.Audio.Run(2f);

        rig.Load("Quiet");
        rig.Audio.Run(0.5f);
        // Halfway through the fade the volume is near 0.8 * 0.5 = 0.4, and the source must still
        // be playing.
        Assert.InRange(rig.Volume, 0.35f, 0.45f);
        Assert.True(rig.Player.Source!.IsPlaying);
        rig.Audio.Run(0.55f);
        Assert.Equal((0f, false, null), (rig.Volume, rig.Player.Source.IsPlaying, rig.Player.CurrentlyPlaying));

        // A scene missing from the list must leave the silence alone, just like one listed without
        // a track.
        rig.Load("Unlisted");
        rig.Audio.Run(1f);
        Assert.False(rig.Player.Source.IsPlaying);
    }

    [Fact]
    public void Another_track_cross_fades_in_at_once_while_the_old_one_fades_out_even_mid_fade()
    {
        using var rig = new Rig();
        rig.Load("Lobby");
        rig.Audio.Run(0.5f); // the lobby is still fading in
        var lobby = rig.Player.Source!;
        rig.Load("Match");
        // The load announces the next track at once; the switch of source is looked at only after
        // frames have run.
        Assert.Same(rig.Match, rig.Player.NextTrack);
        rig.Audio.Run(0.2f);

        var match = rig.Player.Source!;
        Assert.NotSame(lobby, match);
        Assert.Same(rig.Match, rig.Player.CurrentlyPlaying);
        Assert.Equal(("match_0", true), (match.Clip!.Name, match.IsPlaying));
        Assert.InRange(match.Volume, 0.01f, 0.2f);
        var fading = lobby.Volume;
        rig.Audio.Run(0.1f);
        Assert.True(lobby.IsPlaying && lobby.Volume < fading, "the lobby fades out under the match");
        rig.Audio.Run(0.4f);
        Assert.True(match.Volume > 0.35f && lobby.Volume < 0.25f, $"match {match.Volume}, lobby {lobby.Volume}");
        rig.Audio.Run(0.5f);
        // 1.2 s after the load both fades are over: the new track is at full volume and the old
        // source has stopped.
        Assert.Equal((0.8f, false, false), (match.Volume, lobby.IsPlaying, rig.Player.IsFading));
        Assert.Equal(["lobby_0", "match_0"], Enumerable.Range(0, rig.Audio.Record.Count).Select(i => rig.Audio.Record[i].Clip.Name));
    }

    [Fact]
    public void A_track_still_fading_out_when_its_scene_comes_back_fades_back_in_where_it_is()
    {
        using var rig = new Rig();
        rig.Load("Lobby");
        rig.Audio.Run(2f);
        var lobby = rig.Player.Source!;
        rig.Load("Match");
        // Only 0.4 s into the one-second fade, so the lobby source is still playing when its scene
        // returns.
        rig.Audio.Run(0.4f);
        var at = lobby.TimeSamples;
        rig.Load("Lobby");
        rig.Audio.Run(1.2f);

        Assert.Same(lobby, rig.Player.Source);
        Assert.True(lobby.TimeSamples > at, "played on, not restarted");
        Assert.Equal(0.8f, lobby.Volume);
        // One start per track: coming back to the lobby raised the running source again instead of
        // starting another.
        Assert.Equal(["lobby_0", "match_0"], Enumerable.Range(0, rig.Audio.Record.Count).Select(i => rig.Audio.Record[i].Clip.Name));
    }
}
