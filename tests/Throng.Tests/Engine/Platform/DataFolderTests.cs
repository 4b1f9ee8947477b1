/*
 * Checks how the data folder is chosen and with which permissions it is created.
 * DataFolder.Resolve gets the option, a lookup for environment variables and the platform as
 * arguments, so the table can describe other systems without touching the real environment. The
 * last test works on real folders, and only where Unix permissions exist.
 */
using Throng.Engine.Platform;
using Xunit;

namespace Throng.Tests.Engine.Platform;

public sealed class DataFolderTests
{
    public static TheoryData<string, string?, string, HostPlatform, string> Cases => new()
    {
        // case, --data-dir, environment ("NAME=value;..."), platform, expected
        { "the option wins", "/opt/run", "THRONG_DATA_DIR=/env;XDG_DATA_HOME=/xdg;HOME=/home/u", HostPlatform.Linux, "/opt/run" },
        { "the variable beats the platform", null, "THRONG_DATA_DIR=/env;XDG_DATA_HOME=/xdg;HOME=/home/u", HostPlatform.Linux, "/env" },
        { "blank overrides are unset", "  ", "THRONG_DATA_DIR=;XDG_DATA_HOME=/xdg;HOME=/home/u", HostPlatform.Linux, "/xdg/Throng" },
        { "XDG data home", null, "XDG_DATA_HOME=/xdg;HOME=/home/u", HostPlatform.Linux, "/xdg/Throng" },
        { "a relative XDG data home is ignored", null, "XDG_DATA_HOME=rel/dir;HOME=/home/u", HostPlatform.Linux, "/home/u/.local/share/Throng" },
        { "no XDG data home", null, "HOME=/home/u", HostPlatform.Linux, "/home/u/.local/share/Throng" },
        { "Windows roaming app data", null, "APPDATA=/users/u/AppData/Roaming;HOME=/home/u", HostPlatform.Windows, "/users/u/AppData/Roaming/Throng" },
        { "macOS application support", null, "XDG_DATA_HOME=/xdg;HOME=/Users/u", HostPlatform.MacOS, "/Users/u/Library/Application Support/Throng" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_folder_follows_option_then_variable_then_platform(string caseName, string? option, string environment, HostPlatform platform, string expected)
    {
        // "THRONG_DATA_DIR=" gives a name with an empty value, whereas a name left out makes the
        // lookup return null; the cases need both. Values may not contain ";" or "=", because only
        // the piece right after the first "=" is kept.
        var env = environment.Split(';').Select(kv => kv.Split('=')).ToDictionary(kv => kv[0], kv => kv[1]);

        var folder = DataFolder.Resolve(option, name => env.GetValueOrDefault(name), platform);

        // Assert.True instead of Assert.Equal, so that the message can carry the name of the case.
        Assert.True(expected == folder, $"{caseName}: {folder}");
    }

    [Fact]
    public void A_relative_override_is_made_absolute_from_the_working_folder()
    {
        var folder = DataFolder.Resolve("saves", _ => null, HostPlatform.Linux);

        Assert.Equal(Path.Combine(Directory.GetCurrentDirectory(), "saves"), folder);
    }

    [Fact]
    public void Created_folders_are_private_and_existing_ones_keep_their_permissions()
    {
        // Unix file modes cannot be read on Windows, so there the test ends without a check.
        if (OperatingSystem.IsWindows())
            return;
        var root = Directory.CreateTempSubdirectory("throng-folder-").FullName;
        try
        {
            var nested = Path.Combine(root, "a", "b");
            // Neither "a" nor "b" exists yet, so the call has to create the parent as well; the
            // mode is checked on the innermost folder.
            DataFolder.CreatePrivate(nested);
            Assert.Equal(DataFolder.PrivateFolderMode, File.GetUnixFileMode(nested));

            var shared = Path.Combine(root, "shared");
            // The bits are 755: all rights for the owner, read and enter for everyone else.
            // CreatePrivate must leave them alone, as the folder was there before.
            Directory.CreateDirectory(shared, (UnixFileMode)0b111_101_101);
            DataFolder.CreatePrivate(shared);
            Assert.Equal((UnixFileMode)0b111_101_101, File.GetUnixFileMode(shared));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
