namespace Stackfire.Engine.Services;

/// <summary>What the game asks of the device: the desktop platform (Desktop) in a real run, the engine's <see cref="HeadlessPlatform"/> until a host sets one, a test double in tests.</summary>
public interface IPlatform
{
    /// <summary>The folder that holds the player's persistent data (progress keys, save files).</summary>
    string PersistentDataPath { get; }

    string AppVersion { get; }

    /// <summary>Stable per machine and user.</summary>
    string DeviceUniqueIdentifier { get; }

    /// <summary>False on desktop.</summary>
    bool IsPhoneOrTablet { get; }

    /// <summary>Real seconds since the app started.</summary>
    double RealTimeSinceStartup { get; }

    /// <summary>The device's standard vibration (a no-op on desktop).</summary>
    void Vibrate();

    /// <summary>One vibration of <paramref name="milliseconds"/> at the default strength (a no-op on desktop).</summary>
    void Vibrate(int milliseconds);

    /// <summary>Opens an http or https address in the system browser, without a shell. False (and a warning) for anything else.</summary>
    bool OpenUrl(string address);
}
