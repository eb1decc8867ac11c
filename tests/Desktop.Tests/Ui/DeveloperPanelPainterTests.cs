/*
 * Drives the developer panel through the text it would show, with no window open. Tests register
 * option containers with a Runtime, toggle a DeveloperPanelPainter on that runtime and read Lines
 * or TimingLines back. The Runtime belongs to the test instance, which disposes it, so
 * registrations do not carry over from one test to the next.
 */
using Stackfire.Desktop.Services;
using Stackfire.Desktop.Ui;
using Stackfire.Engine;
using Stackfire.Engine.DeveloperPanel;
using Stackfire.Engine.Services;
using Stackfire.Engine.Time;
using Stackfire.Tests.Shared;

namespace Stackfire.Desktop.Tests.Ui;

public sealed class DeveloperPanelPainterTests : IDisposable
{
    private readonly Runtime _runtime = new(new TestClock());

    /// <summary>
    /// A container with one member of each kind the first test looks for: a property, listed with
    /// its value, and a method, listed in brackets as a button.
    /// </summary>
    public sealed class Options
    {
        [Category("Build")]
        public string Version => "1.2.3";

        [Category("Build")]
        public void Reset() => Resets++;

        public int Resets { get; private set; }
    }

    [Fact]
    public void Toggle_OpensAndCloses_AndListsTheRegisteredOptionsByCategory()
    {
        var options = new Options();
        _runtime.OptionsRegistry.AddContainer(options);
        var panel = new DeveloperPanelPainter(null);
        // Toggle is also what gives the panel its runtime, so it has to come before Lines can list
        // that runtime's options.
        panel.Toggle(_runtime);
        Assert.True(panel.Visible);
        var lines = panel.Lines().ToList();
        Assert.Contains("[Build]", lines);
        Assert.Contains("Version: 1.2.3", lines);
        Assert.Contains("(Reset)", lines);
        panel.Toggle(_runtime);
        Assert.False(panel.Visible);
    }

    [Fact]
    public void Lines_FollowTheRegistry_WhenAContainerIsAddedLater()
    {
        var panel = new DeveloperPanelPainter(null);
        panel.Toggle(_runtime);
        Assert.Empty(panel.Lines());
        // The container is added after the panel opened, so this passes only if Lines reads the
        // registry afresh instead of keeping what it saw at Toggle.
        _runtime.OptionsRegistry.AddContainer(new Options());
        Assert.Contains("(Reset)", panel.Lines());
    }

    [Fact]
    public void Lines_TheGamesDeveloperOptionsOnTheDesktopPlatform_ShowTheBuildsVersion()
    {
        var data = Path.Combine(Path.GetTempPath(), $"stackfire-panel-{Guid.NewGuid():N}");
        using (Platform.Use(new DesktopPlatform(new DesktopPlatformOptions { DataDirectory = data })))
        {
            _runtime.OptionsRegistry.AddContainer(new DeveloperOptions());
            var panel = new DeveloperPanelPainter(null);
            panel.Toggle(_runtime);

            // The expected version is looked up, not written out, so a new version needs no change
            // here. The VersionNumber member is listed under a name split into words.
            Assert.Contains($"Version Number: {RepositoryFiles.BuildVersion()}", panel.Lines());
        }
    }

    [Fact]
    public void TimingLines_AfterFrames_ShowEveryPhaseTheBytesAndHowPhysicsStepped()
    {
        var panel = new DeveloperPanelPainter(null);
        // Before the first Toggle the panel has no runtime to report on, and the list is empty
        // rather than an error.
        Assert.Empty(panel.TimingLines());
        // The frames run while the panel is still closed, so the timings must come from what the
        // runtime recorded, not from what an open panel watched.
        _runtime.StepFrames(3);
        panel.Toggle(_runtime);

        var lines = panel.TimingLines().ToList();

        Assert.Matches(@"^Whole frame: \d+\.\d\d / \d+\.\d\d ms$", lines[0]);
        // Only the labels are compared, since the times differ from run to run. The two leading
        // spaces of the physics sub-phases are part of their labels.
        foreach (var phase in new[] { "Input", "Scene loads", "First-frame calls", "Frame calls", "Timers", "Tweens", "Physics", "  Jitter2 steps", "  Contact calls", "Cameras", "Drawing", "End of frame" })
            Assert.Contains(lines, l => l.StartsWith(phase + ": ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("Allocated: ", StringComparison.Ordinal) && l.EndsWith(" bytes", StringComparison.Ordinal));
        Assert.Contains("Physics steps: 0, one thread", lines);
        Assert.Contains("Frames that dropped physics time: 0", lines);
    }

    public void Dispose() => _runtime.Dispose();
}
