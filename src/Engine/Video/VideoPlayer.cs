using Stackfire.Engine.Logging;
using Stackfire.Engine.Math;
using Stackfire.Engine.Rendering;
using Stackfire.Engine.Scenes;

namespace Stackfire.Engine.Video;

/// <summary>
/// Plays a <see cref="VideoClip"/> in real time (the time scale does not slow it), advancing in the
/// every-frame phase. <see cref="EndReached"/> is raised in the frame the clip's end is passed; the
/// last frame stays on show (<see cref="IsShowing"/>) until <see cref="Stop"/> or the object goes.
/// </summary>
public sealed class VideoPlayer : DrawnComponent
{
    private double _lastTime;

    public VideoClip? Clip { get; set; }

    /// <summary>Start playing when the component is first enabled.</summary>
    public bool PlayOnCreate { get; set; }

    /// <summary>Start again at the end instead of stopping; <see cref="EndReached"/> is raised at every end.</summary>
    public bool IsLooping { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>True from <see cref="Play"/> until <see cref="Stop"/>: the clip (its last frame after the end) is on screen.</summary>
    public bool IsShowing { get; private set; }

    /// <summary>Seconds of real time into the clip.</summary>
    public float Time { get; private set; }

    /// <summary>0 at the start, 1 at the end of the clip.</summary>
    public float Progress => Clip is { Duration: > 0f } c ? System.Math.Clamp(Time / c.Duration, 0f, 1f) : 1f;

    /// <summary>The background colour to draw now.</summary>
    public Color CurrentColor => Clip?.ColorAt(Time) ?? Color.Black;

    /// <summary>Raised with this player when playback passes the clip's end.</summary>
    public event Action<VideoPlayer>? EndReached;

    /// <summary>Plays the clip from its start. Without a clip it warns and does nothing.</summary>
    public void Play()
    {
        if (Clip is null)
        {
            Log.Warning($"VideoPlayer on '{SceneObject.Path}' has no clip to play");
            return;
        }
        Time = 0f;
        IsPlaying = true;
        IsShowing = true;
        _lastTime = Runtime.Time.RealTimeSinceStartup;
    }

    /// <summary>Stops playback and takes the clip off the screen.</summary>
    public void Stop()
    {
        IsPlaying = false;
        IsShowing = false;
        Time = 0f;
    }

    protected internal override void OnCreate()
    {
        if (PlayOnCreate && Clip is not null)
            Play();
    }

    protected internal override void OnEnable() => Runtime.Drawables.Add(this);

    protected internal override void OnDisable()
    {
        Runtime.Drawables.Remove(this);
        IsPlaying = false;
    }

    protected internal override void OnFrame()
    {
        if (!IsPlaying || Clip is null)
            return;
        // Real time since the last advance (or Play): zero when Play ran earlier in this same frame.
        var now = Runtime.Time.RealTimeSinceStartup;
        Time += (float)(now - _lastTime);
        _lastTime = now;
        if (Time < Clip.Duration)
            return;
        if (IsLooping && Clip.Duration > 0f)
            Time %= Clip.Duration;
        else
        {
            Time = Clip.Duration;
            IsPlaying = false;
        }
        EndReached?.Invoke(this);
    }
}
