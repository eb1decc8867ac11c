/*
 * Checks that SHA256Util.Hash gives the SHA-256 digest of a string's UTF-8 bytes as lowercase hex,
 * against fixed digests and against the framework's own SHA256.
 */
using System.Security.Cryptography;
using System.Text;
using Corvanth.Analytics;

namespace Stackfire.Analytics.Tests;

public sealed class SHA256UtilTests
{
    [Theory]
    [InlineData("", "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855")]
    [InlineData("abc", "ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad")]
    [InlineData("The quick brown fox jumps over the lazy dog", "d7a8fbb307d7809469ca9abcb0082e4f8d5651e46d3cdb762d02d0bf37c9e592")]
    public void Hash_MatchesPublishedDigests_AsLowercaseHex(string value, string expected) =>
        Assert.Equal(expected, SHA256Util.Hash(value));

    /// <summary>
    /// The accented letters take two bytes each in UTF-8, so hashing in another encoding would fail
    /// that row. The digest's 32 bytes give 64 digits.
    /// </summary>
    [Theory]
    [InlineData("é-ünïcode")]
    [InlineData("device-1234")]
    public void Hash_Is64LowercaseDigitsOfTheUtf8Digest(string value)
    {
        var hash = SHA256Util.Hash(value);

        Assert.Matches("^[0-9a-f]{64}$", hash);
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(value))), hash);
    }
}
