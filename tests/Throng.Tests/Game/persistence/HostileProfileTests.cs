/*
 * Prepares damaged or awkward profile folders on disk and runs the load and save path of
 * PlayerProfile over them. Folders() supplies the cases; the theory arranges one, loads, adds
 * _earned, saves, inspects the folder, steps a frame and saves again, then compares the loaded
 * balance, the saved file and the logged warnings. A separate fact drives PlayerDataStore directly
 * on a folder without write permission. Files are written and read back through _codec, so the
 * expected contents do not depend on the state PlayerProfile holds in memory.
 */
using Profile;
using Throng.Engine.Diagnostics;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Game.Persistence;

/// <summary>
/// The profile folder as a player's disk can leave it: values an older build wrote, pipes,
/// folders and links at the profile's names, files the player may not read. Every case loads
/// without blocking, says once what happened, keeps whatever it could not read, and saves.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class HostileProfileTests
{
    private const string _profile = "PlayerData.dat";
    private const string _backup = "PlayerData.dat.bak";
    private const string _keptAside = "PlayerData.dat.unreadable";
    /// <summary>
    /// Added between load and save so that a written file differs from the loaded one: a balance of
    /// 4321 must end up on disk as 4328.
    /// </summary>
    private const int _earned = 7;

    private static readonly PlayerDataSerializer _codec = new(new ColorSerializationSurrogate());

    /// <summary>A case: what the folder holds, the balance the profile must load, the warnings it must log over two saves (one per fragment), a look at the folder after the first save.</summary>
    public sealed record Folder(string Case, Action<string> Arrange, int Balance, string[] Warnings, Action<string>? After = null, bool Permissions = false)
    {
        /// <summary>
        /// xUnit uses this text in the test's display name, so a failing case is recognised by its
        /// description.
        /// </summary>
        public override string ToString() => Case;
    }

    /// <summary>
    /// Nothing touches the disk while the cases are listed: Arrange and After are delegates that
    /// the theory calls later with its own folder.
    /// </summary>
    public static TheoryData<Folder> Folders()
    {
        var cases = new TheoryData<Folder>
        {
            new("an older build's negative balance is clamped and the rest kept",
                dir => Store(dir, _profile, ProfileRecords.Played(-99_745)), 0,
                ["PlayerData.dat: SoftCurrency is -99745; using 0"],
                dir => Assert.Equal(("Ann", 12), (Read(dir, _profile).Name, Read(dir, _profile).VisualLevelIndex))),
            new("a damaged profile falls back to the backup, which the save keeps",
                dir =>
                {
                    // Four bytes that do not decode as a profile. The expected fragment starts at
                    // the closing parenthesis, which leaves the wording of the decoding error
                    // before it open.
                    File.WriteAllBytes(Path.Combine(dir, _profile), [0, 1, 2, 3]);
                    Store(dir, _backup, ProfileRecords.Played());
                }, 4321,
                ["). Loaded the backup PlayerData.dat.bak instead."],
                dir => Assert.Equal(4321, Read(dir, _backup).SoftCurrency)),
            new("a directory at the scratch name is stepped around",
                dir =>
                {
                    Store(dir, _profile, ProfileRecords.Played());
                    // Occupies the plain scratch name with a directory. The empty warning list
                    // means the save has to succeed silently, and the theory still expects 4328 on
                    // disk.
                    Directory.CreateDirectory(Path.Combine(dir, _profile + ".tmp"));
                }, 4321, []),
            new("a directory at the backup name: saved without a backup, said once",
                dir =>
                {
                    Store(dir, _profile, ProfileRecords.Played());
                    // The backup cannot be written over a directory, yet the profile itself must
                    // be saved. Both saves meet this obstacle, but the warning may appear only
                    // once.
                    Directory.CreateDirectory(Path.Combine(dir, _backup));
                }, 4321,
                ["could not keep the backup PlayerData.dat.bak"],
                dir => Assert.True(Directory.Exists(Path.Combine(dir, _backup)))),
            new("a scratch file a killed save left behind is removed",
                dir =>
                {
                    Store(dir, _profile, ProfileRecords.Played());
                    // Carries an extra name part before .tmp, so clearing leftovers has to match
                    // more than the plain scratch name.
                    File.WriteAllBytes(Path.Combine(dir, _profile + ".3f9a0c1e.tmp"), [1, 2]);
                }, 4321, [],
                dir => Assert.Empty(Directory.GetFiles(dir, "*.tmp"))),
            new("a directory at the profile is kept aside",
                dir => File.WriteAllText(Path.Combine(Directory.CreateDirectory(Path.Combine(dir, _profile)).FullName, "notes.txt"), "mine"), 0,
                ["(PlayerData.dat: not a regular file (a directory)). Using new instance", "kept as PlayerData.dat.unreadable"],
                dir => Assert.Equal("mine", File.ReadAllText(Path.Combine(dir, _keptAside, "notes.txt")))),
        };
        // Pipes, self-links and permission cases are added only where HostileFiles supports them;
        // elsewhere the theory runs just the cases above.
        if (!HostileFiles.Supported)
            return cases;
        // The check asks only whether the pipe exists under its new name, because reading a pipe
        // that has no writer would block.
        cases.Add(new("a named pipe at the profile is kept aside",
            dir => HostileFiles.NamedPipe(Path.Combine(dir, _profile)), 0,
            ["(PlayerData.dat: not a regular file (a named pipe)). Using new instance", "kept as PlayerData.dat.unreadable"],
            dir => Assert.True(File.Exists(Path.Combine(dir, _keptAside)))));
        // There is no profile at all here, so the load goes on to the backup name. With a single
        // expected fragment, a second warning about keeping something aside would fail the case.
        cases.Add(new("a named pipe at the backup name gives a new record",
            dir => HostileFiles.NamedPipe(Path.Combine(dir, _backup)), 0,
            ["(PlayerData.dat.bak: not a regular file (a named pipe)). Using new instance"]));
        // LinkTarget reads the link's own text without following it. The text still names
        // PlayerData.dat after the move, which shows that the link itself was kept.
        cases.Add(new("a link to itself at the profile is kept aside",
            dir => HostileFiles.LinkToItself(Path.Combine(dir, _profile)), 0,
            ["(PlayerData.dat: Too many levels of symbolic links). Using new instance", "kept as PlayerData.dat.unreadable"],
            dir => Assert.Equal(_profile, new FileInfo(Path.Combine(dir, _keptAside)).LinkTarget)));
        // Permissions sends the case through WithoutPermissionOverride, since a process running as
        // root can read a file whatever its mode says.
        cases.Add(new("a profile the player may not read is kept aside",
            dir => Unreadable(dir, ProfileRecords.Played()), 0,
            ["(PlayerData.dat: Permission denied). Using new instance", "kept as PlayerData.dat.unreadable"],
            dir => Assert.Equal(4321, ReadKept(dir).SoftCurrency), Permissions: true));
        cases.Add(new("a profile the player may not read, with a backup: the backup is used and the profile kept",
            dir =>
            {
                // The two balances tell the files apart: 4321 must be loaded from the backup,
                // while 5000 must survive in the file kept aside.
                Unreadable(dir, ProfileRecords.Played(5000));
                Store(dir, _backup, ProfileRecords.Played());
            }, 4321,
            ["(PlayerData.dat: Permission denied). Loaded the backup PlayerData.dat.bak instead.", "kept as PlayerData.dat.unreadable"],
            dir => Assert.Equal(5000, ReadKept(dir).SoftCurrency), Permissions: true));
        return cases;
    }

    [Fact]
    public void A_folder_the_player_may_not_write_is_named_in_the_save_warning_not_a_scratch_file()
    {
        if (!OperatingSystem.IsLinux())
            return;
        using var tw = TestWorld.Create();
        var dir = Directory.CreateDirectory(Path.Combine(tw.DataFolder, PlayerProfile.DirName)).FullName;
        Store(dir, _profile, ProfileRecords.Played());
        // Without the write bit, files inside can still be opened and read, but none can be
        // created, renamed or removed.
        File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            HostileFiles.WithoutPermissionOverride(() =>
            {
                var store = new PlayerDataStore(dir, _codec);
                store.Save(store.Load()!);
            });
        }
        finally
        {
            // Runs even when the save throws, so the test does not leave behind a folder whose
            // contents cannot be deleted.
            File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        // Assert.Single also fails on a second warning, so the folder message has to be the only
        // complaint.
        var warning = Assert.Single(tw.LogSink.Entries, e => e.Level >= LogLevel.Warning).Message;
        Assert.Equal($"PlayerProfile:: Failed to save player data: the folder '{dir}' cannot be written (permission denied)", warning);
        Assert.Equal(4321, Read(dir, _profile).SoftCurrency);
    }

    [Theory]
    [MemberData(nameof(Folders))]
    public void A_hostile_profile_folder_loads_says_what_happened_keeps_what_it_could_not_read_and_saves(Folder folder)
    {
        using var tw = TestWorld.Create();
        var dir = Path.Combine(tw.DataFolder, PlayerProfile.DirName);
        Directory.CreateDirectory(dir);
        folder.Arrange(dir);

        // No case expects -1, so a start that never reached the load cannot pass for a balance of
        // 0.
        var loaded = -1;
        void StartAndSave()
        {
            PlayerProfile.Init(tw.World);
            loaded = PlayerProfile.SoftCurrency;
            PlayerProfile.SoftCurrency += _earned;
            PlayerProfile.SaveData();
        }
        // Opening a pipe can block for good, so the ordinary cases run under a ten-second limit
        // that turns a hang into a failure.
        if (folder.Permissions)
            HostileFiles.WithoutPermissionOverride(StartAndSave);
        else
            HostileFiles.WithinSeconds(10, StartAndSave, Path.Combine(dir, _profile), Path.Combine(dir, _backup));
        // Looks at the folder before the second save, which may replace the backup that some cases
        // inspect.
        folder.After?.Invoke(dir);
        // Saving is limited to once per frame; without this step the second SaveData would do
        // nothing and prove nothing about repeated warnings.
        tw.Step();
        PlayerProfile.SaveData(); // a later frame saves again: nothing is said twice

        Assert.Equal(folder.Balance, loaded);
        Assert.Equal(folder.Balance + _earned, Read(dir, _profile).SoftCurrency);
        var warnings = tw.LogSink.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message).ToList();
        var all = string.Join(" | ", warnings);
        // The total is compared first, so an unexpected extra warning fails even when each
        // expected fragment is found.
        Assert.True(warnings.Count == folder.Warnings.Length, $"{folder.Case}: {all}");
        foreach (var fragment in folder.Warnings)
            Assert.True(warnings.Count(w => w.Contains(fragment, StringComparison.Ordinal)) == 1, $"{folder.Case}: one warning with \"{fragment}\" in {all}");
        // A record from the backup is not also called a new one.
        Assert.True(!all.Contains("Using new instance", StringComparison.Ordinal) || folder.Warnings.Any(f => f.Contains("Using new instance", StringComparison.Ordinal)), all);
    }

    private static void Store(string dir, string name, PlayerData data) => File.WriteAllBytes(Path.Combine(dir, name), _codec.Serialize(data));

    private static PlayerData Read(string dir, string name) => _codec.Deserialize(File.ReadAllBytes(Path.Combine(dir, name)));

    /// <summary>The profile kept aside, made readable again first (as its owner would).</summary>
    private static PlayerData ReadKept(string dir)
    {
        // A file moved aside keeps its mode, so one stored by Unreadable still has no permissions
        // and could not be opened here.
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(Path.Combine(dir, _keptAside), UnixFileMode.UserRead | UnixFileMode.UserWrite);
        return Read(dir, _keptAside);
    }

    private static void Unreadable(string dir, PlayerData data)
    {
        // The file is written before its permissions go; in the other order a later write to it
        // would be refused.
        Store(dir, _profile, data);
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(Path.Combine(dir, _profile), UnixFileMode.None);
    }
}
