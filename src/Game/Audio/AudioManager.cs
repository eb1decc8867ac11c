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

    // Sounds stop as game time passes, which it does not within a frame: a later play in the same frame
    // would find every source before the last one taken still playing, so it looks on from there. On a
    // heavy level hundreds of sources are playing and a frame plays dozens of sounds.
    private long _searchFrame = -1;
    private int _searchFrom;

    protected override void OnCreate() => this.ClaimInstance(ref instance);

    protected override void OnFirstFrame() => sources = [NewSource()];

    /// <summary>Plays <paramref name="clip"/> from <paramref name="source"/>; a clip the scene left unset plays nothing.</summary>
    public void PlayAudio(AudioClip? clip, SceneObject source, float volumeOverride, bool loop, float pitchShift)
    {
        if (clip is null)
            return;
        var d = Vector3.Distance(Transform.Position, source.Transform.Position);
        if (d >= AudioRange)
            return;
        if (!UIManager.instance!.soundOn)
            return;

        sources ??= [NewSource()];
        var frame = Runtime.Time.FrameCount;
        var i = frame == _searchFrame ? System.Math.Min(_searchFrom, sources.Count) : 0;
        while (i < sources.Count && sources[i].IsPlaying)
            i++;
        if (i == sources.Count)
            sources.Add(NewSource());
        var free = sources[i];
        _searchFrame = frame;
        _searchFrom = i + 1;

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
