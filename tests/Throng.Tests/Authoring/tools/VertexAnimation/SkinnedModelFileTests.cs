using System.Buffers.Binary;
using VertexAnimation;
using Xunit;

namespace Throng.Tests.Authoring.Tools.VertexAnimation;

/// <summary>The model file's container lengths, each at the top of its range: refused with what is wrong, before the parser sees them.</summary>
public sealed class SkinnedModelFileTests
{
    private static readonly Lazy<byte[]> _human = new(HumanModel.Write);

    [Theory]
    [InlineData(8, 0x7fffffffu, "the glTF header claims 2147483647 bytes")]
    [InlineData(8, 0xffffffffu, "the glTF header claims 4294967295 bytes")]
    [InlineData(12, 0x7fffffffu, "glTF chunk 0 at byte 12 claims 2147483647 bytes")]
    [InlineData(12, 0xfffffff8u, "glTF chunk 0 at byte 12 claims 4294967288 bytes")] // the length that wraps a 32-bit sum back into the file
    [InlineData(4, 1u, "glTF binary version 1")]
    [InlineData(16, 0x004E4942u, "the first glTF chunk is not the JSON chunk")]
    public void A_length_or_header_field_at_its_overflow_value_is_refused(int offset, uint value, string message)
    {
        var bytes = _human.Value.ToArray();
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(offset), value);

        var error = Assert.Throws<InvalidDataException>(() => SkinnedModel.Read(bytes));
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_second_chunk_claiming_more_than_is_left_is_refused()
    {
        var bytes = _human.Value.ToArray();
        var json = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(12));
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(20 + (int)json), 0x7fffffffu);

        var error = Assert.Throws<InvalidDataException>(() => SkinnedModel.Read(bytes));
        Assert.Contains("glTF chunk 1", error.Message, StringComparison.Ordinal);
        Assert.NotNull(SkinnedModel.Read(_human.Value)); // the model itself reads
    }
}
