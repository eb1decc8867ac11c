using Stackfire.Engine.Scene;
using Stackfire.Engine.Time;

namespace Stackfire.Engine.Content;

/// <summary>
/// Runs every content file under an assets folder through the reader and binder, the way loading would,
/// and lists every fault (bad JSON, unknown types and fields, wrong values, unresolvable references)
/// instead of stopping at the first. Stackfire's --check-content prints the result.
/// </summary>
public static class ContentChecker
{
    /// <summary>The faults of every JSON file under <paramref name="assetsRoot"/> (default <see cref="Resources.Root"/>); empty when all is well.</summary>
    public static IReadOnlyList<ContentFault> CheckAll(string? assetsRoot = null)
    {
        using var root = Resources.UseRoot(assetsRoot ?? Resources.Root);
        var faults = new List<ContentFault>();
        var previous = Runtime.Current;
        var runtime = new Runtime(new TestClock());
        try
        {
            CheckScenes(runtime, faults);
            var resources = Resources.ResourcesFolder;
            if (Directory.Exists(resources))
            {
                foreach (var file in Directory.EnumerateFiles(resources, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                    Guard(file, faults, () => CheckResource(runtime, file, faults));
            }
        }
        finally
        {
            runtime.Dispose();
            Runtime.RestoreCurrent(previous);
        }
        return faults;
    }

    /// <summary>The faults of one file: a scene file, a template or a settings asset.</summary>
    public static IReadOnlyList<ContentFault> CheckFile(string file)
    {
        var faults = new List<ContentFault>();
        var previous = Runtime.Current;
        var runtime = new Runtime(new TestClock());
        try
        {
            var full = Path.GetFullPath(file);
            Guard(full, faults, () =>
            {
                if (IsSceneFile(full))
                    CheckScene(runtime, full, faults);
                else
                    CheckResource(runtime, full, faults);
            });
        }
        finally
        {
            runtime.Dispose();
            Runtime.RestoreCurrent(previous);
        }
        return faults;
    }

    private static bool IsSceneFile(string file) =>
        string.Equals(Path.GetDirectoryName(file), Path.GetFullPath(Resources.ScenesFolder), StringComparison.Ordinal);

    private static void CheckScenes(Runtime runtime, List<ContentFault> faults)
    {
        var scenes = Resources.ScenesFolder;
        if (!Directory.Exists(scenes))
            return;
        Guard(Path.Combine(scenes, BuildList.FileName), faults, () => BuildList.Load(Resources.Root));
        foreach (var file in Directory.EnumerateFiles(scenes, "*.json").Order(StringComparer.Ordinal))
        {
            if (Path.GetFileName(file) != BuildList.FileName)
                Guard(file, faults, () => CheckScene(runtime, file, faults));
        }
    }

    private static void CheckScene(Runtime runtime, string file, List<ContentFault> faults)
    {
        var sink = FaultSink.Collecting(faults);
        var display = Resources.DisplayName(file);
        var scene = SceneFile.Read(File.ReadAllText(file), display, Path.GetFileNameWithoutExtension(file), sink);
        CheckInstallers(scene.ApplicationInstallers, display, "applicationInstallers", faults);
        CheckInstallers(scene.Installers, display, "installers", faults);
        var built = HierarchyBuilder.Build(runtime, display, scene.Roots, runtime.Scenes.ActiveScene, null, sink);
        foreach (var o in built)
            runtime.Lifecycle.DestroyNow(o);
    }

    private static void CheckInstallers(List<string> paths, string display, string key, List<ContentFault> faults)
    {
        for (var i = 0; i < paths.Count; i++)
        {
            var where = new Where(display, null, null, $"{key}[{i}]");
            try
            {
                var asset = (SettingsAsset)Resources.LoadForBinding(paths[i], typeof(SettingsAsset), where, null);
                if (!IsInstaller(asset))
                    faults.Add(where.Fail($"expected an installer asset, found \"{paths[i]}\", which is a {asset.GetType().Name}").Fault);
            }
            catch (ContentException ex)
            {
                faults.Add(ex.Fault);
            }
        }
    }

    private static bool IsInstaller(SettingsAsset asset) => asset is Injection.Installer;

    private static void CheckResource(Runtime runtime, string file, List<ContentFault> faults)
    {
        var sink = FaultSink.Collecting(faults);
        var display = Resources.DisplayName(file);
        var text = File.ReadAllText(file);
        var top = ContentReader.ParseObject(text, display);
        if (top["object"] is not null)
        {
            var template = ObjectTemplate.Read(text, display, null, sink);
            if (template is null)
                return;
            var built = HierarchyBuilder.Build(runtime, display, [template.Root], runtime.Scenes.ActiveScene, null, sink);
            foreach (var o in built)
                runtime.Lifecycle.DestroyNow(o);
        }
        else if (top["type"] is not null)
            Resources.LoadAssetFile(null, file, sink);
        else
            faults.Add(new ContentFault(display, null, null, null, "expected a template {\"object\": {...}} or a settings asset {\"type\": name, \"fields\": {...}}"));
    }

    private static void Guard(string file, List<ContentFault> faults, Action check)
    {
        try
        {
            check();
        }
        catch (ContentException ex)
        {
            faults.Add(ex.Fault);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            faults.Add(new ContentFault(Resources.DisplayName(file), null, null, null, $"expected a readable file: {ex.Message}"));
        }
    }
}
