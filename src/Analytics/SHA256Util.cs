/*
 * Hashes text to a hex string; UserIdManager uses it to derive a user id from the device
 * identifier.
 */
using System.Security.Cryptography;
using System.Text;

namespace Corvanth.Analytics;

public static class SHA256Util
{
    /// <summary>The SHA-256 digest of <paramref name="value"/>'s UTF-8 bytes as 64 lowercase hexadecimal digits.</summary>
    public static string Hash(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        using var sha256 = SHA256.Create();
        var digest = sha256.ComputeHash(Encoding.UTF8.GetBytes(value));
        var text = new StringBuilder(digest.Length * 2);
        // "x2" keeps leading zeros: byte 10 gives "0a", so 32 bytes always give 64 digits.
        foreach (var b in digest)
            text.Append(b.ToString("x2", System.Globalization.CultureInfo.InvariantCulture));
        return text.ToString();
    }
}
