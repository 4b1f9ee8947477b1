using Data.Levels;
using Profile;
using Throng.Engine.Diagnostics;

namespace Throng.Tests.Game.Persistence;

/// <summary>
/// The child process of the crash test: saves generation after generation of a profile through
/// the game's store, printing each generation number once its save has returned. Log warnings go
/// to standard error, so the parent sees any failed save.
/// </summary>
internal static class ProfileSaveLoop
{
    public const string Role = "profile-save-loop";

    public static int Run(string folder, long firstGeneration)
    {
        Log.AddSink(new StandardErrorSink());
        var store = new PlayerDataStore(folder, new PlayerDataSerializer(new ColorSerializationSurrogate()));
        for (var g = firstGeneration; ; g++)
        {
            store.Save(Generation(g));
            Console.Out.WriteLine(g);
        }
    }

    /// <summary>The profile of generation <paramref name="g"/>: every member derived from it, the list of varying length.</summary>
    public static PlayerData Generation(long g)
    {
        var tracks = new List<LevelTrackData>();
        for (var i = 0; i < g % 40; i++)
            tracks.Add(new LevelTrackData($"Level_{i:D2}", (int)(g % 1000) + i));
        return new PlayerData
        {
            Name = $"g{g % 100_000_000}",
            VisualLevelIndex = (int)(g % 500),
            SoftCurrency = (int)g,
            CurrentThemeId = g % 3 == 0 ? null : $"Theme{g % 7}",
            LevelTrackDatas = tracks,
            TotalSessionsPlayed = (int)(g * 3 % int.MaxValue),
            LastCancelTime = -g,
            MatchStatsData = new MatchStatsData { TotalScore = g * 7, BestScore = g % 1000 },
            Version = 1,
        };
    }

    private sealed class StandardErrorSink : ILogSink
    {
        public void Write(in LogEntry entry)
        {
            if (entry.Level >= LogLevel.Warning)
                Console.Error.WriteLine(entry.Message);
        }
    }
}
