/*
 * Follows single fingers from touch-down to lift through the Touch part of a Runtime, and checks
 * how they press UI buttons. Tests queue presses, moves and releases on a synthetic source and
 * then step frames; Record, subscribed in the constructor, notes every finger update with its
 * frame number, and the assertions compare those notes. Input queued before a step is not merged:
 * a press and a release of the same finger reach the game in separate frames.
 */
using System.Numerics;
using Stackfire.Engine.Input;
using Stackfire.Engine.Logging;
using Stackfire.Engine.Scenes;
using Stackfire.Engine.Time;
using Stackfire.Engine.UI;

namespace Stackfire.Engine.Tests.Input;

public sealed class TouchInputTests : IDisposable
{
    private readonly Runtime _runtime = new(new TestClock());
    private readonly SyntheticTouchSource _source = new();
    /// <summary>
    /// Holds plain values taken at the time of each update, so the assertions can look back at
    /// earlier frames after the finger has moved on or lifted.
    /// </summary>
    private readonly List<(long Frame, int Index, Vector2 Position, Vector2 Delta, bool Down, bool Up, bool StartedOverUI, bool OverUI)> _reports = [];

    public TouchInputTests()
    {
        _runtime.Input.AddSource(_source);
        // Subscribed as a named method rather than a lambda, so that a test can take it off again.
        _runtime.Touch.FingerUpdate += Record;
    }

    public void Dispose() => _runtime.Dispose();

    private void Record(Finger f) =>
        _reports.Add((_runtime.Time.FrameCount, f.Index, f.ScreenPosition, f.ScreenDelta, f.IsDown, f.IsUp, f.StartedOverUI, f.IsOverUI));

    /// <summary>A 400 × 200 button in the middle of the reference-size window.</summary>
    private UIButton Button()
    {
        var canvas = new SceneObject("Canvas").AddComponent<UICanvas>();
        var o = new SceneObject("Button", canvas.SceneObject);
        var rect = o.AddComponent<UIRect>();
        rect.Size = new Vector2(400f, 200f);
        o.AddComponent<UIImage>();
        return o.AddComponent<UIButton>();
    }

    /// <summary>
    /// The button spans x 340 to 740 and y 860 to 1060, so this point is its centre and the next
    /// one lies well outside it.
    /// </summary>
    private static readonly Vector2 s_onButton = new(540f, 960f);
    private static readonly Vector2 s_offButton = new(540f, 1500f);

    [Fact]
    public void FingerUpdate_HeldThreeFrames_ReportedOncePerFrameFromDownToLift()
    {
        _source.Press(0, new Vector2(100f, 100f));
        _runtime.Step();
        _source.Move(0, new Vector2(110f, 100f));
        _runtime.Step();
        _source.Move(0, new Vector2(130f, 90f));
        _runtime.Step();
        _source.Release(0);
        _runtime.Step();
        // Two idle frames after the lift must add no updates.
        _runtime.StepFrames(2);

        Assert.Equal([0L, 1L, 2L, 3L], _reports.Select(r => r.Frame));
        Assert.Equal([true, false, false, false], _reports.Select(r => r.Down));
        Assert.Equal([false, false, false, true], _reports.Select(r => r.Up));
        // Each delta is the step from the previous frame, as in (130, 90) − (110, 100) = (20,
        // −10). The touch-down and the lift have none.
        Assert.Equal([Vector2.Zero, new Vector2(10f, 0f), new Vector2(20f, -10f), Vector2.Zero], _reports.Select(r => r.Delta));
        Assert.Equal(new Vector2(130f, 90f), _reports[^1].Position);
        Assert.Empty(_runtime.Touch.Fingers);
    }

    [Fact]
    public void Finger_TouchesDownOverButtonAndSlidesOff_StartedOverUIForItsWholeLife()
    {
        Button();
        _source.Drag(0, s_onButton, s_offButton, frames: 4);

        _runtime.StepFrames(8);

        // A drag of four frames gives six updates: the touch-down, four moves and the lift.
        Assert.Equal(6, _reports.Count);
        Assert.All(_reports, r => Assert.True(r.StartedOverUI));
        Assert.True(_reports[0].OverUI);
        Assert.False(_reports[^1].OverUI);
    }

    [Fact]
    public void Finger_TouchesDownElsewhereAndSlidesOntoButton_NeverStartedOverUI()
    {
        Button();
        _source.Drag(0, s_offButton, s_onButton, frames: 2);

        _runtime.StepFrames(5);

        Assert.All(_reports, r => Assert.False(r.StartedOverUI));
        // Ending on the button sets IsOverUI but leaves StartedOverUI false, as that is settled at
        // the touch-down.
        Assert.True(_reports[^1].OverUI);
    }

