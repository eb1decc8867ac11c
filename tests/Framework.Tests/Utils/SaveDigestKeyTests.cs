/*
 * Pins the rules for the key of the save digest: which texts are well formed, what Resolve falls
 * back to, and how Use overrides the key for a scope. Bytes is how the tests see the key in force,
 * before, inside and after an override.
 */
using Corvanth.Lite.Utils;
using Stackfire.Engine.Logging;

namespace Stackfire.Framework.Tests.Utils;

public sealed class SaveDigestKeyTests
{
    /// <summary>
    /// The row of full-width digits has seven characters that char.IsDigit accepts, so a check for
    /// Unicode digits instead of '0' to '9' would fail here.
    /// </summary>
    [Theory]
    [InlineData("1234567", true)]
    [InlineData("0000000", true)]
    [InlineData("123456", false)]
    [InlineData("12345678", false)]
    [InlineData("-123456", false)]
    [InlineData("12a4567", false)]
    [InlineData("１２３４５６７", false)]
    [InlineData(null, false)]
    public void IsWellFormed_OnlySevenAsciiDigits(string? text, bool expected) =>
        Assert.Equal(expected, SaveDigestKey.IsWellFormed(text));

    [Fact]
    public void Resolve_Setting_UsedWhenWellFormed_BuiltInOtherwise_NeverLogged()
    {
        using var log = Log.Capture();
        var builtIn = SaveDigestKey.Resolve(null);

        Assert.True(SaveDigestKey.IsWellFormed(builtIn));
        Assert.Equal(builtIn, SaveDigestKey.Resolve(""));
        Assert.Equal("7654321", SaveDigestKey.Resolve("7654321"));
        Assert.Equal(builtIn, SaveDigestKey.Resolve("secret!"));
        // Neither the rejected setting nor the key used in its place may reach the log.
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("secret!", StringComparison.Ordinal) || l.Text.Contains(builtIn, StringComparison.Ordinal));
    }

    [Fact]
    public void Use_OverridesOnThisThreadOnly_AndRejectsMalformedKeys()
    {
        var before = SaveDigestKey.Bytes();
        using (SaveDigestKey.Use("1111111"))
        {
            Assert.Equal("1111111"u8.ToArray(), SaveDigestKey.Bytes());
            byte[]? elsewhere = null;
            // A second thread started inside the scope must still see the earlier key.
            var other = new Thread(() => elsewhere = SaveDigestKey.Bytes());
            other.Start();
            other.Join();
            Assert.Equal(before, elsewhere);
        }
        Assert.Equal(before, SaveDigestKey.Bytes());
        Assert.Throws<ArgumentException>(() => SaveDigestKey.Use("12"));
    }
}
