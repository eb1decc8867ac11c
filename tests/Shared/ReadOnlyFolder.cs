using System.Diagnostics;

namespace Stackfire.Tests.Shared;

/// <summary>
/// Makes a folder refuse new files, renames and deletions for as long as it is held, in a way that also
/// holds for root (who ignores permission bits): the immutable attribute (<c>chattr +i</c>) where the
/// file system supports it, else, for an ordinary user, a folder mode without write permission. Files
/// already in the folder stay readable. <see cref="Why"/> says why neither worked, for a skip.
/// </summary>
internal sealed class ReadOnlyFolder : IDisposable
{
    private readonly string _path;
    private readonly bool _immutable;
    private readonly UnixFileMode _mode;

    private ReadOnlyFolder(string path, bool immutable, UnixFileMode mode)
    {
        _path = path;
        _immutable = immutable;
        _mode = mode;
    }

    public static string? Why { get; private set; }

    /// <summary>The folder held read-only, or null (with <see cref="Why"/> set) when this machine offers no way.</summary>
    public static ReadOnlyFolder? TryHold(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Why = "a read-only folder is simulated with Unix tools only";
            return null;
        }
        var mode = File.GetUnixFileMode(path);
        if (Run("chattr", "+i", path) && Refuses(path))
            return new ReadOnlyFolder(path, immutable: true, mode);
        Run("chattr", "-i", path);
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        if (Refuses(path))
            return new ReadOnlyFolder(path, immutable: false, mode);
        File.SetUnixFileMode(path, mode);
        Why = "neither chattr +i nor a mode without write permission stops writes in " + path + " here (root on a file system without the immutable attribute?)";
        return null;
    }

    public void Dispose()
    {
        if (_immutable)
            Run("chattr", "-i", _path);
        else if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(_path, _mode);
    }

    private static bool Refuses(string folder)
    {
        var probe = Path.Combine(folder, "probe-" + Guid.NewGuid().ToString("N"));
        try
        {
            File.WriteAllBytes(probe, [1]);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return true;
        }
        File.Delete(probe);
        return false;
    }

    private static bool Run(string tool, string flag, string path)
    {
        try
        {
            var start = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            start.ArgumentList.Add(flag);
            start.ArgumentList.Add(path);
            using var process = Process.Start(start)!;
            process.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
