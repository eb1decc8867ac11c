namespace Stackfire.Desktop.Services;

/// <summary>The operating systems whose folder conventions <see cref="UserFolders"/> knows.</summary>
public enum HostSystem
{
    Linux,
    Windows,
    MacOS,
}

/// <summary>
/// Where the game keeps its things for this user, by each system's own convention. The one place that decides it:
/// the data folder (progress, settings, screenshots, recordings; what a progress clear empties), the config folder
/// (the window's size and place) and the log folder. None lies inside another's: the data folder is emptied whole
/// by a clear, which must leave the window's settings and the log (open while the game runs) alone.
/// <list type="table">
/// <listheader><term>system</term><description>data, config, logs</description></listheader>
/// <item><term>Linux</term><description><c>$XDG_DATA_HOME/Stackfire</c> (~/.local/share), <c>$XDG_CONFIG_HOME/Stackfire</c> (~/.config),
/// <c>$XDG_STATE_HOME/Stackfire</c> (~/.local/state)</description></item>
/// <item><term>Windows</term><description><c>%LOCALAPPDATA%\Stackfire\Data</c>, <c>%APPDATA%\Stackfire</c>, <c>%LOCALAPPDATA%\Stackfire\Logs</c></description></item>
/// <item><term>macOS</term><description><c>~/Library/Application Support/Stackfire</c>, <c>~/Library/Preferences/Stackfire</c>, <c>~/Library/Logs/Stackfire</c></description></item>
/// </list>
/// </summary>
/// <remarks>
/// The folders are worked out from the system, its environment and the home folder alone, with that system's path
/// separator, so every system's answer can be asked for on any other. On Linux an XDG variable that is not an absolute
/// path is ignored, as the XDG base directory rules have it. The macOS config folder is not Application Support
/// because that is the data folder; Preferences is where per-user settings of an application belong there.
/// </remarks>
public sealed record UserFolders(string Data, string Config, string Logs)
{
    public const string DefaultAppName = "Stackfire";

    /// <summary>
    /// The folders on <paramref name="system"/> for a user whose home folder is <paramref name="home"/>, with the environment
    /// variables <paramref name="environment"/> gives (XDG_* on Linux, LOCALAPPDATA and APPDATA on Windows), each named
    /// <paramref name="appName"/>.
    /// </summary>
    public static UserFolders For(HostSystem system, Func<string, string?> environment, string home, string appName = DefaultAppName)
    {
        ArgumentNullException.ThrowIfNull(environment);
        ArgumentNullException.ThrowIfNull(home);
        ArgumentException.ThrowIfNullOrEmpty(appName);
        switch (system)
        {
            case HostSystem.Windows:
                var local = Base(system, environment, "LOCALAPPDATA", home, "AppData", "Local");
                var roaming = Base(system, environment, "APPDATA", home, "AppData", "Roaming");
                return new UserFolders(Join(system, local, appName, "Data"), Join(system, roaming, appName), Join(system, local, appName, "Logs"));
            case HostSystem.MacOS:
                var library = Join(system, home, "Library");
                return new UserFolders(Join(system, library, "Application Support", appName), Join(system, library, "Preferences", appName), Join(system, library, "Logs", appName));
            default:
                return new UserFolders(
                    Join(system, Base(system, environment, "XDG_DATA_HOME", home, ".local", "share"), appName),
                    Join(system, Base(system, environment, "XDG_CONFIG_HOME", home, ".config"), appName),
                    Join(system, Base(system, environment, "XDG_STATE_HOME", home, ".local", "state"), appName));
        }
    }

    /// <summary>
    /// The folders named <paramref name="appName"/> of this process's user on this system, with the environment variables
    /// <paramref name="environment"/> gives; on Windows the system's known folders answer first for LOCALAPPDATA and APPDATA.
    /// </summary>
    public static UserFolders ForThisProcess(Func<string, string?> environment, string appName = DefaultAppName)
    {
        ArgumentNullException.ThrowIfNull(environment);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        if (OperatingSystem.IsWindows())
        {
            // The known-folder API follows folder redirection even where the variables were changed since logon.
            string? Known(Environment.SpecialFolder folder) =>
                Environment.GetFolderPath(folder, Environment.SpecialFolderOption.DoNotVerify) is { Length: > 0 } path ? path : null;
            return For(HostSystem.Windows, name => name switch
            {
                "LOCALAPPDATA" => Known(Environment.SpecialFolder.LocalApplicationData) ?? environment(name),
                "APPDATA" => Known(Environment.SpecialFolder.ApplicationData) ?? environment(name),
                _ => environment(name),
            }, home, appName);
        }
        return For(OperatingSystem.IsMacOS() ? HostSystem.MacOS : HostSystem.Linux, environment, home, appName);
    }

    /// <summary>The variable's folder when it is an absolute path, else the default under the home folder.</summary>
    private static string Base(HostSystem system, Func<string, string?> environment, string variable, string home, params string[] underHome)
    {
        var value = environment(variable);
        return !string.IsNullOrEmpty(value) && IsAbsolute(system, value) ? value : Join(system, [home, .. underHome]);
    }

    /// <summary>True for a path that names the same folder from any working folder on <paramref name="system"/>.</summary>
    public static bool IsAbsolute(HostSystem system, string path)
    {
        if (system != HostSystem.Windows)
            return path.StartsWith('/');
        // C:\folder or C:/folder, and \\server\share; "C:folder" and "\folder" depend on the current drive or folder.
        return path.Length >= 3 && char.IsAsciiLetter(path[0]) && path[1] == ':' && path[2] is '\\' or '/'
            || path.StartsWith(@"\\", StringComparison.Ordinal) && path.Length > 2;
    }

    private static string Join(HostSystem system, params string[] parts)
    {
        var windows = system == HostSystem.Windows;
        var path = parts[0];
        foreach (var part in parts.AsSpan(1))
        {
            // No home folder at all (no HOME and no account entry) leaves a relative path, as .NET's own folders do.
            var ended = path.Length == 0 || path[^1] == '/' || windows && path[^1] == '\\';
            path = ended ? path + part : path + (windows ? '\\' : '/') + part;
        }
        return path;
    }
}
