using System.Text.RegularExpressions;

namespace Stackfire.Tests.Shared;

/// <summary>Files of the repository the tests were built from, found by walking up from the test assembly to Stackfire.slnx.</summary>
internal static partial class RepositoryFiles
{
    public static string Root { get; } = FindRoot();

    public static string PathOf(params string[] parts) => Path.Combine([Root, .. parts]);

    /// <summary>The game's version as the build properties set it (the one place it is written).</summary>
    public static string BuildVersion()
    {
        var props = File.ReadAllText(PathOf("Directory.Build.props"));
        var match = VersionProperty().Match(props);
        return match.Success ? match.Groups[1].Value : throw new InvalidDataException("Directory.Build.props sets no <Version>");
    }

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Stackfire.slnx")))
                return dir.FullName;
        }
        throw new DirectoryNotFoundException("Stackfire.slnx not found above " + AppContext.BaseDirectory);
    }

    [GeneratedRegex(@"<Version>\s*([^<\s]+)\s*</Version>")]
    private static partial Regex VersionProperty();
}
