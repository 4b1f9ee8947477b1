using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.Text;

namespace Throng.Desktop.Tools;

/// <summary>
/// Makes a Linux shared library built against a newer glibc loadable on an older one, where the
/// only newer things it asks for are new versions of old functions. The dynamic loader refuses a
/// library that needs a glibc version the system lacks; this rewrites such a library's image:
/// each needed glibc version newer than the system's is marked weak (a missing weak version is
/// not an error), the symbols bound to it become unversioned (they then bind to the version the
/// system has), and the C23 names glibc 2.38 gave the scanf and strto families
/// (<c>__isoc23_sscanf</c>) are renamed to the classic functions, which behave the same for
/// everything but binary literals. 64-bit little-endian ELF only; the bytes are changed in place.
/// </summary>
internal static class GlibcVersionRelaxer
{
    private const uint _shtDynsym = 11;
    private const uint _shtGnuVersym = 0x6fffffff;
    private const uint _shtGnuVerneed = 0x6ffffffe;
    private const ushort _verFlagWeak = 0x2;
    private const ushort _versymGlobal = 1;
    private const string _glibcPrefix = "GLIBC_";
    private const string _c23Prefix = "__isoc23_";

    /// <summary>
    /// Relaxes every glibc version newer than <paramref name="systemGlibc"/>. Returns the symbols
    /// changed (after renaming), empty when the library needs nothing newer.
    /// </summary>
    /// <exception cref="FormatException">The bytes are not a 64-bit little-endian ELF file with section headers.</exception>
    public static IReadOnlyList<string> Relax(Span<byte> elf, Version systemGlibc)
    {
        ArgumentNullException.ThrowIfNull(systemGlibc);
        if (elf.Length < 64 || elf[0] != 0x7f || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F')
            throw new FormatException("not an ELF file");
        if (elf[4] != 2 || elf[5] != 1)
            throw new FormatException("not a 64-bit little-endian ELF file");

        var sectionTable = checked((int)U64(elf, 0x28));
        var sectionSize = U16(elf, 0x3A);
        var sectionCount = U16(elf, 0x3C);
        if (sectionTable == 0 || sectionSize < 64 || sectionCount == 0 || sectionTable + sectionCount * sectionSize > elf.Length)
            throw new FormatException("the ELF file has no usable section headers");

        Section dynsym = default, versym = default, verneed = default;
        for (var i = 0; i < sectionCount; i++)
        {
            var s = Section.Read(elf, sectionTable + i * sectionSize);
            switch (s.Type)
            {
                case _shtDynsym: dynsym = s; break;
                case _shtGnuVersym: versym = s; break;
                case _shtGnuVerneed: verneed = s; break;
            }
        }
        if (dynsym.Size == 0 || versym.Size == 0 || verneed.Size == 0)
            return [];
        var dynstr = Section.Read(elf, sectionTable + (int)dynsym.Link * sectionSize);

        var relaxed = new HashSet<ushort>();
        var entry = verneed.Offset;
        for (var n = 0; n < verneed.Info; n++)
        {
            var aux = entry + (int)U32(elf, entry + 8);
            for (var a = 0; a < U16(elf, entry + 2); a++)
            {
                var name = Name(elf, dynstr, U32(elf, aux + 8));
                if (IsNewerGlibc(name, systemGlibc))
                {
                    BinaryPrimitives.WriteUInt16LittleEndian(elf[(aux + 4)..], (ushort)(U16(elf, aux + 4) | _verFlagWeak));
                    relaxed.Add((ushort)(U16(elf, aux + 6) & 0x7fff));
                }
                aux += (int)U32(elf, aux + 12);
            }
            entry += (int)U32(elf, entry + 12);
        }

        var changed = new List<string>();
        if (relaxed.Count == 0)
            return changed;
        var symbolCount = (int)(dynsym.Size / 24);
        for (var i = 0; i < symbolCount; i++)
        {
            var versionAt = versym.Offset + i * 2;
            if (!relaxed.Contains((ushort)(U16(elf, versionAt) & 0x7fff)))
                continue;
            BinaryPrimitives.WriteUInt16LittleEndian(elf[versionAt..], _versymGlobal);
            var nameOffset = U32(elf, dynsym.Offset + i * 24);
            var name = Name(elf, dynstr, nameOffset);
            if (name.StartsWith(_c23Prefix, StringComparison.Ordinal))
            {
                // The classic name is a tail of the C23 one: write it over the start, NUL included.
                name = name[_c23Prefix.Length..];
                var at = dynstr.Offset + (int)nameOffset;
                Encoding.ASCII.GetBytes(name, elf[at..]);
                elf[at + name.Length] = 0;
            }
            changed.Add(name);
        }
        return changed;
    }

    private static bool IsNewerGlibc(string versionName, Version system) =>
        versionName.StartsWith(_glibcPrefix, StringComparison.Ordinal)
        && Version.TryParse(versionName.AsSpan(_glibcPrefix.Length), out var needed)
        && needed > system;

    private static string Name(ReadOnlySpan<byte> elf, Section strings, uint offset)
    {
        var start = strings.Offset + (int)offset;
        var length = elf[start..].IndexOf((byte)0);
        if (offset >= strings.Size || length < 0)
            throw new FormatException("a symbol name lies outside the string table");
        return Encoding.ASCII.GetString(elf.Slice(start, length));
    }

    private static ushort U16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt16LittleEndian(b[at..]);

    private static uint U32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32LittleEndian(b[at..]);

    private static ulong U64(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt64LittleEndian(b[at..]);

    private readonly record struct Section(uint Type, int Offset, long Size, uint Link, uint Info)
    {
        public static Section Read(ReadOnlySpan<byte> elf, int at) =>
            new(U32(elf, at + 4), checked((int)U64(elf, at + 24)), checked((long)U64(elf, at + 32)), U32(elf, at + 40), U32(elf, at + 44));
    }
}
