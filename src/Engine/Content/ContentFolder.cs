using System.Reflection;

namespace Stackfire.Engine.Content;

/// <summary>
/// Where the assets folder (Scenes/ and Resources/) is found, in this order: the folder that
/// <see cref="Variable"/> names, when it is set (used as it is, even when it is missing, so a wrong setting is
/// reported rather than passed over); the assets folder beside the application; then, for development builds only,
/// the nearest folder above the application that holds assets/Resources (a build inside the source tree finds the
/// tree's own assets). A published build never looks above its own folder: an executable under /tmp/x/y must not
/// take content from a /tmp/assets that someone else put there.
/// </summary>
public static class ContentFolder
{
    /// <summary>Environment variable naming the assets folder; it wins over every other place.</summary>
    public const string Variable = "STACKFIRE_ASSETS";

    /// <summary>The folder's name beside the application and in the source tree.</summary>
    public const string FolderName = "assets";

    /// <summary>
    /// The key of the assembly metadata that marks an application as a published build (value "true"); the
    /// executable's project sets it when it is published.
    /// </summary>
    public const string PublishedMetadataKey = "Stackfire.Published";

    /// <summary>True when <paramref name="application"/> (default: the entry assembly) carries the published-build mark.</summary>
    public static bool IsPublished(Assembly? application = null)
    {
        application ??= Assembly.GetEntryAssembly();
        if (application is null)
            return false;
        foreach (var attribute in application.GetCustomAttributes<AssemblyMetadataAttribute>())
        {
            if (attribute.Key == PublishedMetadataKey)
                return string.Equals(attribute.Value, "true", StringComparison.OrdinalIgnoreCase);
        }
        return false;
    }

    /// <summary>The search for this process: its environment, its own folder, walking up only when it is not published.</summary>
    public static ContentSearch FindForThisProcess() =>
        Find(Environment.GetEnvironmentVariable(Variable), AppContext.BaseDirectory, searchAbove: !IsPublished());

    /// <summary>
    /// Looks for the assets folder: <paramref name="variable"/> (the value of <see cref="Variable"/>, null or empty
    /// when unset), else <paramref name="applicationFolder"/>/assets, else, when <paramref name="searchAbove"/>, the
    /// nearest folder above <paramref name="applicationFolder"/> that holds assets/Resources.
    /// </summary>
    public static ContentSearch Find(string? variable, string applicationFolder, bool searchAbove)
    {
        if (!string.IsNullOrEmpty(variable))
        {
            var named = Path.GetFullPath(variable);
            return new ContentSearch(Directory.Exists(named) ? named : null, ContentSource.Variable, [named], SearchedAbove: false);
        }
        var application = Path.GetFullPath(applicationFolder);
        var beside = Path.Combine(application, FolderName);
        if (Directory.Exists(beside))
            return new ContentSearch(beside, ContentSource.BesideApplication, [beside], SearchedAbove: false);
        if (searchAbove)
        {
            List<string> looked = [beside];
            for (var dir = Directory.GetParent(Path.TrimEndingDirectorySeparator(application)); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, FolderName);
                looked.Add(candidate);
                if (Directory.Exists(Path.Combine(candidate, "Resources")))
                    return new ContentSearch(candidate, ContentSource.SourceTree, looked, SearchedAbove: true);
            }
            return new ContentSearch(null, ContentSource.None, looked, SearchedAbove: true);
        }
        return new ContentSearch(null, ContentSource.None, [beside], SearchedAbove: false);
    }
}
