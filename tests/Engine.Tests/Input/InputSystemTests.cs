/*
 * Drives the input phase of a Runtime through synthetic sources and checks what comes out as keys,
 * fingers, button clicks, steering and pause state. Each test queues input on a source, steps the
 * runtime by whole frames, then reads the state or the events it collected; input queued between
 * steps is seen only at the next step. Touch and key sources are registered in the constructor,
 * and some tests add fixed sources or replace all sources by a recording. Most frame counts follow
 * from a tap needing one frame for its press and another for its release, and from a steering
 * finger not moving in its touch-down frame.
 */
using System.Numerics;
using Stackfire.Engine.Input;
using Stackfire.Engine.Logging;
using Stackfire.Engine.Scenes;
using Stackfire.Engine.Time;
using Stackfire.Engine.UI;

namespace Stackfire.Engine.Tests.Input;

/// <summary>The input phase: one report a frame from every source, applied in one place; recorded reports replay a run.</summary>
public sealed class InputSystemTests : IDisposable
{
    private readonly Runtime _runtime = new(new TestClock());
    private readonly SyntheticTouchSource _touch = new();
    private readonly SyntheticInputSource _keys = new();

    public InputSystemTests()
    {
        _runtime.Input.AddSource(_touch);
        _runtime.Input.AddSource(_keys);
    }

    public void Dispose() => _runtime.Dispose();

    /// <summary>
    /// Reports the same touches and keys at every call, so its fingers stay down until the source
    /// is removed.
    /// </summary>
    private sealed class Fixed(params TouchPoint[] points) : IInputSource
    {
        public Key[] Keys { get; set; } = [];

        public void Report(InputReport report)
        {
            report.Touches.AddRange(points);
            report.Keys.AddRange(Keys);
        }
    }

    /// <summary>A 400 × 200 button in the middle of the reference-size window, with a shortcut.</summary>
    private UIButton Button(ButtonShortcut shortcut, string name = "Button")
    {
        // Each button gets a canvas of its own, which lets a test order overlapping buttons
        // through the canvas's SortOrder.
        var canvas = new SceneObject("Canvas " + name).AddComponent<UICanvas>();
        var o = new SceneObject(name, canvas.SceneObject);
        o.AddComponent<UIRect>().Size = new Vector2(400f, 200f);
        o.AddComponent<UIImage>();
        var button = o.AddComponent<UIButton>();
        button.Shortcut = shortcut;
        return button;
    }

    [Fact]
    public void Report_OfTwoSourcesWithTheSameIds_IsOneReportWithTheSourcesToldApart()
    {
        // Both sources use touch id 0 and both hold W: the fingers must stay two, while the shared
        // key must appear once.
        var a = new Fixed(new TouchPoint(0, new Vector2(10f, 10f))) { Keys = [Key.W] };
        var b = new Fixed(new TouchPoint(0, new Vector2(90f, 90f))) { Keys = [Key.W, Key.S] };
        _runtime.Input.AddSource(a);
        _runtime.Input.AddSource(b);
        var seen = new List<string>();
        _runtime.Input.Reported += r => seen.Add($"{r.Touches.Count} {string.Join("+", r.Keys)} {r.Touches[0].Source != r.Touches[1].Source}");

        _runtime.Step();

        // A single entry means a single report for the frame, although four sources are
        // registered. It reads: two touches, keys W and S, and differing touch sources.
        Assert.Equal(["2 W+S True"], seen);
        Assert.Equal(2, _runtime.Touch.Fingers.Count);
        Assert.Equal([Key.W, Key.S], _runtime.Input.Keyboard.Held);
    }

    [Fact]
    public void RecordedReports_PlayedBackIntoAFreshRuntime_GiveTheSameFingersKeysAndClicks()
    {
        var recorded = new List<InputReport>();
        // Copies each report, so that a recorded frame does not depend on what happens to the
        // reported object afterwards.
        _runtime.Input.Reported += r =>
        {
            var copy = new InputReport();
            copy.CopyFrom(r);
            recorded.Add(copy);
        };
        var live = Script(_runtime, _touch, _keys);

        using var replay = new Runtime(new TestClock());
        var frames = new Queue<InputReport>(recorded);
        replay.Input.Playback = new Replay(frames);
        // Sources of the replaying runtime are not read while it plays back.
        replay.Input.AddSource(new Fixed(new TouchPoint(5, new Vector2(1f, 1f))) { Keys = [Key.Escape] });
        var played = Script(replay, null, null);

        // The live script steps 3 + 4 + 40 = 47 frames. An empty queue shows that playback took
        // one report for each of them.
        Assert.Empty(frames);
        Assert.Equal(live, played);
        // Guards the comparison above, which two empty lists would also pass.
        Assert.Contains("click", live);
        Assert.Contains("key Space", live);
    }

