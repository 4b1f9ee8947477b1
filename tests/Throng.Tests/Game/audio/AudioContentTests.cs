/*
 * Loads the game's sound content and checks both sides of its validation: the shipped folder has
 * to load complete, and a copy with one thing spoiled has to be refused with a ContentException.
 * The refusal tests share one pattern, which is to make a ContentCopy, change a single piece of a
 * file, load, and compare the file, the field and the problem named. Events, music, sounds and
 * clip files are loaded through GameContent, the recipes that clips are made from through
 * ClipSynthContent.
 */
using Audio;
using Audio.Music;
using Content;
using RuntimeSettings;
using Throng.Engine.Audio;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Game.Audio;

/// <summary>The sound content: what ships, and sound content that parses but cannot play.</summary>
[Collection(SceneCollection.Name)]
public sealed class AudioContentTests
{
    [Fact]
    public void The_shipped_sound_fills_every_slot_the_game_plays_and_gives_each_scene_a_looping_track_of_at_least_30_seconds()
    {
        using var tw = TestWorld.Create();
        var content = GameContent.Load(new ContentFolder(ContentCopy.Shipped));
        var sfx = content.SFXSettings!;
        // The slots are listed by hand, so a slot added to the settings is covered only once it is
        // added here as well.
        AudioEvent?[] played = [sfx.ButtonSFX, sfx.ConsumedLike, sfx.ConsumingCrowd, sfx.SFXLevelUp, sfx.RoundIsOver, sfx.InteractionSpikes, sfx.InteractionPursuer, sfx.CoinFlightSFX];
        Assert.All(played, ae => Assert.NotNull(ae));
        // These three sound at a place in the world and must be fully spatial; the other slots are
        // not held to a blend.
        Assert.All(new[] { sfx.ConsumedLike, sfx.ConsumingCrowd, sfx.InteractionSpikes }, ae => Assert.Equal(1f, ae!.SpatialBlend));

        var music = content.Audio!.Music;
        foreach (var scene in new[] { "Lobby", "Match" })
        {
            var track = music.TrackFor(scene)!;
            Assert.True(track.IsLooping && track.TotalLength >= 30f, $"{scene}: {track.Name}, {track.TotalLength} s");
            Assert.Equal("Music", track.AudioMixerGroup!.Name);
        }
        // Two names for one track would pass the checks in the loop, so the tracks are also
        // compared with each other.
        Assert.NotSame(music.TrackFor("Lobby"), music.TrackFor("Match"));
        // Sorted first, because a dictionary promises no order for its keys.
        Assert.Equal(["Effects", "Interface", "Music"], content.Audio.Groups.Keys.Order());
    }

