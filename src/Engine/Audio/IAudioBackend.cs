namespace Stackfire.Engine.Audio;

/// <summary>
/// Sound output: Desktop's device, or <see cref="SilentAudioBackend"/>. The engine calls it on the main
/// thread. A backend may keep its own state for a source in <see cref="AudioSource.BackendState"/>.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Starts the source's clip from its beginning with the source's volume, pitch and loop flag, replacing what it played.</summary>
    void Play(AudioSource source);

    void Stop(AudioSource source);

    /// <summary>Whether the source's sound is still playing: a clip ends after its length divided by its pitch; a looped one plays until stopped.</summary>
    bool IsPlaying(AudioSource source);

    /// <summary>The source's volume, pitch or loop flag changed while it may be playing.</summary>
    void Update(AudioSource source);

    /// <summary>The factor on every source's volume, 0 to 1; it applies at once to sounds already playing.</summary>
    void SetMasterVolume(float volume);
}