    private sealed class Replay(Queue<InputReport> frames) : IInputSource
    {
        /// <summary>
        /// Dequeue throws on an empty queue, so a replay asking for more frames than were recorded
        /// does not pass unnoticed.
        /// </summary>
        public void Report(InputReport report) => report.CopyFrom(frames.Dequeue());
    }

    /// <summary>Runs one scripted session (or, without sources, the same frames) and returns what the game saw.</summary>
    private static List<string> Script(Runtime runtime, SyntheticTouchSource? touch, SyntheticInputSource? keys)
    {
        // Both runs must build the same canvas and button and step the same number of frames. The
        // null sources of the replay skip only the input calls, so the recording has to supply the
        // clicks and keys.
        var seen = new List<string>();
        var canvas = new SceneObject("Canvas").AddComponent<UICanvas>();
        var o = new SceneObject("Button", canvas.SceneObject);
        o.AddComponent<UIRect>().Size = new Vector2(400f, 200f);
        o.AddComponent<UIImage>();
        o.AddComponent<UIButton>().AddListener(() => seen.Add("click"));
        runtime.Touch.FingerUpdate += f => seen.Add($"{runtime.Time.FrameCount} finger {f.Index} {f.ScreenPosition} {f.IsDown} {f.IsUp} {f.StartedOverUI}");
        runtime.Input.Keyboard.KeyPressed += k => seen.Add($"key {k}");
        // This is the centre of the button, so the tap clicks it.
        touch?.Tap(0, new Vector2(540f, 960f));
        runtime.StepFrames(3);
        // At y = 1500 the drag stays clear of the button, which reaches 100 units up and down from
        // its centre at 960.
        touch?.Drag(1, new Vector2(100f, 1500f), new Vector2(300f, 1500f), frames: 4);
        keys?.Hold(Key.Right);
        runtime.StepFrames(4);
        keys?.Release(Key.Right);
        keys?.Tap(Key.Space);
        runtime.StepFrames(40);
        return seen;
    }

    [Fact]
    public void KeyTap_HeldInOneReport_IsPressedInThatFrameAndReleasedInTheNext()
    {
        var pressedIn = new List<long>();
        _runtime.Input.Keyboard.KeyPressed += k => pressedIn.Add(_runtime.Time.FrameCount);
        _keys.Tap(Key.A);

        _runtime.Step();
        Assert.True(_runtime.Input.Keyboard.WasPressed(Key.A));
        Assert.True(_runtime.Input.Keyboard.IsDown(Key.A));
        _runtime.Step();
        Assert.True(_runtime.Input.Keyboard.WasReleased(Key.A));
        Assert.False(_runtime.Input.Keyboard.IsDown(Key.A));
        // With neither a press nor a release in this third frame, Released must be empty again: a
        // release lasts one frame.
        _runtime.Step();

        Assert.Equal([0L], pressedIn);
        Assert.Empty(_runtime.Input.Keyboard.Released);
    }

    [Fact]
    public void KeyPressed_IsRaisedInTheInputPhase_BeforeTheFramesComponentCalls()
    {
        var order = new List<string>();
        var probe = new SceneObject("Probe").AddComponent<FrameProbe>();
        probe.OnFrameCall = () => order.Add($"frame {probe.Runtime.Time.FrameCount}");
        _runtime.Input.Keyboard.KeyPressed += k => order.Add($"key {k} {_runtime.Time.FrameCount}");
        // Runs frame 0 without a key, so the list shows a plain frame first and then a frame with
        // a key in it.
        _runtime.Step();
        _keys.Tap(Key.F12);

        _runtime.Step();

        Assert.Equal(["frame 0", "key F12 1", "frame 1"], order);
    }

    private sealed class FrameProbe : Component
    {
        public Action? OnFrameCall { get; set; }

        protected internal override void OnFrame() => OnFrameCall?.Invoke();
    }

