using Raylib_cs;
using Stackfire.Engine.Logging;

namespace Stackfire.Desktop.Audio;

/// <summary>The audio device through raylib. With no device, one warning, and the game keeps the silent backend.</summary>
internal static class RaylibAudio
{
    /// <summary>Opens the default device; false when there is none (InitAudioDevice only logs in that case).</summary>
    public static bool TryOpen()
    {
        AlsaQuiet.Install();
        // raylib's own line about a missing device would repeat the one warning below.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (Raylib.IsAudioDeviceReady())
            return true;
        Log.Warning("No audio device is available; the game runs silent");
        return false;
    }

    public static void Close()
    {
        if (Raylib.IsAudioDeviceReady())
            Raylib.CloseAudioDevice();
    }
}
