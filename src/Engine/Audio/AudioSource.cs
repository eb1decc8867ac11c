using Stackfire.Engine.Scenes;

namespace Stackfire.Engine.Audio;

/// <summary>
/// Plays one clip at a time through <see cref="AudioSystem.Backend"/>. The sound plays without spatial
/// effect at <see cref="Volume"/> × the master volume. Disabling or destroying the source stops it.
/// </summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;

    public AudioClip? Clip { get; set; }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = System.Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            UpdateBackend();
        }
    }

    /// <summary>Playback speed and pitch factor, 0.01 to 10; 2 plays an octave up in half the time.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = System.Math.Clamp(float.IsNaN(value) ? 1f : value, 0.01f, 10f);
            UpdateBackend();
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            UpdateBackend();
        }
    }

    /// <summary>Start playing the clip by itself when the source is created (only if a clip is set by then).</summary>
    public bool PlayOnCreate { get; set; } = true;

    public bool IsPlaying => SceneObject is not null && Runtime.Audio.Backend.IsPlaying(this);

    /// <summary>The backend's own state for this source.</summary>
    public object? BackendState { get; set; }

    /// <summary>Plays the clip from its start; without a clip, or while disabled, nothing plays.</summary>
    public void Play()
    {
        if (Clip is null || !IsActiveAndEnabled)
            return;
        Runtime.Audio.Backend.Play(this);
    }

    public void Stop()
    {
        if (SceneObject is not null)
            Runtime.Audio.Backend.Stop(this);
    }

    protected internal override void OnCreate()
    {
        if (PlayOnCreate && Clip is not null)
            Play();
    }

    protected internal override void OnEnable() => Runtime.Audio.Add(this);

    protected internal override void OnDisable()
    {
        Stop();
        Runtime.Audio.Remove(this);
    }

    private void UpdateBackend()
    {
        if (SceneObject is not null && BackendState is not null)
            Runtime.Audio.Backend.Update(this);
    }
}
