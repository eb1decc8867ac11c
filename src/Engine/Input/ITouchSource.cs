namespace Stackfire.Engine.Input;

/// <summary>
/// A source of touches only (a synthetic finger, the autoplay pilot). Once per frame, in the input phase, it adds
/// every point touching the screen now. A point whose id was reported last time is the same finger; a new id
/// touches down; a missing id lifted. A source that sees a press and release within one frame should still
/// report the point once, so the tap is not lost.
/// </summary>
public interface ITouchSource
{
    void ReadTouches(List<TouchPoint> touches);
}
