/*
 * Checks how the player's settings file is saved, loaded and repaired when its content or its path
 * is bad. Most tests plant something at the settings path, call LocalSettings.Load and compare the
 * values and the warnings in the world's log sink. Two kinds of damage are kept apart: a file that
 * cannot be parsed gives all defaults and is copied aside, while a readable file with bad values
 * is corrected field by field. In both cases the player gets usable settings and one warning,
 * never an exception.
 */
using System.Text;
using Throng.Engine.Diagnostics;
using Throng.Engine.Platform;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Engine.Platform;

[Collection(SceneCollection.Name)]
public sealed class LocalSettingsTests
{
    /// <summary>
    /// Where Load looks and Save writes in this world, so a test can plant text or a folder there.
    /// </summary>
    private static string PathIn(TestWorld tw) => Path.Combine(tw.DataFolder, LocalSettings.FileName);

    [Fact]
    public void What_is_saved_loads_back_the_same_and_a_first_start_has_the_defaults_silently()
    {
        using var tw = TestWorld.Create();
        var first = LocalSettings.Load(tw.DataFolder);
        Assert.Equal(WindowSettings.Default, first.Window);
        Assert.Equal((1f, 1f, (int?)null, (bool?)null), (first.MusicVolume, first.EffectsVolume, first.FrameRateCap, first.VSync));

        // Values chosen to be easy to lose: a negative X, as on a monitor left of the main one,
        // and quotes in the name that must be escaped in JSON.
        first.Window = new WindowSettings(WindowMode.Fullscreen, 1000, 700, -1910, 40, 1, "HDMI-1 \"left\"");
        first.MusicVolume = 0.35f;
        first.EffectsVolume = 0f;
        // Zero is a stored choice and differs from null, which leaves the cap unset; the round
        // trip must not merge the two.
        first.FrameRateCap = 0;
        first.VSync = false;
        Assert.True(first.Save());
        var again = LocalSettings.Load(tw.DataFolder);

        Assert.Equal(first.Window, again.Window);
        Assert.Equal((0.35f, 0f, (int?)0, (bool?)false), (again.MusicVolume, again.EffectsVolume, again.FrameRateCap, again.VSync));
        Assert.Equal(0, tw.LogSink.Count(LogLevel.Warning));
        Assert.Empty(Directory.GetFiles(tw.DataFolder, SafeFile.ScratchPattern(LocalSettings.FileName))); // the scratch file is renamed away

        again.FrameRateCap = null; // back to "the game decides"
        again.Window = again.Window with { X = null, MonitorName = null };
        again.Save();
        var third = LocalSettings.Load(tw.DataFolder);
        // Clearing a value must reach the file too; otherwise the older X, name and cap would come
        // back on this load.
        Assert.Equal((null, null, (int?)null), (third.Window.X, third.Window.MonitorName, third.FrameRateCap));
    }

    [Theory]
    [InlineData("not json", "{ \"window\": { \"width\": 900, ")]
    [InlineData("not an object", "[1, 2, 3]")]
    [InlineData("binary junk", "\u0001\u0002PK\u0003")]
    public void A_malformed_file_gives_the_defaults_with_one_warning_and_is_kept_aside_before_the_next_save_replaces_it(string what, string text)
    {
        using var tw = TestWorld.Create();
        File.WriteAllText(PathIn(tw), text);

        var settings = LocalSettings.Load(tw.DataFolder);

        Assert.Equal(WindowSettings.Default, settings.Window);
        Assert.Equal(1f, settings.MusicVolume);
        Assert.Equal(1, tw.LogSink.Count(LogLevel.Warning));
        Assert.Equal(1, tw.LogSink.CountContaining("using the default settings", LogLevel.Warning));
        // The copy is already there after Load, before any Save, so the player's text cannot be
        // lost to the next write.
        Assert.Equal(text, File.ReadAllText(Path.Combine(tw.DataFolder, LocalSettings.BadFileName)));

        settings.MusicVolume = 0.5f;
        Assert.True(settings.Save(), what);
        Assert.Equal(0.5f, LocalSettings.Load(tw.DataFolder).MusicVolume);
        // Still the one warning from the first load, so neither the save nor the second load added
        // another.
        Assert.Equal(1, tw.LogSink.Count(LogLevel.Warning)); // the saved file reads cleanly
    }

    [Fact]
    public void Something_other_than_a_file_at_the_settings_path_is_one_warning_and_the_defaults()
    {
        using var tw = TestWorld.Create();
        Directory.CreateDirectory(PathIn(tw));

        var settings = LocalSettings.Load(tw.DataFolder);

        Assert.Equal(WindowSettings.Default, settings.Window);
        // A folder gets a different message from malformed text, because there is no content to
        // parse.
        Assert.Equal(1, tw.LogSink.CountContaining("cannot be read", LogLevel.Warning));
        Assert.True(Directory.Exists(PathIn(tw)), "what is there is left alone");
    }

