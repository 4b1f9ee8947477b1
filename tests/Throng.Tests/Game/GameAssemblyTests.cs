using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Throng.Engine.Hosting;
using Throng.Game;
using Xunit;

namespace Throng.Tests.Game;

/// <summary>
/// The shipped game assembly holds the game only: what drives it without a person (scripted
/// players, the match runner, input abuse, bench and debug scenes, the simulator) lives in
/// Throng.Automation, and what makes content (the human model's authoring with SharpGLTF, the
/// bakers, the clip recipes) in Throng.Authoring.
/// </summary>
public sealed class GameAssemblyTests
{
    private static readonly Assembly _game = typeof(GameScene).Assembly;

    /// <summary>Types that belong to the tool assemblies, by the names they have there.</summary>
    private static readonly HashSet<string> _toolTypes =
    [
        "IUserPlayer", "PlayerKind", "ScriptedUser", "NoviceUser", "Unsticker",
        "MatchRunner", "MatchRunOptions", "MatchRecord", "MatchResult", "HeadlessMatch", "InputAbuse",
        "CrowdBenchScene", "CrowdCloseupScene", "FormationsScene",
        "MatchPlayer", "SimulationRecord", "MatchOutcome", "LevelSummary", "MatchStatistics",
        "HumanModel", "GltfFrame", "SkinnedModel", "SkinnedModelPlayer", "TextureBake", "BakeSizes", "InfoTexGen",
        "BakedMesh", "BakedClip", "VertInfo", "VertexAnimationFileWriter", "ClipSynthContent",
    ];

    private static readonly string[] _toolNamespaces = ["Throng.Automation", "Throng.Authoring", "Throng.Game.Simulation"];

    [Fact]
    public void The_game_depends_on_neither_SharpGLTF_nor_the_tool_assemblies()
    {
        var referenced = _game.GetReferencedAssemblies().Select(a => a.Name!).Where(IsToolDependency).ToList();
        Assert.True(referenced.Count == 0, "the game assembly references " + string.Join(", ", referenced));

        // The build's own record of each project's package and project references (a reference
        // the game's code does not use yet still ships its library beside the game).
        using var deps = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Throng.Tests.deps.json")));
        var game = deps.RootElement.GetProperty("targets").EnumerateObject().First().Value.EnumerateObject()
            .Single(p => p.Name.StartsWith("Throng.Game/", StringComparison.Ordinal)).Value;
        var packages = game.TryGetProperty("dependencies", out var d) ? d.EnumerateObject().Select(p => p.Name).Where(IsToolDependency).ToList() : [];
        Assert.True(packages.Count == 0, "Throng.Game.csproj references " + string.Join(", ", packages));
    }

    [Fact]
    public void The_game_holds_no_scripted_player_runner_bench_simulator_or_baker()
    {
        var found = _game.GetTypes()
            .Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute), false))
            .Where(t => _toolTypes.Contains(t.Name) || t.Name.EndsWith("Baker", StringComparison.Ordinal)
                || (t.Namespace != null && _toolNamespaces.Any(n => t.Namespace == n || t.Namespace.StartsWith(n + ".", StringComparison.Ordinal)))
                || (typeof(IScene).IsAssignableFrom(t) && t != typeof(GameScene)))
            .Select(t => t.FullName).ToList();

        Assert.True(found.Count == 0, "tool types in the game assembly: " + string.Join(", ", found));
    }

    [Fact]
    public void Only_the_tests_and_the_benchmarks_see_the_games_internals()
    {
        var friends = _game.GetCustomAttributes<InternalsVisibleToAttribute>().Select(a => a.AssemblyName).Order().ToList();
        Assert.Equal(["Throng.Bench", "Throng.Tests"], friends);
    }

    private static bool IsToolDependency(string name) =>
        name.StartsWith("SharpGLTF", StringComparison.Ordinal) || name is "Throng.Automation" or "Throng.Authoring" or "Throng";
}
