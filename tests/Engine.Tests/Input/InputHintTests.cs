/*
 * Checks that a hint label follows the device used last. The constructor puts a text and an
 * InputHint on one object, and the test taps key, pad and touch in turn, comparing the text shown
 * after each. The text set before the hint is added is the one a pointer brings back.
 */
using System.Numerics;
using Stackfire.Engine.Input;
using Stackfire.Engine.Scenes;
using Stackfire.Engine.Time;
using Stackfire.Engine.UI;

namespace Stackfire.Engine.Tests.Input;

public sealed class InputHintTests : IDisposable
{
    private readonly Runtime _runtime = new(new TestClock());
    private readonly SyntheticInputSource _keys = new();
    private readonly SyntheticTouchSource _touch = new();
    private readonly UIText _text;

    public InputHintTests()
    {
        _runtime.Input.AddSource(_keys);
        _runtime.Input.AddSource(_touch);
        var canvas = new SceneObject("Canvas").AddComponent<UICanvas>();
        var o = new SceneObject("Hint", canvas.SceneObject);
        o.AddComponent<UIRect>();
        _text = o.AddComponent<UIText>();
        _text.Text = "DRAG TO STEER";
        var hint = o.AddComponent<InputHint>();
        hint.KeysText = "KEYS";
        hint.PadText = "PAD";
    }

    public void Dispose() => _runtime.Dispose();

    [Fact]
    public void Hint_ShowsTheControlsOfTheDeviceUsedLast_AndTheAuthoredTextForAPointer()
    {
        var shown = new List<string>();
        void Frame()
        {
            // Two frames cover a tap's press and its release, so no tap runs into the next one.
            _runtime.StepFrames(2);
            shown.Add(_text.Text);
        }

        // Nothing has been tapped yet, so this records the starting text.
        Frame();
        _keys.Tap(Key.Escape);
        Frame();
        _keys.Tap(PadButtons.Start);
        Frame();
        _touch.Tap(0, new Vector2(10f, 10f));
        Frame();
        _keys.Tap(Key.D);
        Frame();

        Assert.Equal(["DRAG TO STEER", "KEYS", "PAD", "DRAG TO STEER", "KEYS"], shown);
    }
}