    [Fact]
    public void Bad_values_are_set_right_one_by_one_in_one_warning_and_the_good_ones_and_unknown_keys_are_kept()
    {
        using var tw = TestWorld.Create();
        // The comment and the trailing commas are accepted, so this counts as a readable file and
        // only single values are wrong.
        File.WriteAllText(PathIn(tw), """
            {
              // written by hand
              "window": { "mode": "maximised", "width": 20, "height": 900.5, "x": 15, "y": "top", "monitor": -2, "monitorName": 7 },
              "sound": { "musicVolume": 3, "effectsVolume": "loud" },
              "frames": { "frameRateCap": 240, "vsync": "yes" },
              "future": { "anything": true },
            }
            """);

        var s = LocalSettings.Load(tw.DataFolder);

        // Field by field: an unknown mode becomes Windowed, width 20 rises to 160, 900.5 is not
        // whole and gives 720, x stays 15, "top" gives null, monitor -2 becomes 0 and the numeric
        // name gives null.
        Assert.Equal(new WindowSettings(WindowMode.Windowed, 160, 720, 15, null, 0, null), s.Window);
        // A volume of 3 is lowered to 1 and "loud" falls back to 1; the cap of 240 is valid and
        // stays; "yes" is no boolean, so VSync stays unset.
        Assert.Equal((1f, 1f, (int?)240, (bool?)null), (s.MusicVolume, s.EffectsVolume, s.FrameRateCap, s.VSync));
        var warning = Assert.Single(tw.LogSink.Entries, e => e.Level == LogLevel.Warning).Message;
        // All nine bad fields must be named in the same message, so a player can mend the file in
        // one go.
        foreach (var field in new[] { "window.mode", "window.width", "window.height", "window.y", "window.monitor", "window.monitorName", "sound.musicVolume", "sound.effectsVolume", "frames.vsync" })
            Assert.Contains(field, warning);
        Assert.DoesNotContain("frameRateCap", warning);
        Assert.Contains("= 20: out of range, 160 is used", warning);
        Assert.False(File.Exists(Path.Combine(tw.DataFolder, LocalSettings.BadFileName)), "a file that was read is not put aside");
    }

    /// <summary>
    /// Numbers too large for the field's type go to the bound on their side: 1e308 gives 1 and
    /// -1e308 gives 0, though neither fits a float, and 1e400 does not even fit a double. Text has
    /// no side, so it gives the default. The message quotes the value as it was written.
    /// </summary>
    [Theory]
    [InlineData("\"sound\": { \"effectsVolume\": 1e308 }", "sound.effectsVolume = 1e308: out of range, 1 is used")]
    [InlineData("\"sound\": { \"effectsVolume\": -1e308 }", "sound.effectsVolume = -1e308: out of range, 0 is used")]
    [InlineData("\"sound\": { \"musicVolume\": 1e400 }", "sound.musicVolume = 1e400: out of range, 1 is used")]
    [InlineData("\"window\": { \"width\": 1e308 }", "window.width = 1e308: out of range, 16384 is used")]
    [InlineData("\"sound\": { \"effectsVolume\": \"loud\" }", "sound.effectsVolume = \"loud\": not a number, 1 is used")]
    public void A_number_past_the_range_of_its_type_is_called_out_of_range_not_a_non_number(string section, string said)
    {
        using var tw = TestWorld.Create();
        File.WriteAllText(PathIn(tw), "{ " + section + " }");

        LocalSettings.Load(tw.DataFolder);

        Assert.Contains(said, Assert.Single(tw.LogSink.Entries, e => e.Level == LogLevel.Warning).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Setters_keep_every_value_in_its_range()
    {
        // Built without Load, so the setters alone must do the limiting.
        var s = new LocalSettings
        {
            MusicVolume = -0.5f,
            EffectsVolume = float.NaN,
            FrameRateCap = 5000,
            Window = new WindowSettings(WindowMode.Windowed, 99999, 3, null, null, -1, null),
        };

        // -0.5 is raised to 0 and 5000 is cut to the cap's maximum. NaN lies on neither side of a
        // range, so it has to be handled by itself and gives 1.
        Assert.Equal((0f, 1f, (int?)LocalSettings.MaxFrameRateCap), (s.MusicVolume, s.EffectsVolume, s.FrameRateCap));
        Assert.Equal((WindowSettings.MaxSize, WindowSettings.MinSize, 0), (s.Window.Width, s.Window.Height, s.Window.Monitor));
        Assert.True(s.Save(), "settings of no file have nothing to write");
        Assert.Contains("\"musicVolume\": 0", Encoding.UTF8.GetString(s.ToJson()));
    }

    [Fact]
    public void A_save_whose_rename_fails_warns_once_and_leaves_no_scratch_file()
    {
        using var tw = TestWorld.Create();
        var settings = LocalSettings.Load(tw.DataFolder);
        // Made after Load, which therefore finds no file and stays silent; the one warning counted
        // below comes from Save.
        Directory.CreateDirectory(PathIn(tw)); // a folder where the file should be: the rename over it fails

        settings.MusicVolume = 0.2f;
        Assert.False(settings.Save());

        Assert.Equal(1, tw.LogSink.Count(LogLevel.Warning));
        Assert.Equal(1, tw.LogSink.CountContaining("cannot be written", LogLevel.Warning));
        // GetFiles leaves out folders, so an empty result means that the scratch file was removed
        // after the failed rename.
        Assert.Empty(Directory.GetFiles(tw.DataFolder));
        Assert.True(Directory.Exists(PathIn(tw)), "the folder is left as it was");
    }
}
