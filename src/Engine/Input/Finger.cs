using System.Numerics;
using Stackfire.Engine.UI;

namespace Stackfire.Engine.Input;

/// <summary>
/// One touch, from the frame it touches down to the frame it lifts (both included). Positions are
/// window pixels with y down. The same object is reused for later touches, so keep the values, not the finger.
/// </summary>
public sealed class Finger
{
    internal int Source;
    internal int SourceId;
    internal bool Seen;
    internal UIButton? PressedButton;

    /// <summary>The lowest number no other tracked finger holds at touch-down: 0 for a lone touch (the mouse on desktop).</summary>
    public int Index { get; internal set; }

    public Vector2 ScreenPosition { get; internal set; }

    /// <summary>Where it was in the previous frame (its touch-down position in the touch-down frame).</summary>
    public Vector2 LastScreenPosition { get; internal set; }

    public Vector2 StartScreenPosition { get; internal set; }

    /// <summary>Movement in pixels since the previous frame; zero in the touch-down and lift frames.</summary>
    public Vector2 ScreenDelta { get; internal set; }

    /// <summary><see cref="ScreenDelta"/> × reference density / device density (× 1 when the device reports no density).</summary>
    public Vector2 ScaledDelta { get; internal set; }

    /// <summary>The UI hit test found a touch target under the finger when it touched down; holds for the whole touch.</summary>
    public bool StartedOverUI { get; internal set; }

    /// <summary>The UI hit test finds a touch target under the finger in this frame.</summary>
    public bool IsOverUI { get; internal set; }

    /// <summary>True in the frame the finger touched down.</summary>
    public bool IsDown { get; internal set; }

    /// <summary>True in the frame the finger lifted (its last report).</summary>
    public bool IsUp { get; internal set; }

    /// <summary>Seconds of real time since it touched down.</summary>
    public float Age { get; internal set; }

    public override string ToString() => $"finger {Index} at {ScreenPosition}{(IsDown ? " down" : "")}{(IsUp ? " up" : "")}";
}
