using Stackfire.Engine.Audio;
using Stackfire.Engine.Content;

/// <summary>
/// Plays every sound effect of the game from a growing pool of audio sources on its own object, faded by
/// the distance between the sound's object and this object, with a random pitch within the shift.
/// </summary>
public class AudioManager : Component
{
    public static AudioManager? instance;

    /// <summary>Distance at which a sound has faded to nothing, in world units.</summary>
    [Authored] internal float AudioRange = 25f;

    internal List<AudioSource> sources = null!;

    protected override void OnCreate()
    {
        if (instance.IsLive() && instance != this)
        {
            SceneObject.Destroy();
            return;
        }
        instance = this;
    }

    protected override void OnFirstFrame() => sources = [NewSource()];

    public void PlayAudio(AudioClip clip, SceneObject source, float volumeOverride, bool loop, float pitchShift)
    {
        var d = Vector3.Distance(Transform.Position, source.Transform.Position);
        if (d >= AudioRange)
            return;
        if (!UIManager.instance!.soundOn)
            return;

        sources ??= [NewSource()];
        AudioSource? free = null;
        foreach (var s in sources)
        {
            if (!s.IsPlaying)
            {
                free = s;
                break;
            }
        }
        if (free is null)
        {
            free = NewSource();
            sources.Add(free);
        }

        free.Loop = loop;
        free.Clip = clip;
        free.Volume = System.Math.Clamp((AudioRange - d) / AudioRange, 0f, 1f) * volumeOverride;
        free.Pitch = 1f + GameRandom.Shared.Range(-pitchShift, pitchShift);
        free.Play();
    }

    private AudioSource NewSource()
    {
        var source = SceneObject.AddComponent<AudioSource>();
        source.PlayOnCreate = false;
        return source;
    }
}
