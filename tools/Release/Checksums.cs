using System.Security.Cryptography;
using System.Text;

namespace Stackfire.Tools.Release;

/// <summary>SHA256SUMS in the form sha256sum writes and checks ("HEX  NAME" per line), so <c>sha256sum -c SHA256SUMS</c> verifies the archives.</summary>
internal static class Checksums
{
    public const string FileName = "SHA256SUMS";

    public static string Line(string file)
    {
        using var stream = File.OpenRead(file);
        return $"{Convert.ToHexStringLower(SHA256.HashData(stream))}  {Path.GetFileName(file)}";
    }

    /// <summary>Writes the sums of <paramref name="archives"/> (by name order) into <paramref name="folder"/>/SHA256SUMS.</summary>
    public static string Write(string folder, IEnumerable<string> archives)
    {
        var text = new StringBuilder();
        foreach (var archive in archives.OrderBy(Path.GetFileName, StringComparer.Ordinal))
            text.Append(Line(archive)).Append('\n');
        var path = Path.Combine(folder, FileName);
        File.WriteAllText(path, text.ToString(), new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
        return path;
    }
}
