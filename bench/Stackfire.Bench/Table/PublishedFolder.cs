/*
 * Runs dotnet publish on the desktop project, self-contained and in Release, and owns the
 * temporary folder that receives the result. Publish blocks until the command exits and returns an
 * instance with exactly one of Folder and Problem set. Callers dispose it in both cases, because
 * the temporary root exists even after a failure.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Stackfire.Bench.Table;

/// <summary>The README's publish command for this machine's platform, into a temporary folder removed on disposal.</summary>
internal sealed class PublishedFolder : IDisposable
{
    private readonly string _root;

    private PublishedFolder(string root, string? folder, string? problem)
    {
        _root = root;
        Folder = folder;
        Problem = problem;
    }

    /// <summary>The published folder; null when publishing failed (see <see cref="Problem"/>).</summary>
    public string? Folder { get; }

    public string? Problem { get; }

    public static PublishedFolder Publish()
    {
        var root = Directory.CreateTempSubdirectory("stackfire-bench-published-").FullName;
        var repository = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the benchmark's own directory to the first ancestor holding the solution
        // file; passing the file system root leaves null.
        while (repository is not null && !File.Exists(Path.Combine(repository.FullName, "Stackfire.slnx")))
            repository = repository.Parent;
        if (repository is null)
            return new PublishedFolder(root, null, "the benchmark does not run from inside the repository");
        var folder = Path.Combine(root, "Stackfire");
        Console.Error.WriteLine($"table: publishing {RuntimeInformation.RuntimeIdentifier} into {folder} ...");
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "publish", Path.Combine(repository.FullName, "src", "Desktop"), "-c", "Release", "-r", RuntimeInformation.RuntimeIdentifier, "--self-contained", "-o", folder })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Standard error is drained in the background while this thread reads standard output to
        // its end; reading them one after the other could deadlock once the child fills the unread
        // pipe.
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode == 0
            ? new PublishedFolder(root, folder, null)
            : new PublishedFolder(root, null, $"dotnet publish failed with {process.ExitCode}: {output}{error.Result}");
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);
}