    /// <summary>
    /// A row gives the file, the text to find, its replacement, the field to be blamed and part of
    /// the message. Where a value such as the Interface group could stand in several events, the
    /// text includes its neighbour to pin down one. Some rows sit on a limit: pitch 0 is refused
    /// because the range is open at that end, and 0 voices because 1 is the least. The "buttonSfx"
    /// row shows that slot names are case-sensitive.
    /// </summary>
    [Theory]
    [InlineData(AudioContent.EventsFile, "\"pitch\": [0.96, 1.04]", "\"pitch\": [0, 1.04]", "events[0].pitch", "must lie in (0, 4]")]
    [InlineData(AudioContent.EventsFile, "\"volume\": [0.4, 0.5]", "\"volume\": [0.5, 0.4]", "events[0].volume", "max must not be below min")]
    [InlineData(AudioContent.EventsFile, "\"volume\": [0.4, 0.5]", "\"volume\": [0.4, 1.5]", "events[0].volume", "must lie in [0, 1]")]
    [InlineData(AudioContent.EventsFile, "\"clips\": [\"click\"]", "\"clips\": []", "events[7].clips", "at least one clip")]
    [InlineData(AudioContent.EventsFile, "\"clips\": [\"click\"]", "\"clips\": [\"clik\"]", "events[7].clips[0]", "no clip 'clik'")]
    [InlineData(AudioContent.EventsFile, "\"clips\": [\"click\"]", "\"clips\": [\"../click\"]", "events[7].clips[0]", "is not a clip name")]
    [InlineData(AudioContent.EventsFile, "\"group\": \"Interface\", \"clips\": [\"click\"]", "\"group\": \"UI\", \"clips\": [\"click\"]", "events[7].group", "unknown mixer group 'UI'")]
    [InlineData(AudioContent.EventsFile, "\"priority\": 170", "\"priority\": 300", "events[0].priority", "0 to 256")]
    [InlineData(AudioContent.EventsFile, "\"spatialBlend\": 1, \"priority\": 170", "\"spatialBlend\": 2, \"priority\": 170", "events[0].spatialBlend", "0 to 1")]
    [InlineData(AudioContent.EventsFile, "\"type\": \"Music\", \"clips\": [\"music_lobby\"]", "\"type\": \"Song\", \"clips\": [\"music_lobby\"]", "events[8].type", "expected Sound, Music")]
    [InlineData(AudioContent.MusicFile, "\"musicTrack\": \"MatchMusic\"", "\"musicTrack\": \"Win\"", "musicSceneList[1].musicTrack", "does not loop")]
    [InlineData(AudioContent.MusicFile, "\"sceneId\": \"Match\"", "\"sceneId\": \"Lobby\"", "musicSceneList[1].sceneId", "listed twice")]
    [InlineData(AudioContent.SoundsFile, "\"maxDistance\": 40", "\"maxDistance\": 5", "player.maxDistance", "beyond minDistance")]
    [InlineData(AudioContent.SoundsFile, "\"maxVoices\": 32", "\"maxVoices\": 0", "maxVoices", "at least 1")]
    [InlineData(SFXSettings.File, "\"buttonSFX\": \"Click\"", "\"buttonSfx\": \"Click\"", "buttonSfx", "not a sound slot")]
    [InlineData(SFXSettings.File, "\"buttonSFX\": \"Click\"", "\"buttonSFX\": \"Clack\"", "buttonSFX", "unknown audio event 'Clack'")]
    public void Sound_content_that_cannot_play_is_refused_naming_file_and_field(string file, string from, string to, string field, string problem)
    {
        using var tw = TestWorld.Create();
        using var copy = new ContentCopy();
        copy.Edit(file, from, to);
        var ex = Assert.Throws<ContentException>(() => GameContent.Load(copy.Folder));
        // File and field are compared exactly, since they lead an editor to the mistake; the
        // problem only has to contain the given words.
        Assert.Equal((file, field), (ex.File, ex.Field));
        Assert.Contains(problem, ex.Problem, StringComparison.Ordinal);
    }

    [Fact]
    public void A_clip_file_that_is_not_a_wav_is_refused_by_name()
    {
        using var tw = TestWorld.Create();
        using var copy = new ContentCopy();
        // The name stays valid and only the bytes are wrong, so the refusal has to come from
        // reading the clip and not from looking it up.
        File.WriteAllText(copy.Folder.FullPath(AudioContent.ClipFile("click")), "not a sound");
        var ex = Assert.Throws<ContentException>(() => GameContent.Load(copy.Folder));
        Assert.Equal("content/audio/clips/click.wav: not a playable WAV file: not a RIFF WAVE file", ex.Message);
    }

    /// <summary>
    /// The first row drops one chord of four. Three chords repeated 3 times end at beat 36, which
    /// makes 4 beats a chord, where four chords would reach 48. The others use a letter outside the
    /// notes A to G, an instrument that does not exist, and a note of length 0.
    /// </summary>
    [Theory]
    [InlineData("\"notes\": \"C4+E4+G4 A3+C4+E4 F3+A3+C4 G3+B3+D4\", \"repeat\": 3", "\"notes\": \"C4+E4+G4 A3+C4+E4 F3+A3+C4\", \"repeat\": 3", "clips[14].tracks[0].notes", "ends at beat 36")]
    [InlineData("\"notes\": \"C3 G2 A2 E2 F2 C3 G2 D3\"", "\"notes\": \"C3 G2 A2 E2 F2 C3 G2 H3\"", "clips[14].tracks[1].notes", "'H3' is not a note")]
    [InlineData("{ \"instrument\": \"pop\", \"freq\": 520 }", "{ \"instrument\": \"plop\", \"freq\": 520 }", "clips[0].layers[0].instrument", "unknown instrument 'plop'")]
    [InlineData("\"notes\": \"x:2 x:2\"", "\"notes\": \"x:0 x:2\"", "clips[14].tracks[2].notes", "'x:0'")]
    public void A_recipe_that_cannot_make_its_clip_is_refused_naming_the_field(string from, string to, string field, string problem)
    {
        // No test world is made here: the recipes are loaded from the folder alone.
        using var copy = new ContentCopy();
        copy.Edit(ClipSynthContent.File, from, to);
        var ex = Assert.Throws<ContentException>(() => ClipSynthContent.Load(copy.Folder));
        Assert.Equal((ClipSynthContent.File, field), (ex.File, ex.Field));
        Assert.Contains(problem, ex.Problem, StringComparison.Ordinal);
    }
}
