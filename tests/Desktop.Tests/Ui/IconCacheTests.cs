using Stackfire.Desktop.Ui;

namespace Stackfire.Desktop.Tests.Ui;

public class IconCacheTests
{
    [Theory]
    [InlineData("Coin", "Coin")]
    [InlineData("Icons/Coin", "Coin")]
    [InlineData("Icons/Coin.png", "Coin")]
    [InlineData("Coin.png", "Coin")]
    [InlineData("Icons\\Coin", "Coin")]
    [InlineData("Icons/Sub/RoundedButton", "RoundedButton")]
    public void Key_PathOrFileName_IsTheBareFileName(string name, string expected) =>
        Assert.Equal(expected, IconCache.Key(name));

    [Fact]
    public void Key_ScenePathAndPreloadName_AreOneEntry()
    {
        // The preload asks by file name, the scenes by "Icons/NAME": both must land on the same cached texture.
        var keys = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { IconCache.Key("Block") };
        Assert.False(keys.Add(IconCache.Key("Icons/Block")));
        Assert.False(keys.Add(IconCache.Key("icons/block.png")));
    }
}
