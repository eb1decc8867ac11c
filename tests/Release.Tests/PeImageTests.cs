/*
 * Checks how PeImage reads an executable's subsystem and resource kinds, and how Publisher uses
 * that to accept or refuse the Windows build. Image assembles a minimal executable byte by byte,
 * and the tests vary its kind, subsystem and resources. Broken damages copies of a valid one to
 * reach each error message, while the Publisher tests write an image into a published folder
 * first.
 */
using System.Buffers.Binary;
using Stackfire.Tools.Release;

namespace Stackfire.Release.Tests;

/// <summary>The Windows executable's headers as the release checks them, on small images made here to the PE layout.</summary>
public sealed class PeImageTests
{
    /// <summary>
    /// Kind 14 alone is enough for an icon, as the third row shows; 16 and 24 without it are not.
    /// Both header kinds are covered because their fields lie at different offsets.
    /// </summary>
    [Theory]
    [InlineData(true, PeImage.GuiSubsystem, new[] { 3, 14, 16, 24 }, true)]
    [InlineData(true, PeImage.ConsoleSubsystem, new[] { 16, 24 }, false)]
    [InlineData(false, PeImage.GuiSubsystem, new[] { 14 }, true)]
    [InlineData(false, PeImage.ConsoleSubsystem, new int[0], false)]
    public void Read_AnImage_GivesItsSubsystemAndResourceKinds(bool pe32Plus, ushort subsystem, int[] types, bool icon)
    {
        var image = PeImage.Read(Image(pe32Plus, subsystem, types), "Stackfire.exe");

        Assert.Equal(subsystem, image.Subsystem);
        Assert.Equal(types, image.ResourceTypes);
        Assert.Equal(icon, image.HasIcon);
    }

    [Fact]
    public void Read_NoResourceDirectory_HasNoIcon()
    {
        // With null the resource directory's address and size stay zero, unlike an empty array,
        // which gives a directory that exists but lists nothing.
        var image = PeImage.Read(Image(true, PeImage.GuiSubsystem, null), "Stackfire.exe");

        Assert.Equal(PeImage.GuiSubsystem, image.Subsystem);
        Assert.Empty(image.ResourceTypes);
    }