    /// <summary>
    /// The factor is 200 divided by the device's density, so at 400 the delta (30, −12) becomes
    /// (15, −6). A density of 0 leaves the movement unscaled.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(200f, 1f)]
    [InlineData(400f, 0.5f)]
    [InlineData(100f, 2f)]
    public void ScaledDelta_DeviceDensity_ScalesByReferenceOverDevice(float dpi, float factor)
    {
        _runtime.Touch.ScreenDpi = dpi;
        _source.Press(0, Vector2.Zero);
        _runtime.Step();
        _source.Move(0, new Vector2(30f, -12f));
        _runtime.Step();

        Assert.Equal(new Vector2(30f, -12f) * factor, _runtime.Touch.GetFinger(0)!.ScaledDelta);
    }

    [Fact]
    public void TwoFingers_MovingTogether_BothReportedInTheSameFrameWithTheirOwnIndex()
    {
        // Indexes follow the order of touching down, not the source's ids: 7 gets index 0 and 3
        // gets index 1.
        _source.Press(7, new Vector2(10f, 10f));
        _source.Press(3, new Vector2(500f, 10f));
        _runtime.Step();
        Assert.Equal(2, _runtime.Touch.TouchCount);
        _source.Release(7);
        _runtime.Step();
        Assert.Equal(1, _runtime.Touch.TouchCount);
        // Index 0 is free after the lift, so id 9 takes it over while the other finger keeps index
        // 1.
        _source.Press(9, new Vector2(20f, 20f));
        _runtime.Step();

        Assert.Equal([(0L, 0), (0L, 1), (1L, 0), (1L, 1), (2L, 0), (2L, 1)], _reports.Select(r => (r.Frame, r.Index)));
        Assert.Equal(new Vector2(20f, 20f), _runtime.Touch.GetFinger(0)!.ScreenPosition);
    }

    [Fact]
    public void Tap_PressedAndReleasedBeforeAnyFrame_StillTouchesDownThenLifts()
    {
        // Both calls come before the first step, yet the touch must not be lost: it is down in
        // frame 0 and lifts in frame 1.
        _source.Press(0, s_offButton);
        _source.Release(0);

        _runtime.StepFrames(3);

        Assert.Equal([(0L, true, false), (1L, false, true)], _reports.Select(r => (r.Frame, r.Down, r.Up)));
    }

    [Fact]
    public void Release_ThenPressSameIdBeforeAFrame_LiftsFirstThenTouchesDownAgain()
    {
        _source.Press(0, s_offButton);
        _runtime.Step();
        // The lift takes frame 1 and the new touch-down waits for frame 2, so the game never sees
        // the finger jump to the other point.
        _source.Release(0);
        _source.Press(0, s_onButton);

        _runtime.StepFrames(2);

        Assert.Equal([(0L, true, false), (1L, false, true), (2L, true, false)], _reports.Select(r => (r.Frame, r.Down, r.Up)));
    }

    // Where the finger touches down and where it lifts, and whether the button clicks.
    [Theory]
    [InlineData(true, true, true, 1)]
    [InlineData(true, false, true, 0)]
    [InlineData(false, true, true, 0)]
    [InlineData(true, true, false, 0)]
    public void Button_PressAndLift_ClicksOnlyWhenBothOverTheClickableButton(bool downOn, bool upOn, bool interactable, int clicks)
    {
        var button = Button();
        button.Interactable = interactable;
        var count = 0;
        button.AddListener(() => count++);

        _source.Press(0, downOn ? s_onButton : s_offButton);
        _runtime.Step();
        // A press is taken only at the touch-down and only by an interactable button.
        Assert.Equal(downOn && interactable, button.IsPressed);
        // When both flags agree this moves the finger to where it already is, so the rows differ
        // only in positions, not in the number of frames.
        _source.Move(0, upOn ? s_onButton : s_offButton);
        _runtime.Step();
        _source.Release(0);
        _runtime.Step();

        Assert.Equal(clicks, count);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void FingerUpdate_FaultyHandler_IsLoggedAndTheOthersStillRun()
    {
        using var log = Log.Capture();
        var after = 0;
        _runtime.Touch.FingerUpdate += _ => throw new InvalidOperationException("boom");
        _runtime.Touch.FingerUpdate += _ => after++;
        _source.Tap(0, s_offButton);

        _runtime.StepFrames(2);

        // The tap causes two updates, down and lift. The handler behind the faulty one runs for
        // both, and each failure is logged, so a handler that throws is not removed.
        Assert.Equal(2, after);
        Assert.Equal(2, log.Texts(LogLevel.Error).Count(t => t.Contains("boom", StringComparison.Ordinal)));
    }

    [Fact]
    public void FingerUpdate_Unsubscribed_ReportsNoMore()
    {
        _source.Press(0, s_offButton);
        _runtime.Step();
        _runtime.Touch.FingerUpdate -= Record;
        // The finger is still held during these frames, so a handler left subscribed would have
        // added to the list.
        _runtime.StepFrames(2);

        Assert.Single(_reports);
        Assert.Equal(0, _runtime.Touch.FingerUpdateSubscribers);
    }
}
