/*
 * Checks the names and times the start-up timeline records, and the text it makes of them. The
 * timeline reads its time from a field the tests set by hand, while the runtime has its own clock
 * of 0.1 s a step for video playback. Frame ties the two together: it moves the hand-set time,
 * calls BeforeFrame, steps the runtime and calls AfterFrame, in that order. Steps found in a frame
 * carry the time of its start or of its drawing.
 */
using Stackfire.Desktop.Hosting;
using Stackfire.Engine;
using Stackfire.Engine.Scenes;
using Stackfire.Engine.Time;
using Stackfire.Tests.Shared;
using Stackfire.Engine.Video;

namespace Stackfire.Desktop.Tests.Hosting;

public sealed class StartupTimelineTests : IDisposable
{
    private readonly TempScenes _scenes;
    private readonly Runtime _runtime = new(new TestClock(0.1f));
    private readonly StartupTimeline _timeline;
    private double _now;

    public StartupTimelineTests()
    {
        _scenes = new TempScenes(_runtime, TempScenes.EmptyNamed("Startup"), TempScenes.EmptyNamed("Game"));
        // The timeline gets a function and not a value, so it sees each later change of the field.
        _timeline = new StartupTimeline(() => _now);
    }

    public void Dispose()
    {
        _runtime.Dispose();
        _scenes.Dispose();
    }

    /// <summary>One frame that starts at a whole second and is drawn half a second later.</summary>
    private void Frame()
    {
        // From 0 the first frame starts at 1.0 and is drawn at 1.5; rounding 1.5 down and adding 1
        // starts the second at 2.0. Frame n thus starts at n.0 and is drawn at n.5.
        _now = System.Math.Floor(_now) + 1;
        _timeline.BeforeFrame();
        _runtime.Step();
        _now += 0.5;
        _timeline.AfterFrame(_runtime);
    }

    private VideoPlayer Splash(float duration)
    {
        var player = new SceneObject("Splash").AddComponent<VideoPlayer>();
        player.Clip = new VideoClip { Duration = duration };
        player.Play();
        return player;
    }

    [Fact]
    public void AfterFrame_WholeStartup_DatesEachStepByItsFrame()
    {
        _runtime.Scenes.LoadScene(0);
        Frame();
        // At 0.1 s a step, a 0.15 s clip outlasts one frame but not two: it is seen playing in
        // frame 2 and ended in frame 3.
        Splash(0.15f);
        Frame();
        Frame();
        Frame();
        // Started after frame 4, the load is dated by the start of frame 5. It is held through
        // frames 5 and 6, so neither may record the activation.
        var load = _runtime.Scenes.LoadSceneAsync(1);
        load.AllowSceneActivation = false;
        Frame();
        Frame();
        // As the start-up's timer does: allowed during a frame, activated in the next one's scene phase.
        new SceneObject("Allow").AddComponent<AllowActivation>().Load = load;
        Frame();
        Frame();
        // Frame 9 comes after the start screen was drawn at 8.5 and must add no step.
        Frame();

        Assert.Equal(
            [
                ("first start-up frame", 1.0), ("first start-up frame drawn", 1.5), ("splash video plays", 2.0),
                ("splash video ended", 3.0), ("game scene load started", 5.0), ("activation allowed", 7.0),
                ("game scene first frame", 8.0), ("start screen drawn", 8.5),
            ],
            _timeline.Steps);
        Assert.True(_timeline.IsComplete);
    }

    [Fact]
    public void AfterFrame_ForcedStartBeforeTheVideoEnds_HasNoVideoEnd()
    {
        _runtime.Scenes.LoadScene(0);
        Frame();
        // A 60 s clip cannot end within the few 0.1 s frames of this test, so the game scene takes
        // over while it still plays.
        Splash(60f);
        Frame();
        _runtime.Scenes.LoadSceneAsync(1);
        Frame();
        Frame();

        Assert.DoesNotContain(_timeline.Steps, s => s.Step == "splash video ended");
        // A load allowed from its start is allowed in the frame that starts it.
        Assert.Equal(["first start-up frame", "first start-up frame drawn", "splash video plays", "game scene load started",
            "activation allowed", "game scene first frame", "start screen drawn"], _timeline.Steps.Select(s => s.Step));
    }

    [Fact]
    public void Mark_AfterTheStartScreen_IsIgnored()
    {
        _runtime.Scenes.LoadScene(0);
        Frame();
        _runtime.Scenes.LoadScene(1);
        Frame();
        // The list is complete by now, so neither the explicit mark nor another whole frame may
        // lengthen it.
        var count = _timeline.Steps.Count;

        _timeline.Mark("late");
        Frame();

        Assert.Equal(count, _timeline.Steps.Count);
    }

    /// <summary>
    /// Allows the held load from inside a runtime step, which test code between two frames cannot
    /// do. Load is set only after the component has been added, hence the null check.
    /// </summary>
    private sealed class AllowActivation : Component
    {
        public SceneLoadOperation? Load { get; set; }

        protected override void OnFrame()
        {
            if (Load is not null)
                Load.AllowSceneActivation = true;
        }
    }

    [Fact]
    public void Describe_AfterGameSceneFrame_GivesBothFirstFramesPhases()
    {
        _runtime.Scenes.LoadScene(0);
        Frame();
        _runtime.Scenes.LoadScene(1);
        Frame();

        // Timings and method counts differ from run to run, so only their form is checked. The
        // closing anchor requires the two frame reports to end the text.
        Assert.Matches(
            @"; first start-up frame \(ms\): (\w+ \d+\.\d, )*frame \d+\.\d, \d+ methods compiled; game scene first frame \(ms\): (\w+ \d+\.\d, )*frame \d+\.\d, \d+ methods compiled$",
            _timeline.Describe(0));
    }

    [Theory]
    [InlineData(0.0, "Start-up timeline (s after process start): window open 1.250")]
    [InlineData(-1.0, "Start-up timeline (s after process start): window open 0.250")]
    public void Describe_Offset_MovesEveryTime(double offset, string expected)
    {
        // The offset is added to each recorded time: 1.25 with -1.0 is printed as 0.250.
        _now = 1.25;
        _timeline.Mark("window open");
        Assert.Equal(expected, _timeline.Describe(offset));
    }
}
