using System.Diagnostics;
using System.Globalization;
using Stackfire.Engine;
using Stackfire.Engine.Time;
using Stackfire.Engine.Video;

namespace Stackfire.Desktop.Hosting;

/// <summary>
/// With <c>--report-startup</c> in the window: when each step of the start-up happened, in seconds after the process
/// started, logged beside the start screen's line. The host marks what only it sees (Main entered, the clock, the
/// window); the rest is read from the runtime after each frame, so a step is dated by the frame it happened in: the
/// frame's start for what the frame's own phases do (the splash's clock, the load, the timer), its end for what it drew.
/// Times are taken on <paramref name="now"/> (any steady clock in seconds) and turned into seconds after process
/// start only when described, so keeping the timeline costs the start-up nothing measurable.
/// </summary>
internal sealed class StartupTimeline(Func<double> now)
{
    private static long s_mainEntered;

    private readonly List<(string Step, double At)> _steps = [];
    private double _frameBegan;
    private bool _firstFrame;
    private VideoPlayer? _splash;
    private bool _splashEnded;
    private bool _loadStarted;
    private bool _activationAllowed;
    private string _firstFramePhases = "";
    private string _gameFramePhases = "";

    /// <summary>True once the game scene's first frame has been seen; no step is added after it.</summary>
    public bool IsComplete { get; private set; }

    public IReadOnlyList<(string Step, double At)> Steps => _steps;

    /// <summary>Called first thing in Main: the earliest moment the program's own code runs.</summary>
    public static void NoteMainEntered() => s_mainEntered = Stopwatch.GetTimestamp();

    /// <summary>A timeline on the stopwatch, with Main's entry already on it when it was noted.</summary>
    public static StartupTimeline ForThisProcess()
    {
        var timeline = new StartupTimeline(StopwatchSeconds);
        if (s_mainEntered != 0)
            timeline.Mark("Main entered", (double)s_mainEntered / Stopwatch.Frequency);
        return timeline;
    }

    /// <summary>Seconds after process start minus <see cref="StopwatchSeconds"/>: what turns this process's stopwatch times into the timeline's.</summary>
    public static double ProcessOffset()
    {
        using var process = Process.GetCurrentProcess();
        return (DateTime.Now - process.StartTime).TotalSeconds - StopwatchSeconds();
    }

    private static double StopwatchSeconds() => (double)Stopwatch.GetTimestamp() / Stopwatch.Frequency;

    public void Mark(string step) => Mark(step, now());

    public void Mark(string step, double at)
    {
        if (!IsComplete)
            _steps.Add((step, at));
    }

    private long _compiledBefore;

    /// <summary>Called right before each frame.</summary>
    public void BeforeFrame()
    {
        _frameBegan = now();
        _compiledBefore = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
    }

    /// <summary>Called right after each frame (drawn): notes the steps the frame took.</summary>
    public void AfterFrame(Runtime runtime)
    {
        if (IsComplete)
            return;
        var drawn = now();
        if (!_firstFrame)
        {
            _firstFrame = true;
            Mark("first start-up frame", _frameBegan);
            Mark("first start-up frame drawn", drawn);
            _firstFramePhases = Phases(runtime.Timings, _compiledBefore);
        }
        if (_splash is null)
        {
            var videos = runtime.Drawables.Videos;
            for (var i = 0; i < videos.Count && _splash is null; i++)
            {
                if (videos[i].IsPlaying)
                {
                    _splash = videos[i];
                    Mark("splash video plays", _frameBegan);
                }
            }
        }
        else if (!_splashEnded && !_splash.IsPlaying && _splash.Progress >= 1f)
        {
            _splashEnded = true;
            Mark("splash video ended", _frameBegan);
        }
        var loads = runtime.Scenes.PendingLoads;
        if (!_loadStarted && loads.Count > 0 && loads[0].BuildIndex > 0)
        {
            _loadStarted = true;
            Mark("game scene load started", _frameBegan);
        }
        if (_loadStarted && !_activationAllowed && loads.Count > 0 && loads[0].AllowSceneActivation)
        {
            _activationAllowed = true;
            Mark("activation allowed", _frameBegan);
        }
        if (runtime.Scenes.ActiveScene.BuildIndex > 0)
        {
            Mark("game scene first frame", _frameBegan);
            Mark("start screen drawn", drawn);
            _gameFramePhases = Phases(runtime.Timings, _compiledBefore);
            IsComplete = true;
        }
    }

    /// <summary>
    /// One line, "Start-up timeline (s after process start): Main entered 0.041, …", each time moved by
    /// <paramref name="offset"/> (<see cref="ProcessOffset"/> for this process's stopwatch).
    /// </summary>
    public string Describe(double offset) =>
        "Start-up timeline (s after process start): "
        + string.Join(", ", _steps.Select(s => string.Create(CultureInfo.InvariantCulture, $"{s.Step} {s.At + offset:0.000}")))
        + (_firstFramePhases.Length > 0 ? "; first start-up frame (ms): " + _firstFramePhases : "")
        + (_gameFramePhases.Length > 0 ? "; game scene first frame (ms): " + _gameFramePhases : "");

    /// <summary>
    /// The phases of the frame just run that took a millisecond or more, the whole frame and the methods the JIT
    /// compiler compiled on the main thread in it: "Scenes 7.1, FirstFrameCalls 25.4, Draw 15.4, frame 71.6, 205 methods compiled".
    /// </summary>
    private static string Phases(FrameTimings timings, long compiledBefore)
    {
        var parts = new List<string>();
        foreach (var stage in Enum.GetValues<FrameStage>())
        {
            if (stage != FrameStage.Frame && timings[stage] >= 1.0)
                parts.Add(string.Create(CultureInfo.InvariantCulture, $"{stage} {timings[stage]:0.0}"));
        }
        parts.Add(string.Create(CultureInfo.InvariantCulture, $"frame {timings[FrameStage.Frame]:0.0}"));
        parts.Add(string.Create(CultureInfo.InvariantCulture, $"{System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - compiledBefore} methods compiled"));
        return string.Join(", ", parts);
    }
}
