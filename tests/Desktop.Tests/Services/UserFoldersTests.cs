using Stackfire.Desktop.Services;

namespace Stackfire.Desktop.Tests.Services;

/// <summary>
/// The data, config and log folders of each system, worked out from the system, its environment and the home folder:
/// every system's table is checked here, on whichever system the tests run.
/// </summary>
public sealed class UserFoldersTests
{
    private const string LinuxHome = "/home/ada";
    private const string MacHome = "/Users/ada";
    private const string WindowsHome = @"C:\Users\ada";

    public static TheoryData<HostSystem, string, string, string, string, string> Table => new()
    {
        // system, environment (NAME=value;...), home, then data, config, logs
        { HostSystem.Linux, "", LinuxHome, "/home/ada/.local/share/Stackfire", "/home/ada/.config/Stackfire", "/home/ada/.local/state/Stackfire" },
        { HostSystem.Linux, "XDG_DATA_HOME=/srv/data;XDG_CONFIG_HOME=/srv/config;XDG_STATE_HOME=/srv/state", LinuxHome, "/srv/data/Stackfire", "/srv/config/Stackfire", "/srv/state/Stackfire" },
        { HostSystem.Linux, "XDG_DATA_HOME=/srv/data/;XDG_STATE_HOME=/", LinuxHome, "/srv/data/Stackfire", "/home/ada/.config/Stackfire", "/Stackfire" },
        // Relative and empty values are invalid by the XDG base directory rules and ignored.
        { HostSystem.Linux, "XDG_DATA_HOME=data;XDG_CONFIG_HOME=;XDG_STATE_HOME=./state", LinuxHome, "/home/ada/.local/share/Stackfire", "/home/ada/.config/Stackfire", "/home/ada/.local/state/Stackfire" },
        // Windows' variables mean nothing on Linux.
        { HostSystem.Linux, @"LOCALAPPDATA=C:\x;APPDATA=C:\y", LinuxHome, "/home/ada/.local/share/Stackfire", "/home/ada/.config/Stackfire", "/home/ada/.local/state/Stackfire" },
        { HostSystem.MacOS, "", MacHome, "/Users/ada/Library/Application Support/Stackfire", "/Users/ada/Library/Preferences/Stackfire", "/Users/ada/Library/Logs/Stackfire" },
        // The XDG variables are Linux's: a Mac that has them set (a shell profile shared with Linux) keeps Apple's folders.
        { HostSystem.MacOS, "XDG_DATA_HOME=/x/data;XDG_CONFIG_HOME=/x/config;XDG_STATE_HOME=/x/state", MacHome, "/Users/ada/Library/Application Support/Stackfire", "/Users/ada/Library/Preferences/Stackfire", "/Users/ada/Library/Logs/Stackfire" },
        { HostSystem.Windows, @"LOCALAPPDATA=C:\Users\ada\AppData\Local;APPDATA=C:\Users\ada\AppData\Roaming", WindowsHome,
            @"C:\Users\ada\AppData\Local\Stackfire\Data", @"C:\Users\ada\AppData\Roaming\Stackfire", @"C:\Users\ada\AppData\Local\Stackfire\Logs" },
        // Redirected folders, on another drive and on a share.
        { HostSystem.Windows, @"LOCALAPPDATA=D:/Local;APPDATA=\\server\profiles\ada", WindowsHome,
            @"D:/Local\Stackfire\Data", @"\\server\profiles\ada\Stackfire", @"D:/Local\Stackfire\Logs" },
        // Missing, empty or relative variables: the profile's usual places under the home folder.
        { HostSystem.Windows, @"APPDATA=;LOCALAPPDATA=AppData\Local", WindowsHome,
            @"C:\Users\ada\AppData\Local\Stackfire\Data", @"C:\Users\ada\AppData\Roaming\Stackfire", @"C:\Users\ada\AppData\Local\Stackfire\Logs" },
        { HostSystem.Windows, @"LOCALAPPDATA=C:Local;APPDATA=\Roaming", WindowsHome,
            @"C:\Users\ada\AppData\Local\Stackfire\Data", @"C:\Users\ada\AppData\Roaming\Stackfire", @"C:\Users\ada\AppData\Local\Stackfire\Logs" },
        // A Linux-style variable left over in a Windows environment changes nothing.
        { HostSystem.Windows, "XDG_STATE_HOME=/tmp/state", WindowsHome,
            @"C:\Users\ada\AppData\Local\Stackfire\Data", @"C:\Users\ada\AppData\Roaming\Stackfire", @"C:\Users\ada\AppData\Local\Stackfire\Logs" },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void For_EachSystem_FollowsItsConvention(HostSystem system, string environment, string home, string data, string config, string logs)
    {
        var folders = UserFolders.For(system, Environment(environment), home);

        Assert.Equal(new UserFolders(data, config, logs), folders);
    }

    public static TheoryData<HostSystem, string, string> Places()
    {
        var places = new TheoryData<HostSystem, string, string>();
        foreach (var row in Table)
            places.Add((HostSystem)row[0], (string)row[1], (string)row[2]);
        return places;
    }

    [Theory]
    [MemberData(nameof(Places))]
    public void For_EachSystem_NoFolderLiesInsideAnother(HostSystem system, string environment, string home)
    {
        var folders = UserFolders.For(system, Environment(environment), home);
        string[] all = [folders.Data, folders.Config, folders.Logs];

        // Clearing progress empties the data folder whole; the log and the window's settings must not be in it.
        foreach (var a in all)
        {
            foreach (var b in all.Where(b => !ReferenceEquals(a, b)))
                Assert.False(Inside(b, a), $"{b} lies inside {a}");
        }
    }

    [Fact]
    public void For_AnotherAppName_NamesItsOwnFolders()
    {
        var folders = UserFolders.For(HostSystem.Windows, _ => null, WindowsHome, "Other");

        Assert.Equal(new UserFolders(@"C:\Users\ada\AppData\Local\Other\Data", @"C:\Users\ada\AppData\Roaming\Other", @"C:\Users\ada\AppData\Local\Other\Logs"), folders);
    }

    [SkippableFact]
    public void ForThisProcess_OnLinux_DataFolderIsWhereEarlierBuildsKeptIt()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the earlier place was .NET's local application data folder on Linux");
        // Earlier builds put the data folder under .NET's local application data folder; players' saves are there.
        var earlier = Path.Combine(System.Environment.GetFolderPath(System.Environment.SpecialFolder.LocalApplicationData), "Stackfire");

        var folders = UserFolders.ForThisProcess(System.Environment.GetEnvironmentVariable);

        Assert.Equal(earlier, folders.Data);
    }

