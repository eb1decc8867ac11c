namespace Stackfire.EndToEnd.Tests.Published;

/// <summary>
/// The published game as a player unpacks it: the folder that <see cref="Variable"/> names (.ci/run builds the Linux
/// archive with tools/Release, unpacks it outside the clone and sets it). Without it these tests skip, saying so.
/// </summary>
internal static class PublishedGame
{
    public const string Variable = "STACKFIRE_PUBLISHED";

    /// <summary>The published folder, or null when <see cref="Variable"/> is unset.</summary>
    public static string? Folder
    {
        get
        {
            var folder = Environment.GetEnvironmentVariable(Variable);
            if (string.IsNullOrEmpty(folder))
                return null;
            var full = Path.GetFullPath(folder);
            Assert.True(File.Exists(Path.Combine(full, Executable)), $"{Variable} names {full}, which holds no {Executable}");
            return full;
        }
    }

    public static string Executable => OperatingSystem.IsWindows() ? "Stackfire.exe" : "Stackfire";

    public const string Unset = $"{Variable} is not set: publish the game (dotnet run --project tools/Release -- --out DIR --rid linux-x64, then unpack the archive) and set it to the unpacked folder, as .ci/run does";

    /// <summary>Copies the published folder to <paramref name="to"/>, leaving out the assets folder when <paramref name="withAssets"/> is false.</summary>
    public static string CopyTo(string from, string to, bool withAssets)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(from, file);
            if (!withAssets && relative.StartsWith("assets" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                continue;
            var target = Path.Combine(to, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(target, File.GetUnixFileMode(file));
        }
        return to;
    }
}
