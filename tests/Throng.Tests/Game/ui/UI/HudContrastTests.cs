using Skins;
using Throng.Engine.Hosting;
using Throng.Engine.Mathematics;
using Throng.Game;
using Throng.Tests.Support;
using UI;
using Xunit;

namespace Throng.Tests.Game.UI.UI;

/// <summary>
/// Every skin reads on every row and label: the contrast ratio (WCAG's) of each text the HUD writes
/// in a crowd's colour, on what lies behind it, is at least 4.5 for every skin of the content. A
/// translucent panel counts at its worst, laid over black and over white.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class HudContrastTests
{
    [Fact]
    public void Every_skin_reads_on_the_leaderboard_rows_the_labels_and_the_arrows()
    {
        using var tw = TestWorld.WithGame(1);
        var scene = tw.Scene!;
        tw.Frames(2);
        var rows = new List<LeaderboardItem>();
        tw.World.FindAll(rows, includeInactive: true);
        var row = rows[0];
        var indicator = tw.World.FindFirst<IndicatorSystem>()!.Indicators[0];
        var list = scene.Content!.Skins!.Skins;
        var skins = list.AllSkins.Append(list.DefaultSkin).ToList();
        Assert.True(skins.Count >= 9, "the content's skins");
        var failures = new List<string>();
        void Check(string what, Skin skin, float ratio)
        {
            if (ratio < Contrast.Minimum)
                failures.Add($"{skin.Id} {skin.Color}: {what} {ratio:0.00}");
        }

        foreach (var skin in skins)
        {
            foreach (var highlighted in new[] { false, true })
            {
                row.ToggleHighlight(highlighted);
                row.SetColor(skin.Color);
                Assert.Equal(highlighted, row.IsHighlighted);
                Check(highlighted ? "highlighted row" : "row", skin, Contrast.WorstRatio(row.TextColor, row.Background));
            }
            indicator.State!.SetColor(skin.Color);
            indicator.Arrow!.SetColor(skin.Color);
            var (name, chip) = indicator.State.NameColors;
            Check("label name", skin, Contrast.WorstRatio(name, chip));
            var (score, badge) = indicator.State.ScoreColors;
            Check("label score", skin, Contrast.WorstRatio(score, badge));
            var (arrowScore, disc) = indicator.Arrow.ScoreColors;
            Check("arrow score", skin, Contrast.WorstRatio(arrowScore, disc));
        }
        Assert.Empty(failures);
    }

    /// <summary>
    /// A row that changes hands among more colours than it remembers writes every one, each time,
    /// in the colour worked out afresh for its background, highlighted or not.
    /// </summary>
    [Fact]
    public void A_row_passed_among_many_colours_writes_each_as_worked_out_afresh()
    {
        using var tw = TestWorld.WithGame(1);
        tw.Frames(2);
        var rows = new List<LeaderboardItem>();
        tw.World.FindAll(rows, includeInactive: true);
        var row = rows[0];
        var colours = Enumerable.Range(0, 20).Select(i => new Color(i / 19f, 1f - i / 19f, (i * 7 % 20) / 19f)).ToList();
        foreach (var (count, highlighted) in new[] { (12, false), (12, true), (20, false), (20, true), (12, false) })
        {
            row.ToggleHighlight(highlighted);
            foreach (var colour in colours.Take(count))
            {
                row.SetColor(colour);
                Assert.Equal(Contrast.Readable(colour, row.Background), row.TextColor);
            }
        }
    }

    [Theory]
    [InlineData(1f, 1f, 1f, 0f, 0f, 0f, 21f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 1f)]
    [InlineData(0.4627f, 0.4627f, 0.4627f, 1f, 1f, 1f, 4.54f)] // #767676 on white, the darkest grey that passes
    public void The_ratio_is_wcags(float r1, float g1, float b1, float r2, float g2, float b2, float expected) =>
        Assert.Equal(expected, Contrast.Ratio(new Color(r1, g1, b1), new Color(r2, g2, b2)), 2);
}
