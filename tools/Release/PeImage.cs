using System.Buffers.Binary;

namespace Stackfire.Tools.Release;

/// <summary>
/// What the release checks of a Windows executable, read from its headers: the subsystem Windows starts it under
/// (a GUI program gets no console window) and the kinds of resource it carries (the icon Explorer shows).
/// </summary>
internal sealed record PeImage(ushort Subsystem, IReadOnlyList<int> ResourceTypes)
{
    public const ushort GuiSubsystem = 2;
    public const ushort ConsoleSubsystem = 3;

    /// <summary>Resource type of an icon group, the entry Explorer and the taskbar take the program's icon from.</summary>
    public const int IconGroupResource = 14;

    private const int ResourceDirectoryIndex = 2;

    public bool HasIcon => ResourceTypes.Contains(IconGroupResource);

    /// <exception cref="InvalidDataException">The file is not a PE image, or its headers lie outside it.</exception>
    public static PeImage Read(string path) => Read(File.ReadAllBytes(path), path);

    public static PeImage Read(ReadOnlySpan<byte> file, string name)
    {
        if (file.Length < 0x40 || file[0] != (byte)'M' || file[1] != (byte)'Z')
            throw new InvalidDataException($"{name} is not a Windows executable: it does not start with MZ");
        var pe = I32(file, 0x3C, name);
        if (pe < 0x40 || U32(file, pe, name) != 0x00004550)
            throw new InvalidDataException($"{name} has no PE signature where its DOS header points ({pe})");
        var sections = U16(file, pe + 6, name);
        var optionalSize = U16(file, pe + 20, name);
        var optional = pe + 24;
        // PE32 (0x10B) and PE32+ (0x20B) differ in the width of four fields before the data directories.
        var magic = U16(file, optional, name);
        var directories = magic switch
        {
            0x10B => optional + 96,
            0x20B => optional + 112,
            _ => throw new InvalidDataException($"{name} has an optional header of unknown kind 0x{magic:X}"),
        };
        var subsystem = U16(file, optional + 68, name);
        var count = U32(file, directories - 4, name);
        var types = new List<int>();
        if (count > ResourceDirectoryIndex)
        {
            var rva = U32(file, directories + ResourceDirectoryIndex * 8, name);
            if (rva != 0)
            {
                var root = Offset(file, rva, optional + optionalSize, sections, name);
                var entries = U16(file, root + 12, name) + U16(file, root + 14, name);
                for (int i = 0; i < entries; i++)
                {
                    var id = U32(file, root + 16 + 8 * i, name);
                    // Named types (high bit set) are not the standard kinds.
                    if ((id & 0x80000000) == 0)
                        types.Add((int)id);
                }
            }
        }
        return new PeImage(subsystem, types);
    }

    /// <summary>The file offset of a relative virtual address, through the section that holds it.</summary>
    private static int Offset(ReadOnlySpan<byte> file, uint rva, int sectionTable, int sections, string name)
    {
        for (int i = 0; i < sections; i++)
        {
            var s = sectionTable + 40 * i;
            var virtualSize = U32(file, s + 8, name);
            var virtualAddress = U32(file, s + 12, name);
            var rawSize = U32(file, s + 16, name);
            var rawPointer = U32(file, s + 20, name);
            if (rva >= virtualAddress && rva < virtualAddress + Math.Max(virtualSize, rawSize))
                return checked((int)(rva - virtualAddress + rawPointer));
        }
        throw new InvalidDataException($"{name}: no section holds its resources (address 0x{rva:X})");
    }

    private static ushort U16(ReadOnlySpan<byte> file, int at, string name) => BinaryPrimitives.ReadUInt16LittleEndian(Slice(file, at, 2, name));

    private static uint U32(ReadOnlySpan<byte> file, int at, string name) => BinaryPrimitives.ReadUInt32LittleEndian(Slice(file, at, 4, name));

    private static int I32(ReadOnlySpan<byte> file, int at, string name) => BinaryPrimitives.ReadInt32LittleEndian(Slice(file, at, 4, name));

    private static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> file, int at, int length, string name) =>
        at >= 0 && at <= file.Length - length ? file.Slice(at, length) : throw new InvalidDataException($"{name} is cut short: its headers point past its end ({at})");
}
