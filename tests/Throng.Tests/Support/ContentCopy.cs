using Content;
using Xunit;

namespace Throng.Tests.Support;

/// <summary>A throw-away copy of the shipped content folder that a test can break; deleted on dispose.</summary>
public sealed class ContentCopy : IDisposable
{
    private readonly DirectoryInfo _root;

    public ContentCopy()
    {
        _root = Directory.CreateTempSubdirectory("throng-content-");
        foreach (var file in Directory.GetFiles(Shipped, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(_root.FullName, Path.GetRelativePath(Shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        Folder = new ContentFolder(_root.FullName);
    }

    /// <summary>The content folder the build copies next to the tests.</summary>
    public static string Shipped => Path.Combine(AppContext.BaseDirectory, "content");

    public ContentFolder Folder { get; }

    /// <summary>Replaces a text that must be in <paramref name="file"/> (relative to the content folder).</summary>
    public void Edit(string file, string from, string to)
    {
        var path = Folder.FullPath(file);
        var text = File.ReadAllText(path);
        Assert.Contains(from, text, StringComparison.Ordinal);
        File.WriteAllText(path, text.Replace(from, to, StringComparison.Ordinal));
    }

    public void Delete(string file) => File.Delete(Folder.FullPath(file));

    /// <summary>The first level with a single bot, a gentle one (smaller than a fresh user crowd).</summary>
    public void OneGentleBotOnTheFirstLevel()
    {
        Edit("match/matchmaker.json", "\"botsStartCycle\": [10,", "\"botsStartCycle\": [1,");
        Edit("levels/data/Level01.json", "\"opponentPresets\": [{ \"minQuantity\": 2, \"maxQuantity\": 2, \"preset\": \"Opp_Even\" }, { \"minQuantity\": 2, \"maxQuantity\": 2, \"preset\": \"Opp_Tough\" }]", "\"opponentPresets\": []");
    }

    public void Dispose() => _root.Delete(recursive: true);
}
