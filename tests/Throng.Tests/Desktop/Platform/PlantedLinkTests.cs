using Profile;
using Throng.Desktop.Tools;
using Throng.Engine.Diagnostics;
using Throng.Engine.Platform;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Desktop.Platform;

/// <summary>
/// A symbolic link planted at each fixed name the game writes in its data folder, leading to a
/// file outside it (or to nothing there yet): whatever the writer does, it never writes through
/// the link, so the file outside stays as it was and nothing is created where a dangling link points.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class PlantedLinkTests : IDisposable
{
    private const string _victimText = "a file of the player's, outside the data folder\n";
    private static readonly PlayerDataSerializer _serializer = new(new ColorSerializationSurrogate());

    private readonly string _outside = Directory.CreateTempSubdirectory("throng-outside-").FullName;

    public void Dispose() => Directory.Delete(_outside, recursive: true);

    /// <summary>A name of the data folder with a link on it, and the writer that writes there.</summary>
    public sealed record Case(string Name, Action<string> Write)
    {
        public override string ToString() => Name;
    }

    public static TheoryData<Case, bool> Cases()
    {
        Case[] cases =
        [
            new(LocalSettings.FileName + ".tmp", folder => LocalSettings.Load(folder).Save()), // the scratch name it once had
            new(LocalSettings.FileName, folder => LocalSettings.Load(folder).Save()),
            new(LocalSettings.BadFileName, folder =>
            {
                File.WriteAllText(Path.Combine(folder, LocalSettings.FileName), "not json");
                LocalSettings.Load(folder).Save();
            }),
            new(FileLogSink.FileName, folder => WriteLog(folder)),
            new(FileLogSink.PreviousFileName, folder =>
            {
                File.WriteAllText(Path.Combine(folder, FileLogSink.FileName), "the run before\n");
                WriteLog(folder);
            }),
            new(Path.Combine(AnalyticsRecorders.FolderName, "svc" + AnalyticsRecorder.FileExtension), folder =>
            {
                using var recorder = new AnalyticsRecorders(folder).Open("svc");
                recorder.Record("send", "level_start");
            }),
            new(Path.Combine("Data", PlayerDataStore.FileName), folder => SaveProfileTwice(folder)),
            new(Path.Combine("Data", PlayerDataStore.BackupFileName), folder => SaveProfileTwice(folder)),
            new(PanelLayoutFile.FileName, folder => PanelLayoutFile.Write(folder, "[Window][Debug panel (F1)]\nPos=20,96\n")),
            new(DataFolderLock.FileName, folder => DataFolderLock.TryAcquire(folder, out _)?.Dispose()),
        ];
        var data = new TheoryData<Case, bool>();
        foreach (var c in cases)
        {
            data.Add(c, true);
            data.Add(c, false);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void No_writer_writes_through_a_link_at_its_name(Case writer, bool victimExists)
    {
        if (!HostileFiles.Supported)
            return;
        using var tw = TestWorld.Create();
        var victim = Path.Combine(_outside, "victim.txt");
        if (victimExists)
            File.WriteAllText(victim, _victimText);
        var link = Path.Combine(tw.DataFolder, writer.Name);
        Directory.CreateDirectory(Path.GetDirectoryName(link)!);
        File.CreateSymbolicLink(link, victim);

        try
        {
            writer.Write(tw.DataFolder);
        }
        catch (Exception ex) when (SafeFile.IsWriteFailure(ex))
        {
            // Refusing the link outright is as good as stepping around it.
        }

        if (victimExists)
            Assert.Equal(_victimText, File.ReadAllText(victim));
        Assert.Equal(victimExists ? ["victim.txt"] : [], Directory.GetFiles(_outside).Select(Path.GetFileName));
        Assert.Equal(0, tw.LogSink.Count(LogLevel.Error));
    }

    private static void WriteLog(string folder)
    {
        using var sink = FileLogSink.Open(folder);
        Log.AddSink(sink);
        Log.Info("a line");
        Log.RemoveSink(sink);
    }

    private static void SaveProfileTwice(string folder)
    {
        var store = new PlayerDataStore(Path.Combine(folder, "Data"), _serializer);
        store.Load();
        store.Save(new PlayerData { Name = "One", Version = 1 });
        store.Save(new PlayerData { Name = "Two", Version = 1 });
    }
}
