using Stackfire.Engine.Content;

namespace Stackfire.Desktop.Hosting;

/// <summary>Files the window loads by resource path (fonts, icons), under the content's Resources/ folder.</summary>
internal static class AssetLocator
{
    /// <summary>The full path of <paramref name="relativePath"/> under assets/Resources.</summary>
    public static string? Resource(string relativePath)
    {
        try
        {
            var path = Path.Combine(Resources.ResourcesFolder, relativePath);
            return File.Exists(path) || Directory.Exists(path) ? path : null;
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or ArgumentException)
        {
            return null;
        }
    }
}
