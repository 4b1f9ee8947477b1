using Audio;
using Audio.Events;
using Pooling;
using Throng.Engine.Audio;
using Throng.Tests.Support;

namespace Throng.Tests.Game.Audio;

/// <summary>
/// A world with the scene's pooling and update passes, the automatic pooler serving the game's
/// sound player template, and events made from silent clips of a given length.
/// </summary>
internal sealed class AudioRig : IDisposable
{
    public const int ClipRate = 1000;

    private AudioRig(TestWorld tw, float returnEvery)
    {
        World = tw;
        GameServices.Add(tw.World, managers =>
        {
            Auto = managers.CreateChild("Auto Pools").AddComponent<AutoPooler>();
            Auto.AudioObjectTemplate = AudioContent.SoundPlayerTemplate("SoundPlayer", 1f, 50f);
            Auto.MoveBackToPoolEachX = returnEvery;
        });
        tw.World.Audio.Backend = Record;
    }

    public TestWorld World { get; }
    public AutoPooler Auto { get; private set; } = null!;
    public SilentAudioBackend Record { get; } = new();

    public static AudioRig Create(float returnEvery = 0.5f, int seed = 12345) => new(TestWorld.Create(seed), returnEvery);

    public static AudioClip Clip(string name, float seconds) => new(name, ClipRate, 1, new float[(int)(seconds * ClipRate)]);

    /// <summary>An event of <paramref name="clips"/> clips named "name_i", each <paramref name="seconds"/> long.</summary>
    public static SimpleAudioEvent Event(string name, int clips = 1, float seconds = 0.5f, AudioEventSettings? settings = null)
    {
        var ae = new SimpleAudioEvent(name, AudioEventType.Sound, settings);
        for (var i = 0; i < clips; i++)
            ae.Clips.Add(Clip($"{name}_{i}", seconds));
        return ae;
    }

    /// <summary>Runs frames of 1/60 s until <paramref name="seconds"/> of game time have passed.</summary>
    public void Run(float seconds) => World.Frames((int)MathF.Round(seconds * 60f));

    public void Dispose() => World.Dispose();
}
