using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Stackfire.Desktop.Input;

/// <summary>
/// Addresses of functions inside the loaded native raylib that it does not export: raylib links GLFW in
/// statically, and GLFW's functions stay in the library's symbol table without being exported. Linux only
/// (ELF, 64-bit, little-endian); the library file is the one mapped into this process, its load address is
/// taken from an exported function, and a second exported function must sit where the table says, so a
/// library that is not the one read is never called into.
/// </summary>
internal static class NativeSymbols
{
    private const uint SymbolTable = 2;
    private const int FunctionType = 2;

    /// <summary>The addresses of <paramref name="names"/> in the loaded raylib, or null with the reason in <paramref name="why"/>.</summary>
    public static IReadOnlyDictionary<string, nint>? Find(IReadOnlyCollection<string> names, out string why)
    {
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess || !BitConverter.IsLittleEndian)
        {
            why = "reading raylib's own symbols is done on 64-bit Linux only";
            return null;
        }
        try
        {
            var library = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            var anchor = NativeLibrary.GetExport(library, "GetWindowHandle");
            var check = NativeLibrary.GetExport(library, "InitWindow");
            if (MappedFile(anchor) is not { } path)
            {
                why = "the raylib library is not a mapped file";
                return null;
            }
            var wanted = new HashSet<string>(names, StringComparer.Ordinal) { "GetWindowHandle", "InitWindow" };
            var table = ReadFunctions(File.ReadAllBytes(path), wanted);
            if (!table.TryGetValue("GetWindowHandle", out var anchorOffset) || !table.TryGetValue("InitWindow", out var checkOffset))
            {
                why = $"{path} has no symbol table (a stripped library)";
                return null;
            }
            var loadAddress = anchor - (nint)anchorOffset;
            if (loadAddress + (nint)checkOffset != check)
            {
                why = $"the symbol table of {path} does not match the loaded library";
                return null;
            }
            var found = new Dictionary<string, nint>(StringComparer.Ordinal);
            foreach (var name in names)
            {
                if (!table.TryGetValue(name, out var offset))
                {
                    why = $"{path} has no function {name}";
                    return null;
                }
                found[name] = loadAddress + (nint)offset;
            }
            why = "";
            return found;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or ArgumentException or FormatException or OverflowException or IndexOutOfRangeException)
        {
            why = $"raylib's symbols could not be read: {ex.Message}";
            return null;
        }
    }

    /// <summary>The file mapped at <paramref name="address"/> in this process (/proc/self/maps).</summary>
    private static string? MappedFile(nint address)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // "start-end perms offset dev inode path"
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 6)
                continue;
            var dash = parts[0].IndexOf('-', StringComparison.Ordinal);
            var start = ulong.Parse(parts[0].AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            var end = ulong.Parse(parts[0].AsSpan(dash + 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            if ((ulong)address >= start && (ulong)address < end)
                return parts[5].Trim() is { Length: > 0 } path && path[0] == '/' ? path : null;
        }
        return null;
    }

    /// <summary>The offsets of the function symbols named in <paramref name="wanted"/> from an ELF64 file's symbol tables.</summary>
    internal static Dictionary<string, ulong> ReadFunctions(ReadOnlySpan<byte> elf, IReadOnlySet<string> wanted)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1)
            throw new FormatException("not a 64-bit little-endian ELF file");
        var sectionsAt = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]));
        var sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]);
        var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        for (var i = 0; i < sectionCount; i++)
        {
            var section = elf.Slice(sectionsAt + i * sectionSize, sectionSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != SymbolTable)
                continue;
            var symbolsAt = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(section[0x18..]));
            var symbolsSize = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(section[0x20..]));
            var entrySize = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(section[0x38..]));
            var strings = elf.Slice(sectionsAt + (int)BinaryPrimitives.ReadUInt32LittleEndian(section[0x28..]) * sectionSize, sectionSize);
            var namesAt = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]));
            if (entrySize < 24)
                throw new FormatException("symbol entries too small");
            for (var s = symbolsAt; s + entrySize <= symbolsAt + symbolsSize; s += entrySize)
            {
                var symbol = elf.Slice(s, entrySize);
                if ((symbol[4] & 0xF) != FunctionType)
                    continue;
                var value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                if (value == 0)
                    continue;
                var name = elf[(namesAt + (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol))..];
                name = name[..name.IndexOf((byte)0)];
                var text = Encoding.ASCII.GetString(name);
                if (wanted.Contains(text))
                    found.TryAdd(text, value);
            }
        }
        return found;
    }
}
