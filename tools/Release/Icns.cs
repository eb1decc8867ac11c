using System.Buffers.Binary;

namespace Stackfire.Tools.Release;

/// <summary>
/// A macOS icon file (.icns) from PNG pictures: the 'icns' header and total length, then one element per size, its
/// four-letter type ('ic08' for 256 px, 'ic09' for 512 px), its length and the PNG itself, all lengths big-endian.
/// </summary>
internal static class Icns
{
    private static readonly Dictionary<int, string> s_types = new() { [128] = "ic07", [256] = "ic08", [512] = "ic09", [1024] = "ic10" };

    /// <summary>The .icns bytes for <paramref name="pngs"/> (pixel size, PNG file bytes).</summary>
    public static byte[] Make(IEnumerable<(int Size, byte[] Png)> pngs)
    {
        var elements = pngs.OrderBy(p => p.Size).Select(p =>
        {
            if (!s_types.TryGetValue(p.Size, out var type))
                throw new ArgumentException($"no .icns element type holds a {p.Size} px PNG (128, 256, 512 or 1024)", nameof(pngs));
            return (Type: type, p.Png);
        }).ToList();
        var length = 8 + elements.Sum(e => 8 + e.Png.Length);
        var icns = new byte[length];
        "icns"u8.CopyTo(icns);
        BinaryPrimitives.WriteInt32BigEndian(icns.AsSpan(4), length);
        var at = 8;
        foreach (var (type, png) in elements)
        {
            System.Text.Encoding.ASCII.GetBytes(type).CopyTo(icns, at);
            BinaryPrimitives.WriteInt32BigEndian(icns.AsSpan(at + 4), 8 + png.Length);
            png.CopyTo(icns, at + 8);
            at += 8 + png.Length;
        }
        return icns;
    }
}
