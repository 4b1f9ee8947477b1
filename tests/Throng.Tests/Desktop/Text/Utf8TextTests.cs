/*
 * Checks Utf8Text, a fixed-size UTF-8 buffer that is filled by chained Append calls and read by
 * native code as a NUL-terminated string. The tests cover reuse after Clear, cutting at the
 * buffer's end and rewriting without allocation.
 */
using System.Text;
using Throng.Desktop.Text;
using Xunit;
using Throng.Tests.Support;

namespace Throng.Tests.Desktop.Text;

public sealed class Utf8TextTests
{
    private static string Terminated(Utf8Text text)
    {
        // What a native reader sees: bytes up to the first NUL.
        var bytes = new List<byte>();
        // Reads through the pinnable reference as a native caller would. The loop has no other
        // bound than the NUL, so it relies on each Append leaving one behind the text.
        ref readonly var first = ref text.GetPinnableReference();
        for (var i = 0; ; i++)
        {
            var b = System.Runtime.CompilerServices.Unsafe.Add(ref System.Runtime.CompilerServices.Unsafe.AsRef(in first), i);
            if (b == 0)
                break;
            bytes.Add(b);
        }
        return Encoding.UTF8.GetString(bytes.ToArray());
    }

    [Fact]
    public void Appended_numbers_and_text_read_back_NUL_terminated_after_each_clear()
    {
        var text = new Utf8Text(64);
        text.Append("Größe "u8).Append(-42).Append(" · "u8).Append(16.66f, 1).Append(" ms"u8);
        Assert.Equal("Größe -42 · 16.7 ms", Terminated(text));

        text.Clear().Append("frame ").Append(7);
        Assert.Equal("frame 7", Terminated(text));
        Assert.Equal("frame 7", text.ToString());
    }

    /// <summary>
    /// Six bytes of text fit. In "abcdeü" the ü needs two bytes where one is left, so it is dropped
    /// whole; in "ab€€" the first € ends at byte 5 and the second would need 8.
    /// </summary>
    [Theory]
    [InlineData("abcdefgh", "abcdef")]
    [InlineData("abcdeü", "abcde")]
    [InlineData("ab€€", "ab€")]
    public void Text_that_does_not_fit_is_cut_at_a_character_boundary(string input, string kept)
    {
        var fromChars = new Utf8Text(6).Append(input);
        var fromBytes = new Utf8Text(6).Append(Encoding.UTF8.GetBytes(input));

        Assert.Equal(kept, Terminated(fromChars));
        Assert.Equal(kept, Terminated(fromBytes));
        // A number that does not fit adds nothing, even when a byte is still free as after
        // "abcde".
        Assert.Equal(kept, Terminated(new Utf8Text(6).Append(input).Append(12345678)));
    }

    [Fact]
    public void Rewriting_a_per_frame_line_allocates_nothing()
    {
        var text = new Utf8Text(64);
        void Frame(int i) => text.Clear().Append("FPS "u8).Append(i).Append(" · "u8).Append(i * 0.37f, 2).Append("ms".AsSpan());
        // One call before measuring keeps first-use costs out of the count.
        Frame(1);

        var allocated = Allocations.OfSteady(() =>
        {
            for (var i = 0; i < 1000; i++)
                Frame(i);
        });

        Assert.Equal(0, allocated);
    }
}
