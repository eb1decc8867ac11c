namespace Stackfire.Desktop.Hosting;

/// <summary>Finds the repository's assets/ folder: beside the executable, or up from it or from the working folder.</summary>
internal static class AssetLocator
{
    private static readonly Lazy<string?> s_root = new(Find);

    /// <summary>The assets/ folder, or null when none was found.</summary>
    public static string? Root => s_root.Value;

    public static string? Resource(string relativePath)
    {
        if (Root is null)
            return null;
        var path = Path.Combine(Root, "Resources", relativePath);
        return File.Exists(path) ? path : null;
    }

    private static string? Find()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "assets");
                if (Directory.Exists(Path.Combine(candidate, "Resources")))
                    return candidate;
            }
        }
        return null;
    }
}
