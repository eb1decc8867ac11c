using System.Diagnostics;
using Raylib_cs;
using Stackfire.Desktop.Audio;
using Stackfire.Engine;
using Stackfire.Engine.Audio;
using Stackfire.Engine.Scenes;
using Stackfire.Engine.Time;

namespace Stackfire.Desktop.Tests.Audio;

/// <summary>
/// The raylib audio backend on a real device: ALSA's null device, which plays into nothing, so the test needs no
/// sound card. The null device takes samples far faster than real time, so nothing here depends on how long a
/// sound lasts. Skips where the device cannot be opened.
/// </summary>
public sealed class RaylibAudioBackendTests : IDisposable
{
    private static readonly object s_deviceGate = new();
    private readonly Runtime _runtime = new(new TestClock());
    private readonly RaylibAudioBackend? _backend;
    private readonly string _config = Path.Combine(Path.GetTempPath(), "stackfire-alsa-null-" + Environment.ProcessId + ".conf");

    public RaylibAudioBackendTests()
    {
        Monitor.Enter(s_deviceGate);
        if (OperatingSystem.IsLinux())
        {
            File.WriteAllText(_config, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
            // ALSA reads the process's native environment, which Environment.SetEnvironmentVariable does not change.
            _ = SetEnv("ALSA_CONFIG_PATH", _config, 1);
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady())
        {
            _backend = new RaylibAudioBackend();
            _runtime.Audio.Backend = _backend;
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);

    private AudioSource Source(AudioClip clip, string name = "Source")
    {
        var s = new SceneObject(name).AddComponent<AudioSource>();
        s.PlayOnCreate = false;
        s.Clip = clip;
        return s;
    }

    [SkippableFact]
    public void Play_SameClipOnTwoSources_PlaysTwoSoundsFromOneUpload_AndStopStopsOne()
    {
        Skip.If(_backend is null, "no audio device could be opened, not even ALSA's null device");
        var clip = AudioClip.Silent("tone", 20f);
        var a = Source(clip, "A");
        var b = Source(clip, "B");
        // The null device drains samples far faster than real time, so even a long clip can end before the
        // checks under load; looped sources play until stopped.
        a.Loop = true;
        b.Loop = true;
        a.Play();
        b.Pitch = 1.5f;
        b.Play();
        Assert.True(a.IsPlaying);
        Assert.True(b.IsPlaying);
        Assert.Equal(1, _backend!.ClipCount);
        Assert.NotSame(a.BackendState, b.BackendState);
        a.Stop();
        Assert.False(a.IsPlaying);
        b.Stop();
        Assert.Equal(0, _runtime.Audio.PlayingCount);
    }

    [SkippableFact]
    public void Play_ShortClip_EndsByItself_UnlessLooped()
    {
        Skip.If(_backend is null, "no audio device could be opened, not even ALSA's null device");
        var once = Source(AudioClip.Silent("blip", 0.15f), "Once");
        var looped = Source(AudioClip.Silent("hum", 0.15f), "Loop");
        looped.Loop = true;
        once.Play();
        looped.Play();
        // The device plays in real time: wait for the end, with a bound only so that a clip that never
        // ends fails instead of hanging; a loaded machine may take many times the clip's length.
        var watch = Stopwatch.StartNew();
        while (once.IsPlaying && watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            _backend!.Pump();
            Thread.Sleep(20);
        }
        Assert.False(once.IsPlaying, "a 0.15 s clip never ended");
        _backend!.Pump();
        Assert.True(looped.IsPlaying);
        _runtime.Audio.MasterVolume = 0.25f;
        Assert.Equal(0.25f, Raylib.GetMasterVolume(), 3);
    }

    public void Dispose()
    {
        _runtime.Dispose();
        _backend?.Dispose();
        if (Raylib.IsAudioDeviceReady())
            Raylib.CloseAudioDevice();
        File.Delete(_config);
        Monitor.Exit(s_deviceGate);
    }
}
