/*
 * Converts between WAV bytes and AudioClip samples held as interleaved floats. Reading walks the
 * chunks in file order, keeps what the format chunk says in locals, and returns at the first data
 * chunk, so the format must come before it and anything after the data goes unread. Decode then
 * turns the raw bytes into floats, using the format, width and channel count found on the way.
 * Writing builds a fixed 44-byte header followed by 16-bit samples. Nothing is shared between
 * calls.
 */
using System;
using System.Buffers.Binary;
using System.IO;

namespace Throng.Engine.Audio;

/// <summary>
/// Reads and writes RIFF WAVE files: read takes PCM of 8, 16, 24 or 32 bits and 32-bit float, in
/// one or two channels; write makes 16-bit PCM. A file that is not such a WAV is an
/// <see cref="InvalidDataException"/> saying what is wrong.
/// </summary>
public static class WavFile
{
    /// <summary>
    /// Format codes as the WAVE header stores them; with the extensible code the real one sits
    /// further into the format chunk.
    /// </summary>
    private const int _pcm = 1;
    private const int _float = 3;
    private const int _extensible = 0xFFFE;

    /// <exception cref="InvalidDataException">The bytes are not a WAV file this reader takes.</exception>
    public static AudioClip Read(string name, ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 12 || !Tag(bytes, 0, "RIFF") || !Tag(bytes, 8, "WAVE"))
            throw new InvalidDataException("not a RIFF WAVE file");
        int format = 0, channels = 0, rate = 0, bits = 0;
        var formatSeen = false;
        // Chunk sizes are 32-bit counts: the arithmetic on them is done in 64 bits, so a size
        // near the top of the range cannot wrap around and pass for one that fits.
        long at = 12;
        // A chunk needs 8 bytes of header, so up to 7 stray bytes at the end are ignored. The
        // condition also keeps the cast of the offset to int in range.
        while (at + 8 <= bytes.Length)
        {
            var chunk = (int)at;
            long size = BinaryPrimitives.ReadUInt32LittleEndian(bytes[(chunk + 4)..]);
            var body = at + 8;
            // Passing this check proves that the size fits in an int, which the slice below relies
            // on.
            if (size > bytes.Length - body)
                throw new InvalidDataException($"chunk '{TagText(bytes, chunk)}' at byte {at} claims {size} bytes and runs past the end of the file ({bytes.Length - body} follow it)");
            var content = bytes.Slice((int)body, (int)size);
            if (Tag(bytes, chunk, "fmt "))
            {
                if (size < 16)
                    throw new InvalidDataException($"the format chunk is {size} bytes, shorter than the 16 of a format");
                format = BinaryPrimitives.ReadUInt16LittleEndian(content);
                channels = Checked(BinaryPrimitives.ReadUInt16LittleEndian(content[2..]), 1, 2, "channel count");
                // Read as signed, so a rate with its top bit set comes out negative and is refused
                // by the range check.
                rate = Checked(BinaryPrimitives.ReadInt32LittleEndian(content[4..]), 1000, 384000, "sample rate");
                bits = BinaryPrimitives.ReadUInt16LittleEndian(content[14..]);
                // The sub-format starts at byte 24 and its first two bytes are the real code. In a
                // chunk too short to hold it the extensible code stays, and Decode refuses it.
                if (format == _extensible && size >= 26)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(content[24..]);
                formatSeen = true;
            }
            else if (Tag(bytes, chunk, "data"))
            {
                if (!formatSeen)
                    throw new InvalidDataException("the data chunk comes before the format chunk");
                return new AudioClip(name, rate, channels, Decode(content, format, bits, channels));
            }
            // Chunks are padded to an even length that their size leaves out: a 5-byte body at 20
            // puts the next header at 26.
            at = body + size + (size & 1);
        }
        throw new InvalidDataException(formatSeen ? "no data chunk" : "no format chunk and no data chunk");
    }

    /// <summary>The clip as a 16-bit PCM WAV file; samples beyond -1..1 are clipped.</summary>
    public static byte[] Write(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var samples = clip.Samples;
        var dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var span = bytes.AsSpan();
        Put(span, 0, "RIFF");
        // The RIFF size leaves out its own 8-byte header: 44 - 8 = 36, plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        Put(span, 8, "WAVE");
        Put(span, 12, "fmt ");
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(span[20..], _pcm);
        BinaryPrimitives.WriteUInt16LittleEndian(span[22..], (ushort)clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], clip.SampleRate * clip.Channels * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(span[32..], (ushort)(clip.Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(span[34..], 16);
        Put(span, 36, "data");
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (var i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + 2 * i)..], ToPcm16(samples[i]));
        return bytes;
    }

    /// <summary>A sample in -1..1 as the 16-bit value <see cref="Write"/> stores (rounded, clipped).</summary>
    public static short ToPcm16(float sample)
    {
        // Clamp lets NaN through, so it is turned into silence first.
        var s = float.IsNaN(sample) ? 0f : Math.Clamp(sample, -1f, 1f);
        // Full scale is 32767 both ways, so -1 gives -32767. Read divides by 32768, so 1 comes
        // back as 32767/32768.
        return (short)Math.Round(s * 32767f, MidpointRounding.ToEven);
    }

    private static float[] Decode(ReadOnlySpan<byte> data, int format, int bits, int channels)
    {
        var width = format switch
        {
            _pcm when bits is 8 or 16 or 24 or 32 => bits / 8,
            _float when bits == 32 => 4,
            _ => throw new InvalidDataException($"unsupported sample format {format} with {bits} bits (PCM 8/16/24/32 or float 32 are read)"),
        };
        var count = data.Length / width;
        // Drops an incomplete last frame: 7 stereo samples become 6.
        count -= count % channels;
        var samples = new float[count];
        for (var i = 0; i < count; i++)
        {
            var s = data.Slice(i * width, width);
            // 8-bit samples are unsigned around 128; the wider ones are signed. For 24 bits the
            // sbyte cast carries the sign up: FF FF FF gives -1, not 16777215.
            samples[i] = (format, width) switch
            {
                (_float, _) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (_, 1) => (s[0] - 128) / 128f,
                (_, 2) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (_, 3) => ((s[0] | (s[1] << 8) | ((sbyte)s[2] << 16))) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
            // Only float input can fail here, as the integer forms always divide to a finite
            // value.
            if (!float.IsFinite(samples[i]))
                throw new InvalidDataException($"sample {i} is not a number");
        }
        return samples;
    }

    private static int Checked(int value, int min, int max, string what) =>
        value >= min && value <= max ? value : throw new InvalidDataException($"{what} {value} is out of range ({min} to {max})");

    private static bool Tag(ReadOnlySpan<byte> bytes, int at, string tag) =>
        at + 4 <= bytes.Length && bytes[at] == tag[0] && bytes[at + 1] == tag[1] && bytes[at + 2] == tag[2] && bytes[at + 3] == tag[3];

    /// <summary>
    /// Has no bounds check of its own: the caller must have four bytes at the offset, as Read's
    /// loop ensures.
    /// </summary>
    private static string TagText(ReadOnlySpan<byte> bytes, int at) =>
        new([(char)bytes[at], (char)bytes[at + 1], (char)bytes[at + 2], (char)bytes[at + 3]]);

    private static void Put(Span<byte> span, int at, string tag)
    {
        for (var i = 0; i < 4; i++)
            span[at + i] = (byte)tag[i];
    }
}
