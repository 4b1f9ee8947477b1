/*
 * Plays one seeded headless match twice, with effects and without, and compares the two summaries.
 * GameFigures first drops the sound count and the allocation figures, which may differ between
 * runs; the rest must match to the character.
 */
using RuntimeSettings;
using Throng.Automation;
using Throng.Game;
using Throng.Tests.Support;
using Xunit;
using Xunit.Abstractions;

namespace Throng.Tests.Game.Audio;

/// <summary>Whether sounds play or not, a seeded match is the same match.</summary>
[Collection(SceneCollection.Name)]
public sealed class SoundIndependenceTests(ITestOutputHelper output)
{
    /// <summary>The figures of the summary that describe the match, less those of sound and of the machine.</summary>
    internal static string GameFigures(string summary) =>
        string.Join(' ', summary.Split(' ').Where(pair => !pair.StartsWith("sounds_played=", StringComparison.Ordinal) && !pair.StartsWith("alloc_", StringComparison.Ordinal)));

    [Fact]
    public void A_seeded_match_heard_and_one_with_every_effect_silenced_play_the_same_match()
    {
        var heard = Play(silenceEffects: false, out var heardSounds);
        var silent = Play(silenceEffects: true, out var silentSounds);
        output.WriteLine(heard);
        output.WriteLine(silent);

        // Guards the comparison below: if the effects had not really played in the first run,
        // equal figures would prove nothing.
        Assert.True(heardSounds >= silentSounds + 3, $"the heard match plays its effects ({heardSounds}), the silent one only its music ({silentSounds})");
        Assert.Equal(GameFigures(heard), GameFigures(silent));
    }

    private static string Play(bool silenceEffects, out long sounds)
    {
        using var match = new HeadlessMatch(null, 23, new MatchRunOptions(2400, Level: 1, Seed: 23));
        // Cleared once the match is built and before its first frame, so all 2400 frames run
        // without effect settings.
        if (silenceEffects)
            Settings.SFXSettings = null;
        for (var i = 0; i < 2400; i++)
            match.Runner.RunFrame();
        // Read here because the match is disposed when the method returns.
        sounds = match.World.Audio.SoundsPlayed;
        return match.Runner.Summary();
    }
}
