/*
 * Checks how WindowSettings is parsed, written, loaded and saved, and when
 * WindowPlacement.IsReachable accepts a remembered place, all without starting the game. The Parse
 * tests pass bytes and look at the reason given for a refusal. The Load and Save tests work on
 * files in a temporary folder and use Log.Capture to count warnings. An unusable file is expected
 * to give null and a failed save false, each with a warning and not an exception, while a missing
 * file gives null silently.
 */
using System.Text;
using Raylib_cs;
using Stackfire.Desktop.Hosting;
using Stackfire.Engine.Logging;

namespace Stackfire.Desktop.Tests.Hosting;

/// <summary>The window's remembered size, place and fullscreen state: the file's form, read defensively.</summary>
public sealed class WindowSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each row of a theory starts with an empty
    /// folder of its own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stackfire-winset-" + Guid.NewGuid().ToString("N"));

    public WindowSettingsTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The rows show what may vary: x and y may both be absent, fullscreen is then or otherwise
    /// false when left out, the order is free and unknown members are passed over. The last row
    /// sits exactly on the limits, 180 × 320 and ±65536.
    /// </summary>
    [Theory]
    [InlineData("{\"width\":540,\"height\":960,\"x\":370,\"y\":32,\"fullscreen\":false}", 540, 960, 370, 32, false)]
    [InlineData("{\"width\":800,\"height\":1000,\"fullscreen\":true}", 800, 1000, null, null, true)]
    [InlineData("{\"height\":400,\"width\":300}", 300, 400, null, null, false)]
    [InlineData("{\"width\":180,\"height\":320,\"x\":-65536,\"y\":65536, \"unknown\": [1, 2]}", 180, 320, -65536, 65536, false)]
    public void Parse_WhatTheGameWrites_OrCloseToIt_IsRead(string json, int w, int h, int? x, int? y, bool fullscreen)
    {
        var settings = WindowSettings.Parse(Encoding.UTF8.GetBytes(json), out var problem);

        Assert.True(settings is not null, problem);
        Assert.Equal(new WindowSettings(w, h, x, y, fullscreen), settings);
        // The round trip ties ToJson to Parse: a member written in a form Parse refuses, or a
        // missing place written wrongly, would show here.
        Assert.Equal(settings, WindowSettings.Parse(Encoding.UTF8.GetBytes(settings.ToJson()), out _));
    }

    /// <summary>
    /// A place counts only as a pair, so x without y is refused. The last row is well-formed and
    /// its unknown member alone would be accepted; it fails because its objects are nested five
    /// deep, which the parser does not allow.
    /// </summary>
    [Theory]
    [InlineData("", "not JSON")]
    [InlineData("\u00ff\u00fe garbage", "not JSON")]
    [InlineData("[540, 960]", "not a JSON object")]
    [InlineData("{\"width\":540}", "\"height\" is missing")]
    [InlineData("{\"width\":\"540\",\"height\":960}", "\"width\" is not a whole number")]
    [InlineData("{\"width\":540.5,\"height\":960}", "\"width\" is not a whole number")]
    [InlineData("{\"width\":10,\"height\":960}", "\"width\" is not a whole number from 180")]
    [InlineData("{\"width\":540,\"height\":99999999999}", "\"height\" is not a whole number")]
    [InlineData("{\"width\":540,\"height\":960,\"x\":10}", "\"y\" is missing")]
    [InlineData("{\"width\":540,\"height\":960,\"x\":1e9,\"y\":0}", "\"x\" is not a whole number")]
    [InlineData("{\"width\":540,\"height\":960,\"fullscreen\":\"yes\"}", "\"fullscreen\" is not true or false")]
    [InlineData("{\"width\":540,\"height\":960", "not JSON")]
    [InlineData("{\"a\":{\"b\":{\"c\":{\"d\":{\"e\":1}}}},\"width\":540,\"height\":960}", "not JSON")]
    public void Parse_AnythingElse_IsRefusedSayingWhy(string json, string why)
    {
        Assert.Null(WindowSettings.Parse(Encoding.UTF8.GetBytes(json), out var problem));
        Assert.Contains(why, problem, StringComparison.Ordinal);
    }

    [Fact]
    public void Load_GarbageFile_GivesNoSettingsAndOneWarning_NoFileGivesNoneAndNoWarning()
    {
        var path = Path.Combine(_dir, WindowSettings.FileName);
        using var log = Log.Capture();

        Assert.Null(WindowSettings.Load(path));
        File.WriteAllBytes(path, [0x00, 0x01, 0xFF, 0x7B]);
        Assert.Null(WindowSettings.Load(path));

        // Covers both loads above, so the one warning also proves that the missing file caused
        // none.
        var warning = Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains(path, warning.Text, StringComparison.Ordinal);
        Assert.Contains("opens at its default size", warning.Text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("link")]
    [InlineData("huge")]
    public void Load_NotARegularSmallFile_GivesNoSettingsAndOneWarning(string what)
    {
        var path = Path.Combine(_dir, WindowSettings.FileName);
        var elsewhere = Path.Combine(_dir, "elsewhere.json");
        // The link's target holds valid settings, so a refusal in that case can only come from the
        // path being a link.
        File.WriteAllText(elsewhere, new WindowSettings(600, 900, 1, 2, false).ToJson());
        switch (what)
        {
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "link":
                File.CreateSymbolicLink(path, elsewhere);
                break;
            default:
                // Spaces before the closing brace are legal JSON, so it is the length of over
                // 10,000 bytes that gets this file refused, not its content.
                File.WriteAllText(path, "{\"width\":540,\"height\":960," + new string(' ', 10_000) + "}");
                break;
        }
        using var log = Log.Capture();

        Assert.Null(WindowSettings.Load(path));
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);
    }

    [Fact]
    public void Save_ThenLoad_GivesTheSameSettings_AndMakesTheFolder()
    {
        var path = Path.Combine(_dir, "config", "Stackfire", WindowSettings.FileName);

        // The fullscreen argument wins over the record's own value: false goes in here and true is
        // read back.
        Assert.True(new WindowSettings(700, 1100, -20, 40, false).Save(path, fullscreen: true));

        Assert.Equal(new WindowSettings(700, 1100, -20, 40, true), WindowSettings.Load(path));
        // Pins the exact bytes as well, with the order of the members and the closing newline,
        // which a round trip alone would not notice.
        Assert.Equal("{\"width\":700,\"height\":1100,\"x\":-20,\"y\":40,\"fullscreen\":true}\n", File.ReadAllText(path));
    }

    [Theory]
    // Smaller than the minimum (a window system without a window manager ignores it), and beyond the limits.
    [InlineData(100, 100, 370, 32, 180, 320, 370, 32)]
    [InlineData(20000, 960, -70000, 90000, 16384, 960, -65536, 65536)]
    public void Save_AWindowBeyondWhatTheFileTakes_IsStoredWithinItsLimits_AndReadBackWithoutAWarning(int w, int h, int x, int y, int storedW, int storedH, int storedX, int storedY)
    {
        var path = Path.Combine(_dir, WindowSettings.FileName);
        using var log = Log.Capture();

        // Each value is brought to its nearest limit separately: 100 × 100 becomes 180 × 320,
        // while in the second row 20000 becomes 16384 and the height 960 stays. Stored as they
        // came, these values would be refused by Parse at the next start, and the whole file with
        // them.
        Assert.True(new WindowSettings(w, h, x, y, false).Save(path, fullscreen: true));

        Assert.Equal(new WindowSettings(storedW, storedH, storedX, storedY, true), WindowSettings.Load(path));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Save_WhereAFolderWithContentStands_FailsWithOneWarningAndGoesOn()
    {
        var path = Path.Combine(_dir, WindowSettings.FileName);
        // A folder with something in it can be neither overwritten nor simply replaced by a file,
        // so the save has to fail.
        Directory.CreateDirectory(Path.Combine(path, "inside"));
        using var log = Log.Capture();

        Assert.False(new WindowSettings(540, 960, null, null, false).Save(path, fullscreen: false));
        // The second failure comes from another instance and still adds no warning, so the limit
        // of one is not tied to a single settings object.
        Assert.False(new WindowSettings(540, 960, null, null, false).Save(path, fullscreen: false));

        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("Window settings", StringComparison.Ordinal));
    }

    /// <summary>
    /// Touching a screen is not enough. At x = -400, 140 pixels of the top edge remain on the first
    /// screen and it passes; at -500 only 40 remain, and at 1200 only 80, and both fail. At y =
    /// 1010 just 14 rows are left below the top edge, too few as well.
    /// </summary>
    [Theory]
    // A window on the one 1280 × 1024 screen, partly off it, and off it.
    [InlineData(370, 32, 540, 960, true)]
    [InlineData(1000, 500, 540, 960, true)]
    [InlineData(-400, 0, 540, 960, true)]
    [InlineData(1200, 0, 540, 960, false)]
    [InlineData(-500, 0, 540, 960, false)]
    [InlineData(100, 1010, 540, 960, false)]
    [InlineData(100, -20, 540, 960, false)]
    [InlineData(5000, 5000, 540, 960, false)]
    // The second screen, right of the first and lower.
    [InlineData(1400, 300, 540, 960, true)]
    [InlineData(1400, 100, 540, 960, false)]
    public void IsReachable_TheTopEdgeMustBeOnAScreen(int x, int y, int w, int h, bool reachable)
    {
        // The second screen covers x 1280 to 3200 and y 200 to 1280. A window at 1400, 100 reaches
        // into it with its body, but its top edge lies above the screen's upper edge, so it is
        // refused; at 1400, 300 it is accepted.
        Rectangle[] monitors = [new(0, 0, 1280, 1024), new(1280, 200, 1920, 1080)];

        Assert.Equal(reachable, WindowPlacement.IsReachable(new Rectangle(x, y, w, h), monitors));
    }
}
