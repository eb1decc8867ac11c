/*
 * Checks that ScenerySpot.Role cuts a name before its first digit, so a leading digit leaves an
 * empty role.
 */
namespace Stackfire.Game.Tests.Look;

public class ScenerySpotTests
{
    [Theory]
    [InlineData("Foliage2", "Foliage")]
    [InlineData("Trunk", "Trunk")]
    [InlineData("Kerb14", "Kerb")]
    [InlineData("7", "")]
    [InlineData("", "")]
    public void Role_IsTheNameUpToItsFirstDigit(string name, string role) => Assert.Equal(role, ScenerySpot.Role(name));
}
