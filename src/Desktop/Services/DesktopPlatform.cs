/*
 * Answers the engine's questions about its host and opens web addresses for it. The data folder is
 * settled once in the constructor, while the device identifier is worked out on first use and then
 * kept. OpenUrl lets IsWebAddress decide what may be started, and reports refusals and failed
 * starts as a logged warning and false, not as an exception.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Stackfire.Engine.Logging;
using Stackfire.Engine.Services;

namespace Stackfire.Desktop.Services;

/// <summary>
/// The desktop platform: per-user folders of the OS, a device identifier derived from machine and user,
/// no vibration, and http/https addresses handed to the system's opener without a shell.
/// </summary>
public sealed class DesktopPlatform : IPlatform
{
    /// <summary>Environment variable that sets the persistent data folder when no option does.</summary>
    public const string DataDirVariable = "STACKFIRE_DATA_DIR";

    /// <summary>
    /// Counts from the construction of this object, and is unaffected by changes to the system
    /// clock.
    /// </summary>
    private readonly Stopwatch _sinceStart = Stopwatch.StartNew();
    /// <summary>
    /// Deferred because computing it reads files; later reads return the same string.
    /// </summary>
    private readonly Lazy<string> _deviceId;

    public DesktopPlatform(DesktopPlatformOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        PersistentDataPath = ResolveDataDirectory(options);
        _deviceId = new Lazy<string>(ComputeDeviceId);
    }

    public string PersistentDataPath { get; }

    public string AppVersion => Platform.ProductVersion;

    public string DeviceUniqueIdentifier => _deviceId.Value;

    public bool IsPhoneOrTablet => false;

    public double RealTimeSinceStartup => _sinceStart.Elapsed.TotalSeconds;

    public void Vibrate() { }

    public void Vibrate(int milliseconds) { }

    public bool OpenUrl(string address)
    {
        if (!IsWebAddress(address, out var uri))
        {
            Log.Warning($"Refused to open '{address}': only http and https addresses are opened");
            return false;
        }
        var opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var start = new ProcessStartInfo(opener) { UseShellExecute = false };
            // Passed as a single argument in its parsed, escaped form, so spaces or quotes can't
            // split it into several.
            start.ArgumentList.Add(uri.AbsoluteUri);
            using var process = Process.Start(start);
            // True means only that the opener was started, not that a page was shown; disposing
            // the handle leaves the opener running.
            return process is not null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"Could not open '{uri.AbsoluteUri}': {ex.Message}");
            return false;
        }
    }

    /// <summary>True for absolute http and https addresses with a host.</summary>
    public static bool IsWebAddress(string? address, out Uri uri)
    {
        // Stays null whenever the result is false, so callers may use it only after true.
        uri = null!;
        if (string.IsNullOrWhiteSpace(address) || !Uri.TryCreate(address, UriKind.Absolute, out var parsed))
            return false;
        // The && binds first: an address is rejected when its scheme is neither of the two, or
        // when it has no host.
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps || string.IsNullOrEmpty(parsed.Host))
            return false;
        uri = parsed;
        return true;
    }

    private static string ResolveDataDirectory(DesktopPlatformOptions options)
    {
        // The option wins, then the environment variable, then the per-user folder; an empty
        // string counts as not set at each step.
        var dir = options.DataDirectory;
        if (string.IsNullOrEmpty(dir))
            dir = Environment.GetEnvironmentVariable(DataDirVariable);
        if (string.IsNullOrEmpty(dir))
            dir = UserFolders.ForThisProcess(Environment.GetEnvironmentVariable, options.AppName).Data;
        // A relative folder is fixed against the current directory here, so changing that
        // directory later doesn't move the data.
        return System.IO.Path.GetFullPath(dir);
    }

    private static string ComputeDeviceId()
    {
        string machine = "";
        // The first file that can be read ends the search; one that is missing or unreadable just
        // passes the turn to the next.
        foreach (var path in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try
            {
                if (File.Exists(path))
                {
                    machine = File.ReadAllText(path).Trim();
                    break;
                }
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        // Reached with no text on systems that have neither file, such as Windows.
        if (machine.Length == 0)
            machine = Environment.MachineName;
        // Hashed so that the raw machine id never leaves the machine.
        var bytes = SHA256.HashData(Encoding.UTF8.GetBytes("stackfire-device:" + machine + ":" + Environment.UserName));
        // Keeps the first 16 of the hash's 32 bytes, giving 32 lowercase hex digits. Changing the
        // prefix, the separators or this length would give every device a new identifier.
        return Convert.ToHexStringLower(bytes.AsSpan(0, 16));
    }
}
