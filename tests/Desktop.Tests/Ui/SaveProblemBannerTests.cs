/*
 * Tests the save problem banner on a clock and a failure source that the test controls. Banner
 * passes both as lambdas over the fields _now and _first, so assigning a field changes what an
 * existing banner sees next. The tests call Draw or Update to let the banner notice a failure,
 * then move the clock and read Opacity.
 */
using Stackfire.Desktop.Ui;
using Stackfire.Engine.Logging;
using Stackfire.Engine.Saving;

namespace Stackfire.Desktop.Tests.Ui;

/// <summary>The banner that says progress cannot be saved: once a session, from the first failed write, for a while.</summary>
public sealed class SaveProblemBannerTests
{
    private double _now = 100;
    private WriteFailure? _first;

    /// <summary>
    /// The lambdas read the fields when called, not when the banner is made, so a test may set
    /// _first afterwards.
    /// </summary>
    private SaveProblemBanner Banner() => new(null, () => _now, () => _first);

    [Fact]
    public void Banner_FailureDuringTheSplash_ItsTimeRunsFromTheSplashsEnd()
    {
        var banner = Banner();
        _first = new WriteFailure("/data/SaveData", "Permission denied");
        banner.Draw(540, 960, holding: true);
        _now += 30;
        banner.Draw(540, 960, holding: true);

        // The clock stands at 130 after the hold. Had the time run from the failure at 100, the
        // banner would be gone by now if ShowSeconds is under 30; counted from 130, two seconds
        // remain.
        _now += SaveProblemBanner.ShowSeconds - 2;
        banner.Draw(540, 960);
        Assert.Equal(1f, banner.Opacity);
        // Opacity follows the clock by itself; no further Draw is needed for it to reach zero.
        _now += 2;
        Assert.Equal(0f, banner.Opacity);
    }

    [Fact]
    public void Banner_ShowsFromTheFirstFailure_ForItsTime_ThenFades_AndNeverAgain()
    {
        using var log = Log.Capture();
        var banner = Banner();
        banner.Update();
        Assert.Equal(0f, banner.Opacity);
        Assert.Null(banner.Text);

        _first = new WriteFailure("/data/game_sound_on", "Read-only file system");
        _now = 130;
        banner.Update();
        Assert.Equal("Progress can't be saved: Read-only file system", banner.Text);
        Assert.Equal(1f, banner.Opacity);
        // Half a second before the end the banner is half faded, while the splash test finds it
        // still full two seconds before the end.
        _now = 130 + SaveProblemBanner.ShowSeconds - 0.5;
        Assert.Equal(0.5f, banner.Opacity, 0.001f);
        _now = 130 + SaveProblemBanner.ShowSeconds;
        Assert.Equal(0f, banner.Opacity);

        // A later failure of the session is not told again: the first is kept.
        _first = new WriteFailure("/data/castle_state", "No space left on device");
        _now = 500;
        banner.Update();
        Assert.Equal(0f, banner.Opacity);
        Assert.Equal("Progress can't be saved: Read-only file system", banner.Text);
        // Single also proves that the second failure wrote no line of its own, and the path shows
        // that the line is about the first.
        var line = Assert.Single(log.Lines, l => l.Text.StartsWith("Shown to the player", StringComparison.Ordinal));
        Assert.Contains("/data/game_sound_on", line.Text, StringComparison.Ordinal);
    }
}
