using System;
using System.Collections.Generic;
using System.Globalization;
using Throng.Engine.Platform;
using Utility;

namespace Integrations.Analytics;

/// <summary>The figures of one level number, or of all of them.</summary>
/// <param name="Level">The level number shown to the user; null for the totals.</param>
/// <param name="Starts">Matches started.</param>
/// <param name="MedianTime">Median seconds of the finished matches; null when none finished.</param>
public sealed record LevelStatisticsRow(int? Level, int Starts, int Wins, int Losses, int Leaves, double? MedianTime);

/// <summary>
/// The player's own statistics from the recorded analytics events: per level number, the matches
/// started, won, lost and left and the median time of the finished ones, and the same over all
/// levels. Built by the statistics command from one service's records; events of another name
/// and calls without an event are passed over, events whose values cannot be read are counted in
/// <see cref="Unreadable"/>. Memory stays bounded whatever the records hold: counts stop at
/// <see cref="int.MaxValue"/>, at most <see cref="MaxLevels"/> level numbers get rows of their own
/// (events of others count in the totals only) and at most <see cref="MaxTimesKept"/> match times
/// are kept for the medians (<see cref="TimesLeftOut"/> counts the rest).
/// </summary>
public sealed class LevelStatistics
{
    /// <summary>Level numbers with rows of their own; the player's real levels are far fewer.</summary>
    public const int MaxLevels = 10_000;

    /// <summary>Match times kept for the medians, over all rows (some 8 bytes each, a row and the totals).</summary>
    public const int MaxTimesKept = 1_000_000;

    private readonly SortedDictionary<int, Tally> _levels = [];
    private readonly Tally _total = new();
    private int _timesKept;

    /// <summary>Start and finish events whose level number, result or time could not be read.</summary>
    public int Unreadable { get; private set; }

    /// <summary>Finished matches whose time the medians leave out, past <see cref="MaxTimesKept"/>.</summary>
    public long TimesLeftOut { get; private set; }

    /// <summary>One row per level number that has an event, in increasing order.</summary>
    public IReadOnlyList<LevelStatisticsRow> Levels
    {
        get
        {
            var rows = new List<LevelStatisticsRow>(_levels.Count);
            foreach (var (level, tally) in _levels)
                rows.Add(tally.ToRow(level));
            return rows;
        }
    }

    public LevelStatisticsRow Total => _total.ToRow(null);

    public void Add(AnalyticsRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var start = record.Event == AnalyticsBase.E_LevelStart;
        if (!start && record.Event != AnalyticsBase.E_LevelFinish)
            return;
        if (!int.TryParse(record.Param(AnalyticsBase.LevelNumber), NumberStyles.None, CultureInfo.InvariantCulture, out var level) || level < 1)
        {
            Unreadable = Unreadable.PlusOne();
            return;
        }
        var row = Level(level);
        if (start)
        {
            if (row != null)
                row.Starts = row.Starts.PlusOne();
            _total.Starts = _total.Starts.PlusOne();
            return;
        }
        var result = record.Param(AnalyticsBase.Result);
        if (result is not (LevelAnalyticsData.WinFinishResult or LevelAnalyticsData.FailFinishResult or LevelAnalyticsData.LeaveFinishResult)
            || !float.TryParse(record.Param(AnalyticsBase.Time), NumberStyles.Float, CultureInfo.InvariantCulture, out var time)
            || !float.IsFinite(time) || time < 0f)
        {
            Unreadable = Unreadable.PlusOne();
            return;
        }
        var keep = _timesKept < MaxTimesKept;
        if (keep)
            _timesKept++;
        else
            TimesLeftOut++;
        row?.Finish(result, time, keep);
        _total.Finish(result, time, keep);
    }

    /// <summary>The row of a level number, or null when <see cref="MaxLevels"/> rows exist and it has none.</summary>
    private Tally? Level(int level)
    {
        if (!_levels.TryGetValue(level, out var tally))
        {
            if (_levels.Count >= MaxLevels)
                return null;
            tally = new Tally();
            _levels.Add(level, tally);
        }
        return tally;
    }

    private sealed class Tally
    {
        private readonly List<float> _times = [];

        public int Starts;
        public int Wins;
        public int Losses;
        public int Leaves;

        public void Finish(string result, float time, bool keepTime)
        {
            switch (result)
            {
                case LevelAnalyticsData.WinFinishResult:
                    Wins = Wins.PlusOne();
                    break;
                case LevelAnalyticsData.FailFinishResult:
                    Losses = Losses.PlusOne();
                    break;
                default:
                    Leaves = Leaves.PlusOne();
                    break;
            }
            if (keepTime)
                _times.Add(time);
        }

        public LevelStatisticsRow ToRow(int? level) => new(level, Starts, Wins, Losses, Leaves, Median());

        private double? Median()
        {
            if (_times.Count == 0)
                return null;
            _times.Sort();
            var middle = _times.Count / 2;
            return _times.Count % 2 == 1 ? _times[middle] : ((double)_times[middle - 1] + _times[middle]) / 2.0;
        }
    }
}
