using System.Text;
using Throng.Engine.Platform;
using Xunit;

namespace Throng.Tests.Engine.Platform;

public sealed class BoundedLineReaderTests
{
    [Theory]
    [InlineData("a\nbb\n", 4, "a|bb", 0)]
    [InlineData("a\r\nbb", 4, "a|bb", 0)] // CRLF, and a last line without a break
    [InlineData("\n\n", 4, "|", 0)]
    [InlineData("abcd\nabcde\nz", 4, "abcd|z", 1)] // exactly at the bound is read, one past it is not
    [InlineData("abcde", 4, "", 1)]
    [InlineData("", 4, "", 0)]
    [InlineData("é\n", 2, "é", 0)] // the bound counts bytes: é is two
    public void Lines_within_the_bound_are_read_and_longer_ones_are_passed_over_and_counted(string text, int bound, string lines, int overlong)
    {
        using var reader = new BoundedLineReader(new MemoryStream(Encoding.UTF8.GetBytes(text)), bound);

        var read = new List<string>();
        while (reader.Next() is { } line)
            read.Add(line);

        Assert.Equal(lines, string.Join('|', read));
        Assert.Equal(overlong, reader.OverlongLines);
    }

    [Fact]
    public void A_line_far_longer_than_the_buffer_is_skipped_without_holding_it_and_the_line_numbers_go_on()
    {
        var bytes = new byte[1 << 20]; // a megabyte of NUL bytes without a line break
        var text = Encoding.UTF8.GetBytes("\nnext\n");
        using var reader = new BoundedLineReader(new MemoryStream([.. bytes, .. text]), 100);

        Assert.Equal("next", reader.Next());
        Assert.Equal((2L, 1L), (reader.LineNumber, reader.OverlongLines));
        Assert.Null(reader.Next());
    }
}