    public static TheoryData<string, byte[]> Broken()
    {
        // Each damaged image is a separate copy with one fault, so the expected message can only
        // come from that fault.
        var good = Image(true, PeImage.GuiSubsystem, [14]);
        var noSignature = (byte[])good.Clone();
        noSignature[0x40] = (byte)'X';
        var unknownKind = (byte[])good.Clone();
        // The optional header starts after the 4-byte signature and the 20-byte COFF header; 0x107
        // is neither of its two accepted kinds, 0x10B and 0x20B.
        BinaryPrimitives.WriteUInt16LittleEndian(unknownKind.AsSpan(0x40 + 24), 0x107);
        var pointsAway = (byte[])good.Clone();
        // The field at 0x3C says where the PE signature lies. An offset of 1 << 30 is far beyond
        // this file of 0x600 bytes and must be reported as a cut, not end in an index error.
        BinaryPrimitives.WriteInt32LittleEndian(pointsAway.AsSpan(0x3C), 1 << 30);
        return new()
        {
            { "does not start with MZ", "#!/bin/sh\necho this is the Linux game and no Windows executable at all\n"u8.ToArray() },
            { "no PE signature", noSignature },
            { "unknown kind 0x107", unknownKind },
            { "cut short", good[..0x100] },
            { "cut short", pointsAway },
        };
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void Read_NotAWholeImage_SaysWhatIsWrong(string problem, byte[] file)
    {
        var ex = Assert.Throws<InvalidDataException>(() => PeImage.Read(file, "Stackfire.exe"));

        Assert.Contains(problem, ex.Message, StringComparison.Ordinal);
        Assert.StartsWith("Stackfire.exe", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void CheckWindowsExecutable_ConsoleProgram_IsRefusedNamingTheSubsystem()
    {
        using var folder = new PublishedFolder(windows: true);
        // The image lists an icon, so the subsystem is the only thing left to refuse.
        File.WriteAllBytes(Path.Combine(folder.Folder, "Stackfire.exe"), Image(true, PeImage.ConsoleSubsystem, [14, 16]));
        var target = Target.All.Single(t => t.IsWindows);

        var ex = Assert.Throws<InvalidOperationException>(() => Publisher.CheckWindowsExecutable(folder.Folder, target));

        Assert.Contains("PE subsystem 3, not 2 (GUI)", ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// A null problem stands for acceptance, in which case the returned report line is compared
    /// instead of an exception.
    /// </summary>
    [Theory]
    [InlineData(new[] { 16, 24 }, "carries no icon")]
    [InlineData(new[] { 3, 14, 16 }, null)]
    public void CheckWindowsExecutable_GuiProgram_NeedsTheIcon(int[] types, string? problem)
    {
        using var folder = new PublishedFolder(windows: true);
        File.WriteAllBytes(Path.Combine(folder.Folder, "Stackfire.exe"), Image(true, PeImage.GuiSubsystem, types));
        var target = Target.All.Single(t => t.IsWindows);

        if (problem is null)
        {
            Assert.Equal("Stackfire.exe is a GUI program (PE subsystem 2) with the game's icon", Publisher.CheckWindowsExecutable(folder.Folder, target));
        }
        else
        {
            var ex = Assert.Throws<InvalidOperationException>(() => Publisher.CheckWindowsExecutable(folder.Folder, target));
            Assert.Contains(problem, ex.Message, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// A DOS header, the PE signature, a COFF header, an optional header of the given kind with 16 data directories, and
    /// one section, .rsrc, whose resource directory lists <paramref name="types"/> (none at all when null).
    /// </summary>
    private static byte[] Image(bool pe32Plus, ushort subsystem, int[]? types)
    {
        // The section is loaded at 0x1000 but stored at 0x400, so a reader has to translate
        // addresses through the section table to find the resources.
        const int pe = 0x40, sectionAddress = 0x1000, sectionFile = 0x400;
        // A fixed part of 112 or 96 bytes plus 16 directories of 8 bytes each: 240 or 224.
        int optionalSize = pe32Plus ? 240 : 224;
        var file = new byte[sectionFile + 0x200];
        var span = file.AsSpan();
        file[0] = (byte)'M';
        file[1] = (byte)'Z';
        BinaryPrimitives.WriteInt32LittleEndian(span[0x3C..], pe);
        "PE\0\0"u8.CopyTo(span[pe..]);
        BinaryPrimitives.WriteUInt16LittleEndian(span[(pe + 4)..], (ushort)(pe32Plus ? 0x8664 : 0x14C));
        BinaryPrimitives.WriteUInt16LittleEndian(span[(pe + 6)..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(span[(pe + 20)..], (ushort)optionalSize);
        var optional = pe + 24;
        BinaryPrimitives.WriteUInt16LittleEndian(span[optional..], (ushort)(pe32Plus ? 0x20B : 0x10B));
        // The subsystem is at offset 68 in both kinds; the layouts only drift apart after it.
        BinaryPrimitives.WriteUInt16LittleEndian(span[(optional + 68)..], subsystem);
        var directories = optional + (pe32Plus ? 112 : 96);
        BinaryPrimitives.WriteUInt32LittleEndian(span[(directories - 4)..], 16);
        if (types is not null)
        {
            // Each directory entry takes 8 bytes and resources are the third, hence offset 16 for
            // the address and 20 for the size.
            BinaryPrimitives.WriteUInt32LittleEndian(span[(directories + 16)..], sectionAddress);
            BinaryPrimitives.WriteUInt32LittleEndian(span[(directories + 20)..], 0x200);
        }
        // The section table follows the optional header directly: at 0x58 + 240 = 0x148 for PE32+.
        // Cutting the image at 0x100 therefore ends it inside the optional header.
        var section = optional + optionalSize;
        ".rsrc"u8.CopyTo(span[section..]);
        BinaryPrimitives.WriteUInt32LittleEndian(span[(section + 8)..], 0x200);
        BinaryPrimitives.WriteUInt32LittleEndian(span[(section + 12)..], sectionAddress);
        BinaryPrimitives.WriteUInt32LittleEndian(span[(section + 16)..], 0x200);
        BinaryPrimitives.WriteUInt32LittleEndian(span[(section + 20)..], sectionFile);
        if (types is not null)
        {
            // The root directory: no named entries, then one entry per type pointing at a subdirectory.
            BinaryPrimitives.WriteUInt16LittleEndian(span[(sectionFile + 14)..], (ushort)types.Length);
            for (int i = 0; i < types.Length; i++)
            {
                // Entries of 8 bytes follow a 16-byte directory header, so the second kind is
                // written at 0x400 + 24.
                BinaryPrimitives.WriteUInt32LittleEndian(span[(sectionFile + 16 + 8 * i)..], (uint)types[i]);
                // The high bit marks the offset as a subdirectory. All entries share the one at
                // 0x100 in the section, where the zero bytes read as an empty directory; more than
                // 30 entries would run into it.
                BinaryPrimitives.WriteUInt32LittleEndian(span[(sectionFile + 20 + 8 * i)..], 0x80000000u | 0x100);
            }
        }
        return file;
    }
}
