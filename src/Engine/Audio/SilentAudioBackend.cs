namespace Stackfire.Engine.Audio;

/// <summary>
/// Plays nothing but keeps the timing of real output on the clock it is given (the runtime's real time):
/// a sound stops when its clip's length divided by its pitch has passed; a looped one never stops.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly Func<double> _now;

    private sealed class Voice
    {
        public double StartedAt;
        public double ClipPositionAtStart;
        public float Pitch;
        public bool Loop;
        public bool Stopped;
    }

    /// <param name="now">Seconds of real time; audio is not slowed by the time scale.</param>
    public SilentAudioBackend(Func<double> now) => _now = now;

    public float MasterVolume { get; private set; } = 1f;

    /// <summary>Sounds started, for tests and diagnostics.</summary>
    public int PlayCount { get; private set; }

    public void Play(AudioSource source)
    {
        // A source played again (the game's pooled sound sources, every shot) restarts its voice rather than making one.
        if (source.BackendState is not Voice v)
            source.BackendState = v = new Voice();
        v.StartedAt = _now();
        v.ClipPositionAtStart = 0;
        v.Pitch = source.Pitch;
        v.Loop = source.Loop;
        v.Stopped = false;
        PlayCount++;
    }

    public void Stop(AudioSource source)
    {
        if (source.BackendState is Voice v)
            v.Stopped = true;
    }

    public bool IsPlaying(AudioSource source)
    {
        if (source.BackendState is not Voice v || v.Stopped || source.Clip is null)
            return false;
        if (v.Loop)
            return true;
        return Position(v) < source.Clip.Length;
    }

    public void Update(AudioSource source)
    {
        if (source.BackendState is not Voice v || v.Stopped)
            return;
        if (!v.Loop && source.Clip is { } clip && Position(v) >= clip.Length)
        {
            v.Stopped = true;
            return;
        }
        // Rebase so the new pitch applies from now on.
        v.ClipPositionAtStart = Position(v);
        v.StartedAt = _now();
        v.Pitch = source.Pitch;
        v.Loop = source.Loop;
    }

    public void SetMasterVolume(float volume) => MasterVolume = volume;

    private double Position(Voice v) => v.ClipPositionAtStart + (_now() - v.StartedAt) * v.Pitch;
}
