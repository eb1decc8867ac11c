using System.Diagnostics;
using System.Text;

namespace Stackfire.Tools.Release;

/// <summary>Runs the README's publish command for one platform into a folder of its own, keeping its output for when it fails.</summary>
internal static class Publisher
{
    /// <summary>Publishes src/Desktop self-contained for <paramref name="target"/> into <paramref name="folder"/>.</summary>
    /// <exception cref="InvalidOperationException">The publish failed; the message ends with what it printed.</exception>
    public static void Publish(string repository, Target target, string folder)
    {
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
        var (code, output) = Dotnet(repository, "publish", Path.Combine(repository, "src", "Desktop"), "-c", "Release", "-r", target.Rid, "--self-contained", "-o", folder, "-nologo");
        if (code != 0)
            throw new InvalidOperationException($"dotnet publish for {target.Rid} failed with status {code}:\n{output}");
        var executable = Path.Combine(folder, target.Executable);
        if (!File.Exists(executable))
            throw new InvalidOperationException($"dotnet publish for {target.Rid} left no {target.Executable} in {folder}");
        if (!Directory.Exists(Path.Combine(folder, "assets", "Scenes")))
            throw new InvalidOperationException($"dotnet publish for {target.Rid} left no assets folder beside {target.Executable} in {folder}");
    }

    /// <summary>Runs the published game with <paramref name="args"/> (only for the machine's own platform); its output.</summary>
    public static (int Code, string Output) RunGame(string folder, Target target, params string[] args) =>
        Run(Path.Combine(folder, target.Executable), Path.GetTempPath(), args);

    public static (int Code, string Output) Dotnet(string repository, params string[] args) => Run("dotnet", repository, args);

    private static (int Code, string Output) Run(string program, string workingDirectory, string[] args)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = workingDirectory };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        // This tool runs under dotnet run: the child builds must not inherit the parent's MSBuild settings.
        foreach (var name in new[] { "MSBuildExtensionsPath", "MSBuildSDKsPath", "MSBUILD_EXE_PATH", "MSBuildLoadMicrosoftTargetsReadOnly" })
            start.Environment.Remove(name);
        var output = new StringBuilder();
        using var process = Process.Start(start)!;
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        process.WaitForExit();
        lock (output)
            return (process.ExitCode, output.ToString());
    }
}
