using Matchmaking;
using SignalsFramework;
using Throng.Engine.Mathematics;
using Throng.Engine.Scene;
using Throng.Tests.Support;
using UI;
using UI.Artwork;
using UpdateSys;
using Xunit;

namespace Throng.Tests.Game.UI.UI;

/// <summary>
/// The leaderboard as the scene builds it (five rows and a placeholder), fed a roster through the
/// matchmaker's signals and redrawn by the late pass. Each row is written down as its rank text,
/// name and highlight ("3.C*"), hidden rows as "-".
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class LeaderboardTests
{
    private static (LeaderboardUI Board, List<MatchPlayerData> Roster) Board(TestWorld tw, int alive, int userRank, params int[] scores)
    {
        UpdateSystem.Init(tw.World);
        var parent = tw.World.CreateNode("Screens");
        parent.SetActive(false);
        var themes = new Themes.ThemeList(new Themes.ThemeData("Plain", new("sky"), new("ground"), Color.White, null), []);
        var screens = ScreensArtwork.Build(parent, themes, parent.CreateChild("Joystick"));
        parent.SetActive(true);
        var roster = new List<MatchPlayerData>();
        for (var i = 0; i < alive; i++)
        {
            var data = new MatchPlayerData
            {
                Name = ((char)('A' + i)).ToString(),
                ControlledByPlayer = i == userRank,
                IsAlive = true,
                TotalScore = scores.Length > i ? scores[i] : 100 - i,
            };
            roster.Add(data);
            Hub.PlayerDataAdded.Fire(data);
        }
        Hub.PlayersGenerated.Fire(roster);
        Hub.GameStarted.Fire();
        tw.Step();
        return (screens.Leaderboard, roster);
    }

    private static string Rows(LeaderboardUI board) => string.Join(" ", board.Items.Select(r =>
        r.IsShown ? $"{r.PositionText}{r.NameText}{(r.IsHighlighted ? "*" : "")}" : "-"));

    [Theory]
    // Normal mode: every alive crowd has a row, the user's highlighted, spare rows hidden.
    [InlineData(4, 2, false, "1.A 2.B 3.C* 4.D -")]
    // Overflow: row 0 gives way to the placeholder; the user sixth takes the last row with its own rank.
    [InlineData(8, 5, true, "- 1.A 2.B 3.C 6.F*")]
    // Overflow with the user second: the last row shows the smallest crowd instead, not highlighted.
    [InlineData(8, 1, true, "- 1.A 2.B* 3.C 8.H")]
    // Overflow with the user fourth, in the last row already: nothing is overwritten.
    [InlineData(8, 3, true, "- 1.A 2.B 3.C 4.D*")]
    public void Rows_show_the_ranking_and_keep_the_user_in_sight(int alive, int userRank, bool overflow, string expected)
    {
        using var tw = TestWorld.Create();
        var (board, _) = Board(tw, alive, userRank);
        Assert.True(board.IsShown);
        Assert.Equal(overflow, board.PlaceholderShown);
        Assert.Equal(expected, Rows(board));
        Assert.Equal("100", board.Items.First(r => r.IsShown).TotalMassText);
    }

    [Fact]
    public void A_tie_for_the_least_gives_the_last_row_to_the_later_crowd_and_an_absorbed_user_loses_the_row()
    {
        using var tw = TestWorld.Create();
        var (board, roster) = Board(tw, 8, 1, 90, 80, 70, 60, 50, 40, 30, 30);
        Assert.Equal("- 1.A 2.B* 3.C 8.H", Rows(board));

        roster[1].IsAlive = false; // the user's crowd is absorbed; the matchmaker keeps the record in the list
        roster[1].TotalScore = 0;
        tw.Step();
        Assert.Equal("- 1.A 2.C 3.D 4.E", Rows(board)); // seven alive in five rows, and no user to keep the last one for
        Assert.DoesNotContain(board.Items, r => r.IsHighlighted);

        Hub.GameOver.Fire(default);
        Assert.False(board.IsShown);
    }

    [Fact]
    public void A_redraw_allocates_nothing()
    {
        using var tw = TestWorld.Create();
        var (_, roster) = Board(tw, 8, 5);
        tw.Step();
        Assert.Equal(0, Allocations.OfSteady(() =>
        {
            roster[2].TotalScore = roster[2].TotalScore == 98 ? 97 : 98; // a mass change, its texts already made
            tw.Step();
        }));
    }
}
