using Throng.Desktop.Hosting;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Desktop.Cli;

/// <summary>
/// <c>check-content</c> over the committed content and over copies broken in several areas at
/// once: every broken file is named on its own line with its field and reason, and the exit code says so.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class CheckContentCommandTests
{
    [Fact]
    public void The_committed_content_is_sound()
    {
        using var tw = TestWorld.Create();
        var (code, output, error) = CliRun.Run(["check-content", ContentCopy.Shipped], () => Assert.Fail("the game started"));

        Assert.True(code == ExitCodes.Success, output + error);
        Assert.EndsWith("no problems", output.TrimEnd(), StringComparison.Ordinal);
    }

    [Fact]
    public void Three_broken_files_in_three_areas_are_each_named_on_one_line_and_the_exit_is_one()
    {
        using var tw = TestWorld.Create();
        using var copy = new ContentCopy();
        copy.Edit("levels/data/Level03.json", "\"template\": \"Block\"", "\"template\": \"Blok\"");
        copy.Edit("match/battle.json", "\"distanceToStartBattle\": 2", "\"distanceToStartBattle\": -1");
        copy.Edit("audio/events.json", "\"clips\": [\"eat_1\", \"eat_2\", \"eat_3\"]", "\"clips\": [\"eat_1\", \"eat_two\", \"eat_3\"]");

        var (code, output, error) = CliRun.Run(["check-content", copy.Folder.Root], () => Assert.Fail("the game started"));

        Assert.Equal(ExitCodes.Failure, code);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(
        [
            "content/levels/data/Level03.json: field 'elements[5].template': unknown template 'Blok'",
            "content/match/battle.json: field 'distanceToStartBattle': must not be negative, got -1",
            "content/audio/events.json: field 'events[0].clips[1]': no clip 'eat_two' (audio/clips/eat_two.wav is missing)",
        ], lines);
        // The pre-warm list names the sound player's template, which the broken audio events do
        // not build: it is checked once they are mended, not reported as a fourth problem.
        Assert.Contains("3 problems", error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_folder_that_is_not_there_is_one_line_and_exit_one()
    {
        var (code, _, error) = CliRun.Run(["check-content", Path.Combine(Path.GetTempPath(), "throng-no-such-content")], () => Assert.Fail("the game started"));

        Assert.Equal((ExitCodes.Failure, 1), (code, error.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length));
    }
}
