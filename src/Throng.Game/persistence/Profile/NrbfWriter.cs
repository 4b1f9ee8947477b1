using System;
using System.Formats.Nrbf;
using System.IO;
using System.Text;

namespace Profile;

/// <summary>How a class member's value is stored (the stream's binary type byte).</summary>
internal enum NrbfBinaryType : byte
{
    Primitive = 0,
    String = 1,
    Object = 2,
    SystemClass = 3,
    Class = 4,
    ObjectArray = 5,
    StringArray = 6,
    PrimitiveArray = 7,
}

/// <summary>The primitive type bytes of the values the profile stores.</summary>
internal enum NrbfPrimitiveType : byte
{
    Boolean = 1,
    Int32 = 8,
    Int64 = 9,
    Single = 11,
}

/// <summary>One member of a class record as the stream declares it: its name, kind and extra type information.</summary>
internal readonly record struct NrbfMember(string Name, NrbfBinaryType Type, NrbfPrimitiveType Primitive = default, string? ClassName = null, int LibraryId = 0)
{
    public static NrbfMember Of(string name, NrbfPrimitiveType primitive) => new(name, NrbfBinaryType.Primitive, primitive);

    public static NrbfMember Text(string name) => new(name, NrbfBinaryType.String);

    public static NrbfMember Class(string name, string className, int libraryId) => new(name, NrbfBinaryType.Class, ClassName: className, LibraryId: libraryId);

    public static NrbfMember SystemClass(string name, string className) => new(name, NrbfBinaryType.SystemClass, ClassName: className);
}

/// <summary>
/// Writes the records of a .NET Remoting Binary Format stream that the profile file uses: the
/// header, library, class (with member types, or by id), string, reference, null and single-rank
/// class array records, and the end record. The caller writes the member values right after each
/// class record, in member order, with the value methods. Little-endian, strings as UTF-8 with a
/// 7-bit length prefix. Object ids are handed out by <see cref="NextId"/>, starting at 1.
/// </summary>
internal sealed class NrbfWriter : IDisposable
{
    private readonly BinaryWriter _out;
    private int _lastId;

    public NrbfWriter(Stream stream) => _out = new BinaryWriter(stream, new UTF8Encoding(false), leaveOpen: true);

    public int NextId() => ++_lastId;

    /// <summary>Starts a new stream on the same output: ids count from 1 again.</summary>
    public void Restart() => _lastId = 0;

    public void Header(int rootId)
    {
        _out.Write((byte)SerializationRecordType.SerializedStreamHeader);
        _out.Write(rootId);
        _out.Write(-1); // header id
        _out.Write(1); // major version
        _out.Write(0); // minor version
    }

    public void Library(int id, string assemblyName)
    {
        _out.Write((byte)SerializationRecordType.BinaryLibrary);
        _out.Write(id);
        _out.Write(assemblyName);
    }

    /// <summary>A class of a named library, with its member names and types.</summary>
    public void ClassWithMembersAndTypes(int id, string className, ReadOnlySpan<NrbfMember> members, int libraryId)
    {
        _out.Write((byte)SerializationRecordType.ClassWithMembersAndTypes);
        ClassInfoAndTypes(id, className, members);
        _out.Write(libraryId);
    }

    /// <summary>A class of the runtime's own library, with its member names and types.</summary>
    public void SystemClassWithMembersAndTypes(int id, string className, ReadOnlySpan<NrbfMember> members)
    {
        _out.Write((byte)SerializationRecordType.SystemClassWithMembersAndTypes);
        ClassInfoAndTypes(id, className, members);
    }

    /// <summary>Another object of a class already described by the record <paramref name="metadataId"/>.</summary>
    public void ClassWithId(int id, int metadataId)
    {
        _out.Write((byte)SerializationRecordType.ClassWithId);
        _out.Write(id);
        _out.Write(metadataId);
    }

    /// <summary>A single-rank array of class objects; its <paramref name="length"/> elements follow.</summary>
    public void ClassArray(int id, int length, string elementClassName, int libraryId)
    {
        _out.Write((byte)SerializationRecordType.BinaryArray);
        _out.Write(id);
        _out.Write((byte)0); // single-dimensional array, zero-based
        _out.Write(1); // rank
        _out.Write(length);
        _out.Write((byte)NrbfBinaryType.Class);
        _out.Write(elementClassName);
        _out.Write(libraryId);
    }

    /// <summary>A string value: its own record with a fresh id, or a null record.</summary>
    public void StringOrNull(string? value)
    {
        if (value == null)
        {
            Null();
            return;
        }
        _out.Write((byte)SerializationRecordType.BinaryObjectString);
        _out.Write(NextId());
        _out.Write(value);
    }

    /// <summary>A reference to an object whose record comes later in the stream.</summary>
    public void Reference(int id)
    {
        _out.Write((byte)SerializationRecordType.MemberReference);
        _out.Write(id);
    }

    public void Null() => _out.Write((byte)SerializationRecordType.ObjectNull);

    public void End() => _out.Write((byte)SerializationRecordType.MessageEnd);

    public void Int32(int value) => _out.Write(value);

    public void Int64(long value) => _out.Write(value);

    public void Single(float value) => _out.Write(value);

    public void Boolean(bool value) => _out.Write(value);

    public void Dispose() => _out.Dispose();

    private void ClassInfoAndTypes(int id, string className, ReadOnlySpan<NrbfMember> members)
    {
        _out.Write(id);
        _out.Write(className);
        _out.Write(members.Length);
        foreach (var m in members)
            _out.Write(m.Name);
        foreach (var m in members)
            _out.Write((byte)m.Type);
        foreach (var m in members)
        {
            switch (m.Type)
            {
                case NrbfBinaryType.Primitive:
                case NrbfBinaryType.PrimitiveArray:
                    _out.Write((byte)m.Primitive);
                    break;
                case NrbfBinaryType.SystemClass:
                    _out.Write(m.ClassName!);
                    break;
                case NrbfBinaryType.Class:
                    _out.Write(m.ClassName!);
                    _out.Write(m.LibraryId);
                    break;
            }
        }
    }
}
