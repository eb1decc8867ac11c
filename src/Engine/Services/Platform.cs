using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Stackfire.Engine.Services;

/// <summary>
/// Access to the <see cref="IPlatform"/> in use. The process sets it once at start-up; a test may
/// substitute one for its own thread with <see cref="Use"/>.
/// </summary>
public static class Platform
{
    private static IPlatform s_process = new HeadlessPlatform();

    [ThreadStatic]
    [SuppressMessage("Style", "IDE1006", Justification = "thread-static fields are t_camelCase")]
    private static IPlatform? t_override;

    public static IPlatform Current => t_override ?? s_process;

    /// <summary>
    /// The game's version: the build's Version property, which every assembly's informational version carries,
    /// without the source revision the build appends after a '+'.
    /// </summary>
    public static string ProductVersion { get; } =
        typeof(Platform).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? "unknown";

    public static void SetProcessPlatform(IPlatform platform) => s_process = platform;

    /// <summary>Makes <paramref name="platform"/> current on this thread until the result is disposed.</summary>
    public static IDisposable Use(IPlatform platform)
    {
        var previous = t_override;
        t_override = platform;
        return new Restore(() => t_override = previous);
    }

    public static string PersistentDataPath => Current.PersistentDataPath;

    /// <summary>Real time since start: the current runtime's clock when one runs on this thread, else the platform's.</summary>
    public static double RealTimeSinceStartup => Runtime.Current?.Time.RealTimeSinceStartup ?? Current.RealTimeSinceStartup;

    private sealed class Restore(Action action) : IDisposable
    {
        public void Dispose() => action();
    }
}
