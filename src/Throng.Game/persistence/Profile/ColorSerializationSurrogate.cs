using System.Formats.Nrbf;
using System.IO;
using Throng.Engine.Mathematics;

namespace Profile;

/// <summary>
/// How an engine colour is stored inside a profile stream: a class record of four float32 members
/// "r", "g", "b", "a", in that order. The profile record holds no colour today; a member of
/// colour type added later is written and read through this surrogate.
/// </summary>
public sealed class ColorSerializationSurrogate
{
    public const string ColorClassName = "Throng.Engine.Mathematics.Color";
    public const string ColorLibraryName = "Throng.Engine";

    private static readonly NrbfMember[] _members =
    [
        NrbfMember.Of("r", NrbfPrimitiveType.Single),
        NrbfMember.Of("g", NrbfPrimitiveType.Single),
        NrbfMember.Of("b", NrbfPrimitiveType.Single),
        NrbfMember.Of("a", NrbfPrimitiveType.Single),
    ];

    /// <summary>Writes <paramref name="color"/> as the record <paramref name="id"/> of the library <paramref name="libraryId"/>, which must already be in the stream.</summary>
    internal void Write(NrbfWriter writer, int id, int libraryId, Color color)
    {
        writer.ClassWithMembersAndTypes(id, ColorClassName, _members, libraryId);
        writer.Single(color.R);
        writer.Single(color.G);
        writer.Single(color.B);
        writer.Single(color.A);
    }

    /// <summary>The colour of a decoded record; throws <see cref="InvalidDataException"/> when it is not one or a channel is not a finite number.</summary>
    internal Color Read(ClassRecord record)
    {
        if (!PlayerDataSerializer.IsClass(record, ColorClassName))
            throw new InvalidDataException($"a colour is expected, found {record.TypeName.FullName}");
        return new Color(Channel(record, "r"), Channel(record, "g"), Channel(record, "b"), Channel(record, "a"));
    }

    private static float Channel(ClassRecord record, string member)
    {
        var v = PlayerDataSerializer.Require(record, member).GetSingle(member);
        return float.IsFinite(v) ? v : throw new InvalidDataException($"colour channel {member} is {v}");
    }
}
