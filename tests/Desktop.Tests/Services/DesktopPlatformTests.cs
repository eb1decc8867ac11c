using System.Diagnostics;
using Stackfire.Desktop.Services;
using Stackfire.Engine.Logging;

namespace Stackfire.Desktop.Tests.Services;

/// <summary>
/// Opening an address hands only http and https addresses to the system's opener, as one argument and in
/// their canonical form, with no shell. The opener here is a stand-in <c>xdg-open</c> put first on the PATH
/// that writes down the arguments it was started with, so what reaches the system is what is checked.
/// </summary>
public sealed class DesktopPlatformTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stackfire-tests", "opener-" + Guid.NewGuid().ToString("N"));
    private readonly string? _path = Environment.GetEnvironmentVariable("PATH");
    private readonly LogCapture _log = Log.Capture();
    private readonly DesktopPlatform _platform;

    public DesktopPlatformTests()
    {
        Directory.CreateDirectory(_dir);
        // One line per call: the number of arguments, then the arguments.
        const string Script = "#!/bin/sh\nprintf '%s %s\\n' \"$#\" \"$*\" >> \"$0.calls\"\n";
        if (OperatingSystem.IsLinux())
            InstallOpener(Script);
        // Put first, not in place of the rest: tests running beside this one still find their programs.
        Environment.SetEnvironmentVariable("PATH", _dir + Path.PathSeparator + _path);
        _platform = new DesktopPlatform(new DesktopPlatformOptions { DataDirectory = Path.Combine(_dir, "data") });
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("PATH", _path);
        _log.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private string CallsFile => Path.Combine(_dir, "xdg-open.calls");

    /// <summary>
    /// Puts the stand-in opener in place, written by a child process (install) rather than by this one. A program
    /// this process had open for writing cannot be started while any process holds that descriptor ("text file
    /// busy"), and every child forked meanwhile by a test running beside this one holds a copy of it until its own
    /// program starts: on a loaded machine long enough for the platform's start of the opener to fail.
    /// </summary>
    private void InstallOpener(string script)
    {
        var source = Path.Combine(_dir, "xdg-open.txt");
        File.WriteAllText(source, script);
        var install = new ProcessStartInfo("install") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-m", "0755", source, Path.Combine(_dir, "xdg-open") })
            install.ArgumentList.Add(a);
        using var process = Process.Start(install)!;
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, "install of the stand-in opener failed: " + error);
    }

    /// <summary>The opener's calls so far, once there are at least <paramref name="count"/>; the platform does not wait for it.</summary>
    private string[] OpenerCalls(int count)
    {
        // A bound only so that an opener that never ran fails instead of hanging; generous, since a shell's start
        // on a machine with hundreds of runnable processes can take many seconds.
        var watch = Stopwatch.StartNew();
        string[] calls = [];
        while ((calls = File.Exists(CallsFile) ? File.ReadAllLines(CallsFile) : []).Length < count && watch.Elapsed < TimeSpan.FromMinutes(2))
            Thread.Sleep(10);
        return calls;
    }

    public static TheoryData<string, string> WebAddresses => new()
    {
        { "https://example.org/terms", "https://example.org/terms" },
        { "http://example.org", "http://example.org/" },
        { "HTTPS://Example.ORG/Privacy", "https://example.org/Privacy" },
        { "https://example.org/a b?q=1 2", "https://example.org/a%20b?q=1%202" },
        { "  https://example.org/padded  ", "https://example.org/padded" },
        { "https://example.org/x\"; rm -rf ~; echo \"", "https://example.org/x%22;%20rm%20-rf%20~;%20echo%20%22" },
    };

    [SkippableTheory]
    [MemberData(nameof(WebAddresses))]
    public void OpenUrl_WebAddress_ReachesTheOpenerAsOneCanonicalArgument(string address, string opened)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the opener is xdg-open on Linux only");
        Assert.True(_platform.OpenUrl(address));

        Assert.Equal(["1 " + opened], OpenerCalls(1));
        Assert.Empty(_log.Texts(LogLevel.Warning));
    }

    public static TheoryData<string?> RefusedAddresses => new()
    {
        null,
        "",
        "   ",
        "file:///etc/passwd",
        "FILE:///etc/passwd",
        "/etc/passwd",
        "~/.ssh/id_rsa",
        "../../etc/passwd",
        "javascript:alert(1)",
        " javascript:alert(1)",
        "java\tscript:alert(1)",
        "\njavascript:alert(1)",
        "data:text/html,<script>alert(1)</script>",
        "vbscript:msgbox(1)",
        "mailto:someone@example.org",
        "ftp://example.org/file",
        "ssh://example.org",
        "about:blank",
        "www.example.org",
        "example.org/terms",
        "//example.org/terms",
        "http://",
        "https:///terms",
        "http:/",
        "--help",
        "-e http://example.org",
    };

    [SkippableTheory]
    [MemberData(nameof(RefusedAddresses))]
    public void OpenUrl_AnythingButAnHttpOrHttpsAddress_IsRefusedWithAWarning_AndNothingStarts(string? address)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the opener is xdg-open on Linux only");
        Assert.False(_platform.OpenUrl(address!));

        var warning = Assert.Single(_log.Texts(LogLevel.Warning));
        Assert.StartsWith("Refused to open", warning, StringComparison.Ordinal);
        Assert.False(DesktopPlatform.IsWebAddress(address, out _));
        // A refused address starts no process. An opener started for it would have been started before the
        // one below, so its call would be written down first.
        Assert.True(_platform.OpenUrl("https://example.org/after"));
        Assert.Equal(["1 https://example.org/after"], OpenerCalls(1));
    }
}
