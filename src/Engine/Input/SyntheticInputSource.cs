using System.Numerics;

namespace Stackfire.Engine.Input;

/// <summary>
/// Scripted keys, gamepad and window state for tests (touches: <see cref="SyntheticTouchSource"/>).
/// <see cref="Hold"/>, <see cref="Release"/>, <see cref="Pad"/> and <see cref="Away"/> change what the next input
/// phase sees; <see cref="Tap(Key)"/> holds a key for exactly one frame, as a press and release within one frame
/// of a real keyboard are reported.
/// </summary>
public sealed class SyntheticInputSource : IInputSource
{
    private readonly List<Key> _held = [];
    private readonly List<Key> _tapped = [];
    private PadButtons _padTapped;

    /// <summary>The pad's stick and held buttons.</summary>
    public GamepadState Pad { get; set; }

    /// <summary>Reports the player away (window out of sight).</summary>
    public bool Away { get; set; }

    /// <summary>The window size to report; null reports none.</summary>
    public Vector2? ScreenSize { get; set; }

    public void Hold(Key key)
    {
        if (!_held.Contains(key))
            _held.Add(key);
    }

    public void Release(Key key) => _held.Remove(key);

    /// <summary>Holds <paramref name="key"/> in the next report only.</summary>
    public void Tap(Key key) => _tapped.Add(key);

    /// <summary>Holds the pad's <paramref name="buttons"/> in the next report only.</summary>
    public void Tap(PadButtons buttons) => _padTapped |= buttons;

    public void Report(InputReport report)
    {
        report.Keys.AddRange(_held);
        foreach (var k in _tapped)
        {
            if (!report.Keys.Contains(k))
                report.Keys.Add(k);
        }
        _tapped.Clear();
        report.Gamepad = Pad with { Buttons = Pad.Buttons | _padTapped };
        _padTapped = PadButtons.None;
        report.Away = Away;
        report.ScreenSize = ScreenSize;
    }
}
