/*
 * Checks that an exception in a component's code is caught and logged as one error naming the call
 * and its owner. The first two tests call Guard directly; the theory then makes the same Thrower
 * fail through a routine, a timer, a tween, a button and a touch handler, and steps the runtime so
 * that the delayed ones happen.
 */
using System.Collections;
using System.Numerics;
using Stackfire.Engine.Input;
using Stackfire.Engine.Logging;
using Stackfire.Engine.Scenes;
using Stackfire.Engine.Time;
using Stackfire.Engine.Tweening;
using Stackfire.Engine.UI;

namespace Stackfire.Engine.Tests.Scenes;

public sealed class GuardTests : IDisposable
{
    /// <summary>
    /// The start of the exception's own text, type then message. A stack trace can follow it, so
    /// the tests compare only the beginning.
    /// </summary>
    private const string Boom = "System.InvalidOperationException: boom";

    private readonly Runtime _runtime = new(new TestClock());
    private readonly LogCapture _log = Log.Capture();
    private readonly Thrower _thrower;

    public GuardTests()
    {
        var level = new SceneObject("Level");
        // Placed under a parent so that the log has to show the full path, 'Level/Thrower', and
        // not just the object's name.
        _thrower = new SceneObject("Thrower", level).AddComponent<Thrower>();
    }

    public void Dispose()
    {
        _runtime.Dispose();
        _log.Dispose();
    }

    private sealed class Thrower : Component
    {
        public void Fail() => throw new InvalidOperationException("boom");

        public void OnFinger(Finger _) => Fail();

        public IEnumerator FailLater()
        {
            // Waiting one step first makes the exception come from the runtime resuming the
            // routine, not from the call that starts it.
            yield return null;
            Fail();
        }
    }

    [Fact]
    public void Run_CallThrows_LogsOneErrorNamingWhatAndOwnerAndReturnsFalse()
    {
        var ran = Guard.Run("frame", _thrower, static t => t.Fail());

        Assert.False(ran);
        var error = Assert.Single(_log.Texts(LogLevel.Error));
        Assert.StartsWith($"frame of Thrower on 'Level/Thrower' failed: {Boom}", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Run_CallSucceeds_ReturnsTrueAndLogsNothing()
    {
        var calls = 0;

        Assert.True(Guard.Run("timer call", "Count", _thrower, 0, _ => calls++));
        // The state 41 is handed to the function, which returns 42 through the out parameter; the
        // check below also confirms that the first call ran exactly once.
        Assert.True(Guard.TryRun("routine", _thrower, 41, static n => n + 1, out var result));

        Assert.Equal((1, 42), (calls, result));
        Assert.Empty(_log.Lines);
    }

    /// <summary>
    /// Each row pairs a case of the switch below with the text expected before the exception. A
    /// name without a matching case would trigger nothing and fail for lack of an error.
    /// </summary>
    public static TheoryData<string, string> Sites => new()
    {
        { "routine", "routine of Thrower on 'Level/Thrower' failed: " },
        { "timer call", "timer call Fail of Thrower on 'Level/Thrower' failed: " },
        { "tween completion", "completion of local y tween on 'Level/Thrower' failed: " },
        { "click listener", "click listener of UIButton on 'Level/Thrower' failed: " },
        { "finger handler", "FingerDown handler of Thrower on 'Level/Thrower' failed: " },
    };

    /// <summary>Every place the engine runs a component's code on its behalf logs a failure in the one form.</summary>
    [Theory]
    [MemberData(nameof(Sites))]
    public void EngineSite_CallThrows_LogsOneErrorInTheOneForm(string site, string expected)
    {
        var source = new SyntheticTouchSource();
        switch (site)
        {
            case "routine":
                _runtime.Step();
                _thrower.StartRoutine(_thrower.FailLater());
                break;
            case "timer call":
                _thrower.ScheduleCall(nameof(Thrower.Fail), 0f);
                break;
            case "tween completion":
                _thrower.Transform.TweenLocalY(1f, 0f).OnComplete(_thrower.Fail);
                break;
            case "click listener":
                var button = _thrower.SceneObject.AddComponent<UIButton>();
                button.AddListener(_thrower.Fail);
                // The listener throws during this call, so the test reaches the steps below only
                // if the exception is caught on the way.
                button.Click();
                break;
            case "finger handler":
                _runtime.Input.AddSource(source);
                _runtime.Touch.FingerDown += _thrower.OnFinger;
                source.Press(0, new Vector2(10f, 10f));
                break;
        }

        // Gives the zero-delay timer, the zero-length tween, the routine and the touch time to
        // run. Expecting a single error afterwards also shows that the failure is not repeated in
        // each frame.
        _runtime.StepFrames(3);

        var error = Assert.Single(_log.Texts(LogLevel.Error));
        Assert.StartsWith(expected + Boom, error, StringComparison.Ordinal);
    }
}
