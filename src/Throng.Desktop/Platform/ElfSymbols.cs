using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.Text;

namespace Throng.Desktop.Platform;

/// <summary>
/// Reads the addresses of named functions from the full symbol table (<c>.symtab</c>) of a 64-bit
/// little-endian ELF shared library, the table that also lists what the library keeps to itself.
/// The values are offsets from the library's load address: add the load address (an exported
/// function's address minus its value here) to call one.
/// </summary>
internal static class ElfSymbols
{
    private const uint _shtSymtab = 2;
    private const int _symbolSize = 24;
    private const byte _sttFunc = 2;

    /// <summary>The value of each of <paramref name="names"/> that the table lists as a function; names it lacks are left out.</summary>
    /// <exception cref="FormatException">The bytes are not a 64-bit little-endian ELF file with sound section headers.</exception>
    public static Dictionary<string, ulong> Find(ReadOnlySpan<byte> elf, IReadOnlyCollection<string> names)
    {
        ArgumentNullException.ThrowIfNull(names);
        if (elf.Length < 64 || elf[0] != 0x7f || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1)
            throw new FormatException("not a 64-bit little-endian ELF file");
        var table = (long)BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
        var entrySize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]);
        var count = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        if (table <= 0 || entrySize < 64 || table + (long)count * entrySize > elf.Length)
            throw new FormatException("the ELF file has no usable section headers");

        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var header = elf.Slice((int)(table + i * entrySize), 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != _shtSymtab)
                continue;
            var symbols = Range(elf, header);
            var link = BinaryPrimitives.ReadUInt32LittleEndian(header[40..]);
            if (link >= count)
                throw new FormatException("the symbol table names no string table");
            var strings = Range(elf, elf.Slice((int)(table + link * entrySize), 64));
            for (var at = 0; at + _symbolSize <= symbols.Length; at += _symbolSize)
            {
                var symbol = symbols.Slice(at, _symbolSize);
                if ((symbol[4] & 0xf) != _sttFunc)
                    continue;
                var nameAt = BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                if (nameAt >= strings.Length)
                    continue;
                var rest = strings[(int)nameAt..];
                var end = rest.IndexOf((byte)0);
                var name = Encoding.ASCII.GetString(end < 0 ? rest : rest[..end]);
                if (Contains(names, name))
                    found[name] = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
            }
        }
        return found;
    }

    private static bool Contains(IReadOnlyCollection<string> names, string name)
    {
        foreach (var n in names)
        {
            if (n == name)
                return true;
        }
        return false;
    }

    /// <summary>The bytes a section header points at.</summary>
    private static ReadOnlySpan<byte> Range(ReadOnlySpan<byte> elf, ReadOnlySpan<byte> header)
    {
        var offset = BinaryPrimitives.ReadUInt64LittleEndian(header[24..]);
        var size = BinaryPrimitives.ReadUInt64LittleEndian(header[32..]);
        if (offset > (ulong)elf.Length || size > (ulong)elf.Length - offset)
            throw new FormatException("a section lies beyond the end of the ELF file");
        return elf.Slice((int)offset, (int)size);
    }
}
