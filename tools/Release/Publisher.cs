using System.Diagnostics;
using System.Text;

namespace Stackfire.Tools.Release;

/// <summary>
/// Runs the README's publish command for one platform, into folders of the tool's own that nothing else has written:
/// the published folder and every intermediate file of the build (restore, compile, ReadyToRun) are made afresh, so
/// a release never picks up what an earlier build or experiment left in the repository's obj and bin folders.
/// </summary>
internal static class Publisher
{
    /// <summary>How long the published game may take over a smoke run before it counts as hung.</summary>
    private static readonly TimeSpan s_gameTimeout = TimeSpan.FromMinutes(2);

    /// <summary>
    /// Publishes src/Desktop self-contained for <paramref name="target"/> into <paramref name="folder"/>, building in
    /// <paramref name="build"/> (both emptied first).
    /// </summary>
    /// <exception cref="InvalidOperationException">The publish failed; the message ends with what it printed.</exception>
    public static void Publish(string repository, Target target, string folder, string build)
    {
        foreach (var dir in new[] { folder, build })
        {
            if (Directory.Exists(dir))
                Directory.Delete(dir, recursive: true);
        }
        var (code, output) = Dotnet(repository, "publish", Path.Combine(repository, "src", "Desktop"), "-c", "Release", "-r", target.Rid, "--self-contained",
            "-o", folder, "--artifacts-path", build, "-nologo");
        if (code != 0)
            throw new InvalidOperationException($"dotnet publish for {target.Rid} failed with status {code}:\n{output}");
        var executable = Path.Combine(folder, target.Executable);
        if (!File.Exists(executable))
            throw new InvalidOperationException($"dotnet publish for {target.Rid} left no {target.Executable} in {folder}");
        if (!Directory.Exists(Path.Combine(folder, "assets", "Scenes")))
            throw new InvalidOperationException($"dotnet publish for {target.Rid} left no assets folder beside {target.Executable} in {folder}");
    }

    /// <summary>
    /// The Windows executable is a GUI program (no console window beside the game) and carries the game's icon;
    /// a description of it for the progress line.
    /// </summary>
    /// <exception cref="InvalidOperationException">It is not, or it has no icon.</exception>
    public static string CheckWindowsExecutable(string folder, Target target)
    {
        var path = Path.Combine(folder, target.Executable);
        PeImage image;
        try
        {
            image = PeImage.Read(path);
        }
        catch (InvalidDataException ex)
        {
            throw new InvalidOperationException(ex.Message, ex);
        }
        if (image.Subsystem != PeImage.GuiSubsystem)
            throw new InvalidOperationException($"{target.Executable} for {target.Rid} is built for PE subsystem {image.Subsystem}, not {PeImage.GuiSubsystem} (GUI): a console window would open beside the game");
        if (!image.HasIcon)
            throw new InvalidOperationException($"{target.Executable} for {target.Rid} carries no icon (resource types {string.Join(", ", image.ResourceTypes)})");
        return $"{target.Executable} is a GUI program (PE subsystem {image.Subsystem}) with the game's icon";
    }

    /// <summary>
    /// Runs the published game (only for the machine's own platform) from a working folder outside the repository,
    /// with none of the game's own variables set, so that it finds its content only beside itself; its status and output.
    /// </summary>
    /// <exception cref="InvalidOperationException">It did not end within <see cref="s_gameTimeout"/>.</exception>
    public static (int Code, string Output) RunGame(string folder, Target target, string workingDirectory, params string[] args) =>
        Run(Path.Combine(folder, target.Executable), workingDirectory, args, s_gameTimeout, ["STACKFIRE_ASSETS", "STACKFIRE_DATA_DIR"]);

    /// <summary>
    /// A short headless run of the published game in a data folder of its own: what a player's first start does,
    /// minus the window. A build that cannot start (a runtime that aborts, content it cannot find) fails here.
    /// </summary>
    /// <exception cref="InvalidOperationException">The run failed; the message ends with what the game printed.</exception>
    public static string SmokeRun(string folder, Target target, int frames)
    {
        var scratch = Directory.CreateTempSubdirectory("stackfire-release-smoke-").FullName;
        try
        {
            var (code, output) = RunGame(folder, target, scratch, "--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--data-dir", Path.Combine(scratch, "data"), "--log-file", Path.Combine(scratch, "stackfire.log"));
            var ended = $"Headless run ended ({frames} frames run)";
            if (code != 0 || !output.Contains(ended, StringComparison.Ordinal))
                throw new InvalidOperationException($"the published game's {frames}-frame headless run ended with status {code}{Signal(code)}, not 0 with '{ended}'; it printed:\n{output}");
            return output.Split('\n').First(l => l.Contains(ended, StringComparison.Ordinal)).Trim();
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }
    }

    // A status over 128 from a process killed by a signal, as the shell reports it: 134 is SIGABRT, 139 SIGSEGV.
    private static string Signal(int code) => code switch
    {
        134 => " (aborted, SIGABRT)",
        139 => " (segmentation fault, SIGSEGV)",
        137 => " (killed, SIGKILL)",
        _ => "",
    };

    public static (int Code, string Output) Dotnet(string repository, params string[] args) => Run("dotnet", repository, args, timeout: null, []);

    private static (int Code, string Output) Run(string program, string workingDirectory, string[] args, TimeSpan? timeout, string[] unset)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = workingDirectory };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        // This tool runs under dotnet run: the child builds must not inherit the parent's MSBuild settings.
        foreach (var name in new[] { "MSBuildExtensionsPath", "MSBuildSDKsPath", "MSBUILD_EXE_PATH", "MSBuildLoadMicrosoftTargetsReadOnly" }.Concat(unset))
            start.Environment.Remove(name);
        var output = new StringBuilder();
        Process process;
        try
        {
            process = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            throw new InvalidOperationException($"{program} cannot be started: {ex.Message}", ex);
        }
        using var started = process;
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (timeout is { } limit && !process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            lock (output)
                throw new InvalidOperationException($"{Path.GetFileName(program)} {string.Join(' ', args)} did not end within {limit.TotalSeconds:0} s and was stopped; it printed:\n{output}");
        }
        process.WaitForExit();
        lock (output)
            return (process.ExitCode, output.ToString());
    }
}
