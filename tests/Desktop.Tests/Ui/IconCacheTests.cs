/*
 * Checks the two steps by which IconCache gets from a name to a picture. Key reduces the different
 * ways of naming an icon to one cache key, and Decode turns a file into a raylib image held in
 * memory. The tests use only the image side of raylib and need no window.
 */
using Raylib_cs;
using Stackfire.Desktop.Hosting;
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
        // Add returns false when the key is already in the set. The set ignores case, so "block"
        // from the last name matches "Block" without Key having to change the case.
        Assert.False(keys.Add(IconCache.Key("Icons/Block")));
        Assert.False(keys.Add(IconCache.Key("icons/block.png")));
    }

    [Theory]
    [InlineData("Splash")]
    [InlineData("Coin")]
    [InlineData("RoundedRect")]
    public void Decode_Picture_CarriesItsWholeMipmapChain(string name)
    {
        var path = Path.Combine(AssetLocator.Resource("Icons")!, name + ".png");
        var image = IconCache.Decode(path);
        try
        {
            Assert.True(Raylib.IsImageValid(image));
            // A full chain halves the longer side down to one pixel: 256 gives 1 + 8 = 9 levels,
            // and 100 gives 1 + 6 = 7.
            var levels = 1 + (int)System.Math.Floor(System.Math.Log2(System.Math.Max(image.Width, image.Height)));
            Assert.Equal(levels, image.Mipmaps);
        }
        finally
        {
            // The pixels are in native memory that the garbage collector does not free, so they
            // are released even when an assertion fails.
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void Decode_MissingFile_IsAnInvalidImage()
    {
        var image = IconCache.Decode(Path.Combine(Path.GetTempPath(), "stackfire-no-such-picture.png"));
        Assert.False(Raylib.IsImageValid(image));
    }
}
