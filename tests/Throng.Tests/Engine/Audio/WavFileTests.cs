/*
 * Checks the WAV writer and reader against each other, then the reader alone against files
 * assembled byte by byte. The hand-built files come from one helper that lays out a 44-byte header
 * followed by the data, and the fault cases patch, cut or reorder such a file. Offsets used in the
 * tests therefore depend on that layout: the format chunk at 12, the data chunk at 36, its size at
 * 40.
 */
using System.Buffers.Binary;
using Throng.Engine.Audio;
using Xunit;

namespace Throng.Tests.Engine.Audio;

public sealed class WavFileTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_written_clip_reads_back_within_two_steps_of_sixteen_bits_with_its_rate_and_channels(int channels)
    {
        // The 600 values are interleaved, so they make 600 mono or 300 stereo frames; the length
        // has to divide by the channel count.
        var samples = new float[600];
        for (var i = 0; i < samples.Length; i++)
            samples[i] = MathF.Sin(i * 0.07f) * 0.9f;
        samples[10] = 1.7f; // beyond full scale: clipped
        var clip = new AudioClip("tone", 22050, channels, samples);

        var back = WavFile.Read("tone", WavFile.Write(clip));

        Assert.Equal((22050, channels, 600 / channels), (back.SampleRate, back.Channels, back.Frames));
        // Compares with the clamped source, so the 1.7 at index 10 has to come back as about 1.
        // The tolerance leaves room for rounding to 16 bits and for a differing scale between
        // writing and reading.
        for (var i = 0; i < samples.Length; i++)
            Assert.True(MathF.Abs(back.Samples[i] - Math.Clamp(samples[i], -1f, 1f)) <= 2f / 32767f, $"sample {i}");
    }

    /// <summary>
    /// Eight-bit samples are unsigned around 128, so 255 gives 127/128. The wider integers are
    /// signed and little-endian: 00 40 is 16384/32768 = 0.5. FF FF 3F is 4194303/8388608, one step
    /// short of 0.5, which the 1e-5 tolerance absorbs. Format 3 is IEEE float.
    /// </summary>
    [Theory]
    [InlineData(1, 8, new byte[] { 0, 128, 255 }, new[] { -1f, 0f, 127f / 128f })]
    [InlineData(1, 16, new byte[] { 0x00, 0x80, 0x00, 0x40 }, new[] { -1f, 0.5f })]
    [InlineData(1, 24, new byte[] { 0x00, 0x00, 0xC0, 0xFF, 0xFF, 0x3F }, new[] { -0.5f, 0.5f })]
    [InlineData(3, 32, new byte[] { 0x00, 0x00, 0x00, 0x3F, 0x00, 0x00, 0x80, 0xBE }, new[] { 0.5f, -0.25f })]
    public void Pcm_of_8_16_and_24_bits_and_float_read_as_samples_in_minus_one_to_one(int format, int bits, byte[] data, float[] expected)
    {
        var clip = WavFile.Read("x", Wav(format, 1, 8000, bits, data));
        Assert.Equal(expected.Length, clip.Frames);
        for (var i = 0; i < expected.Length; i++)
            Assert.Equal(expected[i], clip.Samples[i], 1e-5f);
    }

    [Theory]
    [InlineData("garbage", "not a RIFF WAVE file")]
    [InlineData("no data", "no data chunk")]
    [InlineData("short chunk", "runs past the end")]
    [InlineData("adpcm", "unsupported sample format 2")]
    [InlineData("five channels", "channel count 5 is out of range")]
    [InlineData("no channel", "channel count 0 is out of range")]
    [InlineData("data size 0x7fffffff", "chunk 'data' at byte 36 claims 2147483647 bytes and runs past the end of the file (4 follow it)")]
    [InlineData("data size 0x7ffffffc", "claims 2147483644 bytes and runs past the end")] // the size that wrapped the old sum exactly
    [InlineData("data size 0x80000000", "claims 2147483648 bytes and runs past the end")]
    [InlineData("data size 0xffffffff", "claims 4294967295 bytes and runs past the end")]
    [InlineData("format size 0x7fffffff", "chunk 'fmt ' at byte 12 claims 2147483647 bytes")]
    [InlineData("data first", "the data chunk comes before the format chunk")]
    public void Files_that_are_not_a_readable_wav_say_what_is_wrong(string fault, string message)
    {
        // 48 bytes in all: the 44-byte header and two 16-bit samples, which is why the oversized
        // data chunk is reported with 4 bytes following it.
        var good = Wav(1, 1, 8000, 16, [0, 0, 0, 0]);
        // Cutting at 36 ends the file right after the format chunk. "data first" keeps the 12-byte
        // RIFF header and swaps the two chunks behind it. The default arm serves "five channels",
        // and would also take a misspelt fault name.
        var bytes = fault switch
        {
            "garbage" => "hello, world"u8.ToArray(),
            "no data" => good[..36],
            "short chunk" => Patched(good, 40, 1000),
            "adpcm" => Wav(2, 1, 8000, 4, [0, 0]),
            "no channel" => Wav(1, 0, 8000, 16, [0, 0]),
            "data size 0x7fffffff" => Patched(good, 40, 0x7fffffff),
            "data size 0x7ffffffc" => Patched(good, 40, 0x7ffffffc),
            "data size 0x80000000" => Patched(good, 40, unchecked((int)0x80000000)),
            "data size 0xffffffff" => Patched(good, 40, -1),
            "format size 0x7fffffff" => Patched(good, 16, 0x7fffffff),
            "data first" => [.. good[..12], .. good[36..], .. good[12..36]],
            _ => Wav(1, 5, 8000, 16, [0, 0, 0, 0, 0, 0, 0, 0, 0, 0]),
        };
        var ex = Assert.Throws<InvalidDataException>(() => WavFile.Read("x", bytes));
        // Matches only a part of the message, so the wording around it may change without touching
        // the table.
        Assert.Contains(message, ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Works on a copy, leaving the source array as it was. Sizes above int.MaxValue are passed as
    /// the negative int with the same bits: -1 writes FF FF FF FF, read as 4294967295.
    /// </summary>
    private static byte[] Patched(byte[] bytes, int at, int value)
    {
        var copy = bytes.ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(copy.AsSpan(at), value);
        return copy;
    }

    /// <summary>
    /// Performs no checks, so a caller can ask for an unsupported format or zero channels and still
    /// get a well-formed chunk layout.
    /// </summary>
    private static byte[] Wav(int format, int channels, int rate, int bits, byte[] data)
    {
        var bytes = new byte[44 + data.Length];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own 8-byte chunk header: 44 + data - 8 = 36 + data.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + data.Length);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], (ushort)format);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        // Bytes per second, then bytes per frame: 8000 Hz mono at 16 bits gives 16000 and 2.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * channels * bits / 8);
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], (ushort)bits);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], data.Length);
        data.CopyTo(s[44..]);
        return bytes;
    }
}
