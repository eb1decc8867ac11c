namespace Stackfire.Engine.Services;

/// <summary>
/// The kinds of device a build can run on. Settings that differ per store platform (analytics keys)
/// tell <see cref="Android"/> and <see cref="IPhonePlayer"/> apart; desktop players are neither.
/// </summary>
public enum RuntimePlatform
{
    LinuxPlayer = 0,
    WindowsPlayer = 1,
    OSXPlayer = 2,
    Android = 3,
    IPhonePlayer = 4,
}
