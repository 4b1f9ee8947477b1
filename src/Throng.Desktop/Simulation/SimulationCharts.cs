/*
 * Turns a run's match records and per-level summaries into image files on disk. Write builds three
 * plots in turn, and each goes through NewPlot for its font and titles and through Save for
 * rendering and writing. The summaries decide which levels appear and in what order, so a record
 * whose level has no summary is ignored. The only state shared between charts is the font name,
 * whose initializer registers the font files with the plotting library before the first plot uses
 * them.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Content;
using ScottPlot;
using Throng.Engine.Platform;
using Throng.Desktop.Text;
using Throng.Automation.Simulation;

namespace Throng.Desktop.Simulation;

/// <summary>
/// The simulator's three charts, drawn with ScottPlot into PNG files of the output folder: match
/// length per level (box plot), win rate per level with its 95 % Wilson interval, and the user's
/// mass over match time per level (median line in a band from the first to the third quartile).
/// Text is set in the game's own DejaVu Sans, so the pictures do not depend on the fonts a
/// machine has installed.
/// </summary>
internal static class SimulationCharts
{
    public const string MatchLengthFile = "match-length.png";
    public const string WinRateFile = "win-rate.png";
    public const string UserMassFile = "user-mass.png";

    private const int _width = 1000;
    private const int _height = 600;

    /// <summary>A mass curve stops where fewer matches than this (or than the level has) are still running.</summary>
    public const int MinMatchesForMass = 5;

    private static readonly string _fontName = UseGameFont();

    /// <summary>Writes the three charts into <paramref name="folder"/>; returns the files written.</summary>
    public static IReadOnlyList<string> Write(string folder, IReadOnlyList<SimulationRecord> records, IReadOnlyList<LevelSummary> summaries)
    {
        // The initializer runs from top to bottom, so each chart is on disk before the next is
        // built. An exception in a later one leaves the earlier files in the folder.
        var files = new List<string>
        {
            Save(MatchLength(records, summaries), folder, MatchLengthFile),
            Save(WinRate(summaries), folder, WinRateFile),
            Save(UserMass(records, summaries), folder, UserMassFile),
        };
        return files;
    }

    private static Plot MatchLength(IReadOnlyList<SimulationRecord> records, IReadOnlyList<LevelSummary> summaries)
    {
        var plot = NewPlot("Match length per level: quartiles, median, shortest and longest (matches that ended)", "Level", "Match length (s)");
        var boxes = new List<Box>();
        foreach (var s in summaries)
        {
            // Only matches with a winner or loser count; a timeout or crash would distort the
            // quartiles with a length that is not a real ending. The "or" belongs to the pattern,
            // so the level test applies to both outcomes.
            var lengths = records.Where(r => r.Level == s.Level && r.Result is MatchOutcome.Win or MatchOutcome.Fail).Select(r => r.MatchSeconds).ToList();
            if (lengths.Count == 0)
                continue;
            boxes.Add(new Box
            {
                Position = s.Level,
                WhiskerMin = MatchStatistics.Percentile(lengths, 0),
                BoxMin = MatchStatistics.Percentile(lengths, 0.25),
                BoxMiddle = MatchStatistics.Percentile(lengths, 0.5),
                BoxMax = MatchStatistics.Percentile(lengths, 0.75),
                WhiskerMax = MatchStatistics.Percentile(lengths, 1),
                FillColor = Colors.SteelBlue.WithAlpha(0.6),
            });
        }
        if (boxes.Count > 0)
            plot.Add.Boxes(boxes);
        // Ticks come from all summaries, so a level where no match ended keeps its place and reads
        // "0 ended" with no box above it.
        LevelTicks(plot, summaries, s => $"{s.Level} {s.LevelId}\n{s.Wins + s.Fails} ended");
        plot.Axes.Margins(bottom: 0);
        return plot;
    }

    private static Plot WinRate(IReadOnlyList<LevelSummary> summaries)
    {
        var plot = NewPlot("Win rate per level, with its 95 % Wilson interval", "Level", "Win rate (%)");
        // Levels without an interval are dropped here once, which keeps xs, ys and both error
        // arrays the same length and order and makes the later "!" on the interval valid.
        var shown = summaries.Where(s => s.WinRateInterval != null).ToList();
        var xs = shown.Select(s => (double)s.Level).ToArray();
        var ys = shown.Select(s => s.WinRate * 100).ToArray();
        var bars = plot.Add.Bars(xs, ys);
        bars.Color = Colors.SeaGreen.WithAlpha(0.7);
        // The zeros are placeholders; the two arrays set next give separate lengths below and
        // above, because a Wilson interval is not symmetric around the rate.
        var errors = plot.Add.ErrorBar(xs, ys, new double[xs.Length]);
        // Error bars take distances from the bar's top, not end points: a rate of 0.9 with an
        // interval of 0.6 to 0.98 gives 30 down and 8 up, in percent.
        errors.YErrorNegative = shown.Select(s => (s.WinRate - s.WinRateInterval!.Value.Low) * 100).ToArray();
        errors.YErrorPositive = shown.Select(s => (s.WinRateInterval!.Value.High - s.WinRate) * 100).ToArray();
        errors.Color = Colors.Black;
        errors.LineWidth = 2;
        errors.CapSize = 12;
        LevelTicks(plot, summaries, s => $"{s.Level} {s.LevelId}\n{s.Wins}/{s.Matches}");
        plot.Axes.SetLimitsY(0, 100);
        return plot;
    }

    private static Plot UserMass(IReadOnlyList<SimulationRecord> records, IReadOnlyList<LevelSummary> summaries)
    {
        var plot = NewPlot($"User's mass over match time: median and quartile band (while {MinMatchesForMass} or more matches run)", "Match time (s)", "User's mass");
        var palette = new ScottPlot.Palettes.Category10();
        var lines = new List<(double[] Times, double[] Median, Color Colour, string Label)>();
        foreach (var s in summaries)
        {
            var series = records.Where(r => r.Level == s.Level).Select(r => r.UserMassSamples).ToList();
            // A level with fewer matches than the minimum asks for all of them: with 3 matches its
            // curve stops once the shortest runs out of samples, with 20 it goes on while 5 still
            // run.
            var enough = Math.Min(MinMatchesForMass, series.Count);
            var times = new List<double>();
            var low = new List<double>();
            var median = new List<double>();
            var high = new List<double>();
            for (var i = 0; ; i++)
            {
                // Sample i of each match that lasted that long; finished matches drop out instead
                // of counting as zero, so the later part of a curve describes the longer matches
                // only.
                var running = series.Where(m => m.Count > i).Select(m => (double)m[i]).ToList();
                // The floor of 1 ends the loop for a level with no records, where enough is 0 and
                // an empty sample would otherwise never stop it.
                if (running.Count < Math.Max(1, enough))
                    break;
                times.Add(i * SimulationRecord.MassSampleSeconds);
                low.Add(MatchStatistics.Percentile(running, 0.25));
                median.Add(MatchStatistics.Percentile(running, 0.5));
                high.Add(MatchStatistics.Percentile(running, 0.75));
            }
            if (times.Count == 0)
                continue;
            // Picked by level number, not by position in the list, so a level keeps its colour
            // when a run covers other levels.
            var colour = palette.GetColor(s.Level);
            var band = plot.Add.FillY(times.ToArray(), low.ToArray(), high.ToArray());
            band.FillColor = colour.WithAlpha(0.2);
            band.LineWidth = 0;
            lines.Add((times.ToArray(), median.ToArray(), colour, $"{s.Level} {s.LevelId}"));
        }
        // The medians over every band, so no band dims another level's line.
        foreach (var (times, median, colour, label) in lines)
        {
            var line = plot.Add.ScatterLine(times, median, colour);
            line.LineWidth = 2;
            line.LegendText = label;
        }
        plot.ShowLegend(Alignment.UpperLeft);
        plot.Axes.Margins(bottom: 0, left: 0);
        return plot;
    }

    private static Plot NewPlot(string title, string x, string y)
    {
        var plot = new Plot();
        plot.Font.Set(_fontName);
        plot.Title(title, 18);
        plot.XLabel(x);
        plot.YLabel(y);
        return plot;
    }

    private static void LevelTicks(Plot plot, IReadOnlyList<LevelSummary> summaries, Func<LevelSummary, string> label)
    {
        // Positions and labels are both taken from the summaries in the same order, so each label
        // stays with its level.
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(
            summaries.Select(s => (double)s.Level).ToArray(), summaries.Select(label).ToArray());
        plot.Axes.Bottom.MajorTickStyle.Length = 0;
        // Min and Max throw on an empty list, hence the guard. Levels 0 to 4 give an axis from
        // -0.6 to 4.6, leaving room around the outer levels.
        if (summaries.Count > 0)
            plot.Axes.SetLimitsX(summaries.Min(s => s.Level) - 0.6, summaries.Max(s => s.Level) + 0.6);
    }

    private static string Save(Plot plot, string folder, string file)
    {
        var path = Path.Combine(folder, file);
        using var image = plot.GetImage(_width, _height);
        SafeFile.WriteAll(path, image.GetImageBytes(ImageFormat.Png));
        return path;
    }

    /// <summary>Registers the game's font with the plotting library and returns its name.</summary>
    private static string UseGameFont()
    {
        const string name = "DejaVu Sans";
        var fonts = Path.Combine(ContentFolder.Default.Root, "fonts");
        var regular = Path.Combine(fonts, FontSet.RegularFile);
        var bold = Path.Combine(fonts, FontSet.BoldFile);
        // A missing font file is skipped without an error, and the name is still set as the
        // default and returned.
        if (File.Exists(regular))
            Fonts.AddFontFile(name, regular, bold: false, italic: false);
        if (File.Exists(bold))
            Fonts.AddFontFile(name, bold, bold: true, italic: false);
        Fonts.Default = name;
        return name;
    }
}
