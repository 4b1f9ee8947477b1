using System;
using System.Numerics;

namespace Throng.Engine.Randomness;

/// <summary>
/// The game's random numbers. The static operations draw from the game's own stream, which serves
/// only what changes the game: a match is a function of its seed and its input, whether or not it
/// is heard or drawn. Sound draws from <see cref="Sound"/>, and drawing, the camera's shake, the
/// debug panel and anything else of presentation from <see cref="Presentation"/>; both are seeded
/// from the game's seed, so a seeded run sounds and looks the same too. Main thread only.
/// </summary>
public static class GameRandom
{
    // Mixed into the seed of each stream of its own, so that no two streams run in step.
    private const int _soundSalt = 0x50D5A17;
    private const int _presentationSalt = 0x7E1E5C0;

    private static readonly RandomStream _game = new(0);

    static GameRandom() => Seed(Environment.TickCount);

    /// <summary>The stream of sound: clips, start samples, volumes and pitches.</summary>
    public static RandomStream Sound { get; } = new(_soundSalt);

    /// <summary>The stream of what is drawn and shown but never changes the game.</summary>
    public static RandomStream Presentation { get; } = new(_presentationSalt);

    /// <summary>The seed given last.</summary>
    public static int LastSeed => _game.LastSeed;

    /// <summary>Restarts the game's sequence from <paramref name="seed"/>, and those of sound and presentation from seeds made of it.</summary>
    public static void Seed(int seed)
    {
        _game.Seed(seed);
        Sound.Seed(seed ^ _soundSalt);
        Presentation.Seed(seed ^ _presentationSalt);
    }

    /// <summary>A uniform float in the closed interval [min, max].</summary>
    public static float Range(float min, float max) => _game.Range(min, max);

    /// <summary>
    /// A uniform int in the half-open interval [min, max): max is never returned; when max &lt;= min
    /// the result is min.
    /// </summary>
    public static int Range(int min, int max) => _game.Range(min, max);

    /// <summary>A uniform float in [0, 1], both ends included.</summary>
    public static float Value => _game.Value;

    /// <summary>A uniform point inside the unit disc.</summary>
    public static Vector2 InsideUnitCircle() => _game.InsideUnitCircle();

    /// <summary>32 uniform random bits.</summary>
    public static uint NextUInt() => _game.NextUInt();
}
