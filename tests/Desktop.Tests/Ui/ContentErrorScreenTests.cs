using Stackfire.Desktop.Ui;

namespace Stackfire.Desktop.Tests.Ui;

/// <summary>The error screen's layout: the fault's message wrapped to the window, and a Quit button that stays on screen.</summary>
public sealed class ContentErrorScreenTests
{
    // One unit of width per character, so lines can be read off the test.
    private static float Chars(string s) => s.Length;

    [Theory]
    [InlineData("short message", 20, new[] { "short message" })]
    [InlineData("a fault in Scenes/Game.json at its field", 16, new[] { "a fault in", "Scenes/Game.json", "at its field" })]
    [InlineData("found Resources/Levels/VeryLongLevelName.json", 12, new[] { "found", "Resources/Le", "vels/VeryLon", "gLevelName.j", "son" })]
    [InlineData("first\nsecond line", 8, new[] { "first", "second", "line" })]
    public void Wrap_BreaksAtSpacesAndInsideWordsTooLongForALine(string text, float width, string[] lines)
    {
        var wrapped = ContentErrorScreen.Wrap(text, width, Chars);

        Assert.Equal(lines, wrapped);
        Assert.All(wrapped, l => Assert.True(l.Length <= width, l));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(180, 320)]
    [InlineData(1920, 1080)]
    public void QuitButton_IsInsideTheWindowAndCentred(int width, int height)
    {
        var button = ContentErrorScreen.QuitButton(width, height);

        Assert.True(button.X >= 0 && button.Y >= 0 && button.X + button.Width <= width && button.Y + button.Height <= height, $"{button.X},{button.Y} {button.Width}x{button.Height}");
        Assert.Equal(width / 2f, button.X + button.Width / 2f, 2);
        Assert.True(button.Height >= 20, "big enough to hit");
    }
}
