using Raylib_cs;
using Stackfire.Engine.Audio;

namespace Stackfire.Desktop.Audio;

/// <summary>
/// Sound output through raylib's device. Each clip is uploaded once; each source plays its own sound
/// alias of it, so the same clip overlaps itself when several sources play it, and each source keeps its
/// own volume and pitch. The master volume is raylib's. Install only when the device is ready.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private readonly Dictionary<AudioClip, Sound> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly List<Voice> _voices = [];

    private sealed class Voice
    {
        public required AudioClip Clip;
        public Sound Alias;
        public bool Loop;
        public bool Stopped = true;
    }

    public int ClipCount => _clips.Count;

    public void Play(AudioSource source)
    {
        if (source.Clip is not { } clip)
            return;
        var voice = source.BackendState as Voice;
        if (voice is null || !ReferenceEquals(voice.Clip, clip))
        {
            if (voice is not null)
                Release(voice);
            voice = new Voice { Clip = clip, Alias = Raylib.LoadSoundAlias(SoundOf(clip)) };
            _voices.Add(voice);
            source.BackendState = voice;
        }
        else
            Raylib.StopSound(voice.Alias);
        Apply(voice, source);
        voice.Stopped = false;
        Raylib.PlaySound(voice.Alias);
    }

    public void Stop(AudioSource source)
    {
        if (source.BackendState is Voice v)
        {
            v.Stopped = true;
            Raylib.StopSound(v.Alias);
        }
    }

    public bool IsPlaying(AudioSource source) =>
        source.BackendState is Voice { Stopped: false } v && (v.Loop || Raylib.IsSoundPlaying(v.Alias));

    public void Update(AudioSource source)
    {
        if (source.BackendState is Voice v)
            Apply(v, source);
    }

    public void SetMasterVolume(float volume) => Raylib.SetMasterVolume(System.Math.Clamp(volume, 0f, 1f));

    /// <summary>Once per frame: looped sounds that reached their end start again.</summary>
    public void Pump()
    {
        foreach (var v in _voices)
        {
            if (v is { Loop: true, Stopped: false } && !Raylib.IsSoundPlaying(v.Alias))
                Raylib.PlaySound(v.Alias);
        }
    }

    private static void Apply(Voice v, AudioSource source)
    {
        v.Loop = source.Loop;
        Raylib.SetSoundVolume(v.Alias, source.Volume);
        Raylib.SetSoundPitch(v.Alias, source.Pitch);
    }

    private Sound SoundOf(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var sound))
            return sound;
        var pcm = clip.ToPcm16();
        fixed (short* data = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.FrameCount,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = data,
            };
            // LoadSoundFromWave copies the samples into the device's buffer.
            sound = Raylib.LoadSoundFromWave(wave);
        }
        _clips[clip] = sound;
        return sound;
    }

    private void Release(Voice v)
    {
        Raylib.StopSound(v.Alias);
        Raylib.UnloadSoundAlias(v.Alias);
        _voices.Remove(v);
    }

    public void Dispose()
    {
        foreach (var v in _voices)
        {
            Raylib.StopSound(v.Alias);
            Raylib.UnloadSoundAlias(v.Alias);
        }
        _voices.Clear();
        foreach (var s in _clips.Values)
            Raylib.UnloadSound(s);
        _clips.Clear();
    }
}
