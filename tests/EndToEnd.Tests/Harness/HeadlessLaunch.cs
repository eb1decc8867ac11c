namespace Stackfire.EndToEnd.Tests.Harness;

/// <summary>One launch of the real executable, headless with autoplay, on a given data folder.</summary>
internal sealed record HeadlessLaunch(int ExitCode, string Output, string Log)
{
    /// <summary>
    /// Runs Stackfire headless with the synthetic finger on <paramref name="dataFolder"/> and returns its
    /// exit code, console output and log file. The environment carries no display and no data-folder or
    /// digest-key settings of the machine running the tests.
    /// </summary>
    public static HeadlessLaunch Run(string dataFolder, string logFile, params string[] limits)
    {
        var env = new Dictionary<string, string?>
        {
            ["DISPLAY"] = null,
            ["WAYLAND_DISPLAY"] = null,
            ["STACKFIRE_DATA_DIR"] = null,
            ["STACKFIRE_SAVE_DIGEST_KEY"] = null,
        };
        string[] args = ["--headless", "--autoplay", "--seed", "20261223", "--data-dir", dataFolder, "--log-file", logFile, .. limits];
        var result = GameExecutable.Run(env, TimeSpan.FromSeconds(90), args);
        return new HeadlessLaunch(result.ExitCode, result.Output, File.Exists(logFile) ? File.ReadAllText(logFile) : "");
    }

    /// <summary>The log's lines without their time stamps: "[info] text".</summary>
    public IReadOnlyList<string> LogLines => [.. Log.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).Select(l => l[(l.IndexOf(' ', StringComparison.Ordinal) + 1)..])];

    /// <summary>Warning and error lines of the log.</summary>
    public IEnumerable<string> Problems => LogLines.Where(l => l.StartsWith("[warning]", StringComparison.Ordinal) || l.StartsWith("[error]", StringComparison.Ordinal));
}