    [SkippableTheory]
    [InlineData("/tmp/xdg-state", "/tmp/xdg-state/Stackfire")]
    [InlineData("relative/state", "~/.local/state/Stackfire")]
    [InlineData(null, "~/.local/state/Stackfire")]
    public void ForThisProcess_OnLinux_ReadsTheGivenEnvironment(string? state, string expected)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the XDG folders are Linux's");
        var home = System.Environment.GetFolderPath(System.Environment.SpecialFolder.UserProfile);

        var folders = UserFolders.ForThisProcess(name => name == "XDG_STATE_HOME" ? state : null);

        Assert.Equal(expected.Replace("~", home, StringComparison.Ordinal), folders.Logs);
    }

    [Theory]
    [InlineData(HostSystem.Windows, @"C:\Users", true)]
    [InlineData(HostSystem.Windows, "c:/Users", true)]
    [InlineData(HostSystem.Windows, @"\\server\share", true)]
    [InlineData(HostSystem.Windows, @"C:Users", false)]
    [InlineData(HostSystem.Windows, @"\Users", false)]
    [InlineData(HostSystem.Windows, "/home/ada", false)]
    [InlineData(HostSystem.Windows, @"\\", false)]
    [InlineData(HostSystem.Linux, "/home/ada", true)]
    [InlineData(HostSystem.Linux, "home/ada", false)]
    [InlineData(HostSystem.Linux, @"C:\Users", false)]
    [InlineData(HostSystem.MacOS, "/Users/ada", true)]
    public void IsAbsolute_ByTheSystemsOwnRules(HostSystem system, string path, bool expected)
    {
        Assert.Equal(expected, UserFolders.IsAbsolute(system, path));
    }

    private static Func<string, string?> Environment(string pairs)
    {
        var values = pairs.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
        return name => values.GetValueOrDefault(name);
    }

    private static bool Inside(string path, string folder)
    {
        var f = folder.Replace('\\', '/').TrimEnd('/') + "/";
        return path.Replace('\\', '/').StartsWith(f, StringComparison.OrdinalIgnoreCase) || string.Equals(path, folder, StringComparison.OrdinalIgnoreCase);
    }
}
