/*
 * Runs FontFile over the shipped fonts and over copies damaged in memory. Check takes bytes and
 * returns null or a description of the fault, along with the code points covered; Open takes a
 * path, returns null for a bad file and reports it through the static Log. Damaged bytes are made
 * by RandomBytes, by slicing or by Flipped, so the shipped files are only read.
 */
using System;
using System.IO;
using Throng.Desktop.Text;
using Throng.Engine.Diagnostics;
using Xunit;

namespace Throng.Tests.Desktop.Text;

/// <summary>Fonts are checked before native code gets their bytes: the shipped ones pass and cover what they are for, damaged ones are named.</summary>
public sealed class FontFileTests
{
    private static string Shipped(string name) => Path.Combine(AppContext.BaseDirectory, "content", "fonts", name);

    [Theory]
    [InlineData("DejaVuSans.ttf", "Zoë Ünï Ωμέγα Жук")]
    [InlineData("DejaVuSans-Bold.ttf", "Zoë Ünï Ωμέγα Жук")]
    [InlineData("DroidSansFallback.ttf", "漢字かなカナ한글")]
    public void The_shipped_fonts_pass_and_cover_their_scripts(string file, string sample)
    {
        var problem = FontFile.Check(File.ReadAllBytes(Shipped(file)), out var covered);
        Assert.Null(problem);
        // Runes rather than chars, so a character outside the basic plane would count as one code
        // point. Spaces merely separate the sample words and are not looked up.
        foreach (var rune in sample.EnumerateRunes())
            Assert.True(rune.Value == ' ' || covered.Contains(rune.Value), $"{file} covers {rune}");
    }

    /// <summary>
    /// The first value selects the damage in the switch below, the second is a piece of the
    /// expected message. A name without its own arm there falls through to the flipped byte.
    /// </summary>
    public static TheoryData<string, string> Damage => new()
    {
        { "empty", "shorter" },
        { "random", "not a TrueType" },
        { "truncated at a third", "beyond the end" },
        { "truncated at the directory", "table directory" },
        { "one byte flipped in the glyphs", "checksum" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_font_is_refused_with_its_fault(string damage, string expected)
    {
        var good = File.ReadAllBytes(Shipped("DejaVuSans.ttf"));
        byte[] bytes = damage switch
        {
            "empty" => [],
            "random" => RandomBytes(good.Length),
            "truncated at a third" => good[..(good.Length / 3)],
            "truncated at the directory" => good[..40],
            _ => Flipped(good, good.Length / 2),
        };
        var problem = FontFile.Check(bytes, out _);
        Assert.NotNull(problem);
        Assert.Contains(expected, problem, StringComparison.Ordinal);
    }

    [Fact]
    public void Opening_a_damaged_file_warns_once_naming_it_and_gives_no_font()
    {
        var path = Path.Combine(Path.GetTempPath(), $"throng-font-{Guid.NewGuid():N}.ttf");
        File.WriteAllBytes(path, RandomBytes(4096));
        try
        {
            var log = new MemoryLogSink();
            // Log is shared by the whole process, so the sink has to come off again in the finally
            // block even when an assertion fails.
            Log.AddSink(log);
            try
            {
                Assert.Null(FontFile.Open(path));
                Assert.Null(FontFile.Open(path)); // the window's fonts, the labels' and the debug panel's open the same file
            }
            finally
            {
                Log.RemoveSink(log);
            }
            // Two opens must give one entry. Filtering by the path, unique through its GUID,
            // ignores whatever else was logged meanwhile.
            var warning = Assert.Single(log.Entries, e => e.Message.Contains(path, StringComparison.Ordinal));
            Assert.Equal(LogLevel.Warning, warning.Level);
        }
        finally
        {
            File.Delete(path);
        }
    }

    private static byte[] RandomBytes(int length)
    {
        var bytes = new byte[length];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(7).NextBytes(bytes);
        return bytes;
    }

    private static byte[] Flipped(byte[] good, int at)
    {
        var bytes = (byte[])good.Clone();
        // XOR with a non-zero mask is certain to change the byte, while the file's length stays as
        // it was.
        bytes[at] ^= 0x5A;
        return bytes;
    }
}
