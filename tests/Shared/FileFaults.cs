using System.Text;

namespace Stackfire.Tests.Shared;

/// <summary>
/// Ways a save file can be found broken on a player's device, each put in place of a file by
/// <see cref="Apply"/>: linked into the test projects that check the stores and the game against them.
/// </summary>
internal static class FileFaults
{
    public const string Garbage = "garbage";
    public const string Truncated = "truncated";
    public const string Empty = "empty";
    public const string EmptyFolder = "empty folder";
    public const string Huge = "huge";

    /// <summary>Every fault that the next save of the file repairs.</summary>
    public static readonly string[] Repairable = [Garbage, Truncated, Empty, EmptyFolder, Huge];

    /// <summary>Size of the huge file: far beyond any cap, so reading it whole would show as time and memory.</summary>
    public const int HugeBytes = 50 * 1024 * 1024;

    /// <summary>
    /// Replaces whatever is at <paramref name="path"/> with <paramref name="fault"/>. <paramref name="truncated"/>
    /// is the file's own content cut short, since what a torn write looks like depends on the file.
    /// <paramref name="hugeBytes"/> sizes the huge file (default <see cref="HugeBytes"/>), for tests that write many.
    /// </summary>
    public static void Apply(string path, string fault, string truncated, int hugeBytes = HugeBytes)
    {
        if (Directory.Exists(path))
            Directory.Delete(path, recursive: true);
        else
            File.Delete(path);
        switch (fault)
        {
            case Garbage:
                var junk = new byte[300];
                new Random(path.Length).NextBytes(junk);
                // Invalid UTF-8, control bytes and a stray brace, after a byte-order mark as a real file has.
                File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, (byte)'{', .. junk]);
                break;
            case Truncated:
                File.WriteAllBytes(path, Encoding.UTF8.GetBytes(truncated));
                break;
            case Empty:
                File.WriteAllBytes(path, []);
                break;
            case EmptyFolder:
                Directory.CreateDirectory(path);
                break;
            case Huge:
                WriteDigits(path, hugeBytes);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(fault), fault, "no such fault");
        }
    }

    private static void WriteDigits(string path, int size)
    {
        var block = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("1234567890", 6554)));
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
        for (var written = 0; written < size; written += block.Length)
            stream.Write(block, 0, Math.Min(block.Length, size - written));
    }
}
