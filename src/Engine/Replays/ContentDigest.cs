using System.Security.Cryptography;
using System.Text;

namespace Stackfire.Engine.Replays;

/// <summary>
/// The SHA-256 of a content folder: every file's path (relative, with '/') and bytes, in ordinal order of the paths.
/// Files are read as the game reads content: a file it would refuse (a FIFO or device in a file's place, a link out of
/// the folder, one too large) adds the reason instead of its bytes, so that the digest never blocks on one.
/// </summary>
public static class ContentDigest
{
    public static byte[] Of(string folder)
    {
        var root = Path.GetFullPath(folder);
        var files = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => (Relative: Path.GetRelativePath(root, f).Replace('\\', '/'), Full: f))
            .OrderBy(f => f.Relative, StringComparer.Ordinal);
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<byte> length = stackalloc byte[8];
        foreach (var (relative, full) in files)
        {
            sha.AppendData(Encoding.UTF8.GetBytes(relative));
            sha.AppendData([0]);
            byte[] bytes;
            try
            {
                using var scope = Content.Resources.UseRoot(root);
                bytes = Content.ContentFiles.ReadAllBytes(full);
            }
            catch (Content.ContentException ex)
            {
                bytes = Encoding.UTF8.GetBytes("refused: " + ex.Fault.Problem);
                length.Fill(0xFF);
                sha.AppendData(length);
            }
            System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(length, bytes.Length);
            sha.AppendData(length);
            sha.AppendData(bytes);
        }
        return sha.GetHashAndReset();
    }
}
