namespace Stackfire.Engine.Audio;

/// <summary>The audio of one runtime (<see cref="Runtime.Audio"/>): the output backend, the master volume and the enabled sources.</summary>
public sealed class AudioSystem
{
    private readonly List<AudioSource> _sources = [];
    private IAudioBackend _backend;
    private float _masterVolume = 1f;
    private bool _silenced;

    internal AudioSystem(Runtime runtime) => _backend = new SilentAudioBackend(() => runtime.Time.RealTimeSinceStartup);

    /// <summary>Where sound goes; the silent backend until Desktop installs its device. Sources playing on the old backend stop.</summary>
    public IAudioBackend Backend
    {
        get => _backend;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, _backend))
                return;
            foreach (var s in _sources)
            {
                _backend.Stop(s);
                s.BackendState = null;
            }
            _backend = value;
            _backend.SetMasterVolume(Effective);
        }
    }

    /// <summary>The listener's volume, 0 to 1, on top of every source's volume; it applies at once to sounds already playing.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            _masterVolume = System.Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            _backend.SetMasterVolume(Effective);
        }
    }

    /// <summary>
    /// Nothing is heard while set, whatever <see cref="MasterVolume"/> says (which keeps its value): the input
    /// system silences the game while the player cannot see it.
    /// </summary>
    public bool Silenced
    {
        get => _silenced;
        set
        {
            _silenced = value;
            _backend.SetMasterVolume(Effective);
        }
    }

    private float Effective => _silenced ? 0f : _masterVolume;

    /// <summary>Enabled sources on active objects.</summary>
    public IReadOnlyList<AudioSource> Sources => _sources;

    public int PlayingCount
    {
        get
        {
            var n = 0;
            foreach (var s in _sources)
            {
                if (_backend.IsPlaying(s))
                    n++;
            }
            return n;
        }
    }

    internal void Add(AudioSource source)
    {
        if (!_sources.Contains(source))
            _sources.Add(source);
    }

    internal void Remove(AudioSource source) => _sources.Remove(source);
}
