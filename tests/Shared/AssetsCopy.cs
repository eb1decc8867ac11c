namespace Stackfire.Tests.Shared;

/// <summary>
/// Copies of the shipped assets folder for tests to change. Files are copied, not linked: the game refuses a
/// content file that is a link to somewhere outside its assets folder.
/// </summary>
internal static class AssetsCopy
{
    /// <summary>Copies every file under <paramref name="from"/> to the same place under <paramref name="to"/>, except those <paramref name="skip"/> names (relative, with '/').</summary>
    public static void Copy(string from, string to, Func<string, bool>? skip = null)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(from, file).Replace('\\', '/');
            if (skip?.Invoke(relative) == true)
                continue;
            var target = Path.Combine(to, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
