using System.Globalization;
using Stackfire.EndToEnd.Tests.Harness;
using static Stackfire.EndToEnd.Tests.Harness.DataFolderFiles;

namespace Stackfire.EndToEnd.Tests.Headless;

/// <summary>
/// The start-up of the real executable seen through its data folder, stopped at moments around the
/// splash's end and the game scene's activation (headless frames are 1/60 s of the game clock): nothing
/// is stored while the splash plays; once the game scene starts loading, the "SaveData" store is loaded,
/// the user id made and analytics initialised; only after the activation wait does the game scene run
/// and store its first keys and report level 1.
/// </summary>
public sealed class StartupPhasesTests : IDisposable
{
    private const double Margin = 0.1;
    private static readonly ShippedContent s_content = ShippedContent.Instance;
    private readonly TempFolder _root = new("e2e-startup");

    public enum Phase
    {
        Splash,
        AnalyticsBeforeActivation,
        GameSceneActive,
    }

    [Theory]
    [InlineData(Phase.Splash)]
    [InlineData(Phase.AnalyticsBeforeActivation)]
    [InlineData(Phase.GameSceneActive)]
    public void Launch_StoppedInAPhase_DataFolderShowsOnlyThatPhasesWork(Phase phase)
    {
        var seconds = phase switch
        {
            Phase.Splash => s_content.LoadStartSeconds - Margin,
            Phase.AnalyticsBeforeActivation => s_content.LoadStartSeconds + s_content.ActivationWaitSeconds - Margin,
            _ => s_content.LoadStartSeconds + s_content.ActivationWaitSeconds + Margin,
        };
        var frames = (int)Math.Round(seconds * 60);
        var data = _root.Sub("data");
        var launch = HeadlessLaunch.Run(data, _root.Sub("run.log"), "--frames", frames.ToString(CultureInfo.InvariantCulture));
        Assert.True(launch.ExitCode == 0, launch.Output);
        Assert.Contains($"[info] Headless run ended ({frames} frames run)", launch.LogLines[^1], StringComparison.Ordinal);

        var files = Directory.Exists(data) ? Directory.GetFiles(data).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList() : [];
        switch (phase)
        {
            case Phase.Splash:
                Assert.Empty(files);
                break;
            case Phase.AnalyticsBeforeActivation:
                Assert.Equal(["Analytics", "SaveData", "analytics_events.jsonl"], files);
                Assert.Equal(["SetCustomId", "Initialize"], GameAnalyticsCalls(data));
                break;
            default:
                Assert.Contains("game_sound_on", files);
                Assert.Equal(KeyBytes("true"), File.ReadAllBytes(Path.Combine(data, "game_sound_on")));
                Assert.Equal(["SetCustomId", "Initialize", "NewProgressionEvent Start 1"], GameAnalyticsCalls(data));
                break;
        }
    }

    private static List<string> GameAnalyticsCalls(string data) =>
        [.. Events(data).Where(e => e.Client == "GameAnalytics").Select(e => e.Call == "NewProgressionEvent" ? $"{e.Call} {e.Text("status")} {e.Text("progression01")}" : e.Call)];

    public void Dispose() => _root.Dispose();
}