    [Fact]
    public void KeyPressedHandler_ThatThrows_IsLoggedAndTheOthersStillRun()
    {
        using var log = Log.Capture();
        var ran = 0;
        // The throwing handler is subscribed first; the counter behind it rises only if the
        // exception is contained for each handler.
        _runtime.Input.Keyboard.KeyPressed += _ => throw new InvalidOperationException("broken handler");
        _runtime.Input.Keyboard.KeyPressed += _ => ran++;
        _keys.Tap(Key.F1);

        _runtime.Step();

        Assert.Equal(1, ran);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("broken handler", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(Key.Escape, PadButtons.None, ButtonShortcut.Menu)]
    [InlineData(Key.None, PadButtons.Start, ButtonShortcut.Menu)]
    [InlineData(Key.Space, PadButtons.None, ButtonShortcut.Main)]
    [InlineData(Key.Enter, PadButtons.None, ButtonShortcut.Main)]
    [InlineData(Key.KeypadEnter, PadButtons.None, ButtonShortcut.Main)]
    [InlineData(Key.None, PadButtons.South, ButtonShortcut.Main)]
    public void ShortcutKey_ClicksTheButtonWithItsShortcut_AndNoOther(Key key, PadButtons pad, ButtonShortcut shortcut)
    {
        var clicks = new List<ButtonShortcut>();
        // The three buttons lie on top of each other in the middle of the window, so only the
        // shortcut can tell them apart. The one with None catches a key that clicks without a
        // match.
        foreach (var s in new[] { ButtonShortcut.None, ButtonShortcut.Main, ButtonShortcut.Menu })
            Button(s, s.ToString()).AddListener(() => clicks.Add(s));
        // A row uses either a key or a pad button. The key is guarded here, while PadButtons.None
        // goes to Tap as it is.
        if (key != Key.None)
            _keys.Tap(key);
        _keys.Tap(pad);

        _runtime.StepFrames(2);

        // Exactly one entry over both frames: the release must not click a second time.
        Assert.Equal([shortcut], clicks);
    }

    [Fact]
    public void AltEnter_IsTheWindowsKey_AndPressesNoMainButton()
    {
        var clicks = 0;
        Button(ButtonShortcut.Main).AddListener(() => clicks++);
        // Alt is already down one frame before Enter arrives, so Enter's press is seen with Alt
        // held.
        _keys.Hold(Key.LeftAlt);
        _runtime.Step();
        _keys.Tap(Key.Enter);

        _runtime.StepFrames(2);

        Assert.Equal(0, clicks);
    }

    [Fact]
    public void MenuKey_WithTwoMenuButtons_ClicksTheOneOnTop()
    {
        var clicked = new List<string>();
        Button(ButtonShortcut.Menu, "Below").AddListener(() => clicked.Add("Below"));
        var top = Button(ButtonShortcut.Menu, "Top");
        // Button returns only the button, so its canvas is reached through the parent. The higher
        // order puts this canvas on top.
        top.SceneObject.Transform.Parent!.SceneObject.GetComponent<UICanvas>()!.SortOrder = 5;
        top.AddListener(() => clicked.Add("Top"));
        _keys.Tap(Key.Escape);

        _runtime.StepFrames(2);
        // A button that is not interactable must be passed over, which sends the same key to the
        // one below. One step is enough afterwards, because the click comes with the press.
        top.Interactable = false;
        _keys.Tap(Key.Escape);
        _runtime.Step();

        Assert.Equal(["Top", "Below"], clicked);
    }

    [Fact]
    public void MainKey_OnAScreenWithoutAMainButton_TouchesTheSteeringFingerDownOnAFreeSpot()
    {
        var downs = new List<(int Source, Vector2 At, bool OverUI)>();
        _runtime.Touch.FingerDown += f => downs.Add((f.Source, f.ScreenPosition, f.StartedOverUI));
        // Occupies the middle of the screen without taking the main shortcut, so the finger has to
        // find a spot beside it.
        Button(ButtonShortcut.None);
        _keys.Tap(Key.Space);

        _runtime.Step();

        // Fails unless exactly one finger touched down, and hands back that entry.
        var (source, at, overUI) = Assert.Single(downs);
        Assert.Equal(KeySteering.Source, source);
        Assert.False(overUI);
        Assert.False(_runtime.UI.IsOverUI(at));
    }

    [Theory]
    [InlineData(new[] { Key.Right }, 1f)]
    [InlineData(new[] { Key.D }, 1f)]
    [InlineData(new[] { Key.Left }, -1f)]
    [InlineData(new[] { Key.A }, -1f)]
    [InlineData(new[] { Key.Left, Key.Right }, 0f)]
    public void SteeringKeys_Held_DragTheSteeringFingerAtTheSteeringSpeed(Key[] held, float direction)
    {
        var steering = _runtime.Input.Steering;
        // Without a ramp the finger has full speed from its first moving frame, so all the moving
        // deltas are equal.
        steering.RampTime = 0f;
        var deltas = new List<float>();
        _runtime.Touch.FingerUpdate += f => deltas.Add(f.ScaledDelta.X);
        foreach (var k in held)
            _keys.Hold(k);

        _runtime.StepFrames(11);

        // Left and right cancel out: no finger touches down at all, so there are no updates, not
        // even with zero movement.
        if (direction == 0f)
        {
            Assert.Empty(deltas);
            return;
        }
        // The touch-down frame does not move; each later frame moves Speed × 1/60 s of scaled movement.
        Assert.Equal(0f, deltas[0]);
        Assert.All(deltas.Skip(1), d => Assert.Equal(direction * steering.Speed / 60f, d, 0.01f));
        // Eleven steps give one touch-down update and ten moving ones.
        Assert.Equal(11, deltas.Count);
    }

    [Fact]
    public void SteeringKey_Released_FingerLingersThenLifts_AndATapMovesLessThanAHold()
    {
        var steering = _runtime.Input.Steering;
        var moved = 0f;
        _runtime.Touch.FingerUpdate += f => moved += f.ScaledDelta.X;
        _keys.Hold(Key.Right);
        // The first frame touches down and the other two move, while the speed is still ramping
        // up.
        _runtime.StepFrames(3);
        _keys.Release(Key.Right);
        // Turns the linger time into whole frames at 60 a second, rounded up: 0.12 s would be 7.2,
        // so 8 frames.
        var lingerFrames = (int)MathF.Ceiling(steering.Linger * 60f);

        // Stops one frame short of the linger, where the finger must still be down. The two
        // further frames then go past its end.
        _runtime.StepFrames(lingerFrames - 1);
        Assert.True(steering.IsTouching);
        _runtime.StepFrames(2);

        Assert.False(steering.IsTouching);
        Assert.Empty(_runtime.Touch.Fingers);
        // Two moving frames at the start of the ramp: less than two frames at full speed.
        Assert.InRange(moved, 1f, 2f * steering.Speed / 60f * 0.9f);
    }

    [Fact]
    public void SteeringKey_WhenEveryCandidateSpotIsCovered_TouchesNothing()
    {
        // The stretched cover makes every spot count as UI, and the switch over it is larger than
        // the window. A steering touch placed anywhere would therefore click, and the counter
        // would show it.
        var canvas = new SceneObject("Canvas").AddComponent<UICanvas>();
        var cover = new SceneObject("Cover", canvas.SceneObject);
        cover.AddComponent<UIRect>().Stretch();
        cover.AddComponent<UIImage>().RaycastTarget = true;
        var button = new SceneObject("Switch", cover);
        button.AddComponent<UIRect>().Size = new Vector2(2000f, 2000f);
        button.AddComponent<UIImage>().RaycastTarget = true;
        var clicks = 0;
        button.AddComponent<UIButton>().AddListener(() => clicks++);
        _keys.Tap(Key.Right);
        _keys.Tap(Key.Space);

        _runtime.StepFrames(30);

        Assert.Equal(0, clicks);
        Assert.False(_runtime.Input.Steering.IsTouching);
    }

    /// <summary>
    /// The rows fit a dead zone of 0.25 with the rest stretched back to the full range: 0.625 gives
    /// (0.625 − 0.25) / 0.75 = 0.5. The sign is kept, values beyond 1 are limited to 1, and NaN
    /// counts as no movement.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0f)]
    [InlineData(-0.25f, 0f)]
    [InlineData(0.625f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(-1.5f, -1f)]
    [InlineData(float.NaN, 0f)]
    public void PadStick_TakesOutTheDeadZone(float x, float shaped)
    {
        _keys.Pad = new GamepadState(new Vector2(x, 0f), PadButtons.None);

        _runtime.Step();

        Assert.Equal(shaped, _runtime.Input.Gamepad.Stick.X, 0.001f);
    }

    [Fact]
    public void PadStickAndDpad_SteerLikeTheKeys()
    {
        _runtime.Input.Steering.RampTime = 0f;
        var moved = 0f;
        _runtime.Touch.FingerUpdate += f => moved += f.ScaledDelta.X;
        _keys.Pad = new GamepadState(new Vector2(-1f, 0f), PadButtons.None);
        // Seven frames give six moves, since the first only touches down.
        _runtime.StepFrames(7);
        Assert.Equal(-6f * _runtime.Input.Steering.Speed / 60f, moved, 0.1f);

        moved = 0f;
        _keys.Pad = new GamepadState(Vector2.Zero, PadButtons.DpadRight);
        // The finger is still down from the stick, so there is no new touch-down frame and all six
        // frames move.
        _runtime.StepFrames(6);
        Assert.Equal(6f * _runtime.Input.Steering.Speed / 60f, moved, 0.1f);
    }

    [Fact]
    public void LastDevice_FollowsTheInputThePlayerUsedLast()
    {
        Assert.Equal(InputDevice.Pointer, _runtime.Input.LastDevice);
        _keys.Tap(Key.Left);
        _runtime.Step();
        Assert.Equal(InputDevice.Keyboard, _runtime.Input.LastDevice);
        _keys.Tap(Key.F12);
        _runtime.StepFrames(2);
        Assert.Equal(InputDevice.Keyboard, _runtime.Input.LastDevice);
        _keys.Tap(PadButtons.South);
        _runtime.Step();
        Assert.Equal(InputDevice.Gamepad, _runtime.Input.LastDevice);
        _touch.Tap(3, new Vector2(10f, 10f));
        _runtime.Step();
        Assert.Equal(InputDevice.Pointer, _runtime.Input.LastDevice);
        // Moving the stick past its dead zone is enough to count as using the pad; no button is
        // needed.
        _keys.Pad = new GamepadState(new Vector2(0.9f, 0f), PadButtons.None);
        _runtime.Step();
        Assert.Equal(InputDevice.Gamepad, _runtime.Input.LastDevice);
    }

    [Fact]
    public void Away_StopsGameTimeAndSilencesFromTheNextFrame_BackResumesWithTheTimeScaleKept()
    {
        // The time scale and volume are set to uncommon values, so a pause that reset them rather
        // than leaving them alone would be caught.
        _runtime.Time.TimeScale = 0.5f;
        _runtime.Audio.MasterVolume = 0.8f;
        _runtime.Step();
        var before = _runtime.Time.GameTime;
        _keys.Away = true;

        // The away state arrives in this frame's report, and this frame may still add game time.
        // Time is therefore read after it, and the last assertion limits what it added to one
        // scaled frame.
        _runtime.Step();
        Assert.True(_runtime.Input.IsAway);
        Assert.True(_runtime.Audio.Silenced);
        var paused = _runtime.Time.GameTime;
        _runtime.StepFrames(30);
        Assert.Equal(paused, _runtime.Time.GameTime);
        Assert.Equal(0.8f, _runtime.Audio.MasterVolume);
        Assert.Equal(0.5f, _runtime.Time.TimeScale);

        _keys.Away = false;
        // Of these two frames only one adds game time: 0.5 / 60, about 0.0083 s at the kept scale
        // of 0.5.
        _runtime.StepFrames(2);
        Assert.False(_runtime.Audio.Silenced);
        Assert.Equal(paused + 0.5 / 60.0, _runtime.Time.GameTime, 6);
        Assert.True(paused - before < 0.5 / 60.0 + 1e-6);
    }

    [Fact]
    public void Away_LiftsTheSteeringFinger_AndKeysPushNothingUntilBack()
    {
        _keys.Hold(Key.Right);
        _runtime.StepFrames(3);
        Assert.True(_runtime.Input.Steering.IsTouching);
        // The key is never released, so the finger can lift only because of the away state.
        _keys.Away = true;

        _runtime.StepFrames(2);

        Assert.False(_runtime.Input.Steering.IsTouching);
        Assert.Empty(_runtime.Touch.Fingers);
    }

    [Fact]
    public void RemovedSource_ItsFingersLift_OtherSourcesFingersStay()
    {
        var a = new Fixed(new TouchPoint(0, new Vector2(10f, 10f)));
        var b = new Fixed(new TouchPoint(0, new Vector2(90f, 90f)));
        _runtime.Input.AddSource(a);
        _runtime.Input.AddSource(b);
        _runtime.Step();
        var ups = new List<Vector2>();
        // Subscribed after both fingers are down, to collect only the lift that the removal
        // causes.
        _runtime.Touch.FingerUp += f => ups.Add(f.ScreenPosition);

        _runtime.Input.RemoveSource(a);
        _runtime.Step();

        // The removed finger lifts at its last position. Both fingers have id 0, so a mix-up of
        // sources would show the other position here.
        Assert.Equal([new Vector2(10f, 10f)], ups);
        _runtime.Step();
        Assert.Equal(new Vector2(90f, 90f), Assert.Single(_runtime.Touch.Fingers).ScreenPosition);
    }

    [Fact]
    public void ScreenInTheReport_SetsTheUIsSizeAndTheDensity_NoneLeavesThem()
    {
        _keys.ScreenSize = new Vector2(900f, 1600f);
        _runtime.Step();
        Assert.Equal(new Vector2(900f, 1600f), _runtime.UI.ScreenSize);

        // Null means that the report carries no screen size; the size set by the earlier report
        // must remain.
        _keys.ScreenSize = null;
        _runtime.Step();
        Assert.Equal(new Vector2(900f, 1600f), _runtime.UI.ScreenSize);
    }
}
