/*
 * Checks how a text becomes one CSV field: a comma, quote or line break puts it in quotes with
 * inner quotes doubled, and other texts, the empty one included, pass unchanged.
 */
using Stackfire.Tools.Balance;

namespace Stackfire.Balance.Tests;

public sealed class ReportCsvTests
{
    [Theory]
    [InlineData("Levels/Level03", "Levels/Level03")]
    [InlineData("rate+3 spread-1", "rate+3 spread-1")]
    [InlineData("Levels/A,B", "\"Levels/A,B\"")]
    [InlineData("say \"hi\"", "\"say \"\"hi\"\"\"")]
    [InlineData("two\nlines", "\"two\nlines\"")]
    [InlineData("", "")]
    public void Field_WithACommaQuoteOrLineBreak_IsQuoted_AndOtherwiseLeftAsItIs(string value, string written) =>
        Assert.Equal(written, ReportCsv.Field(value));
}
