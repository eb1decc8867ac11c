using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Newtonsoft.Json.Linq;
using Stackfire.Engine.Logging;

namespace Stackfire.Engine.Content;

/// <summary>
/// What the game loads by resource path: settings assets and object templates (JSON files) and other
/// files (sounds, fonts, icons) under the assets folder's Resources/. A path has no extension and uses
/// '/' ("Levels/Level01", "Corvanth/BuildNumber"). Results are cached per file. An unknown path gives
/// null and a warning; a malformed file throws a <see cref="ContentException"/>.
/// </summary>
public static class Resources
{
    private static readonly object s_assetGate = new();
    private static readonly ConcurrentDictionary<string, object> s_cache = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<Type, Func<string, object?>?> s_loaders = new();
    // Templates being read ahead on the thread pool, by cache key; a load of one waits for its reading.
    private static readonly ConcurrentDictionary<string, Task> s_readingAhead = new(StringComparer.Ordinal);
    // Stands in the cache for a resource whose file its loader could not read.
    private static readonly object s_unreadable = new();
    private static string? s_root;

    [ThreadStatic]
    [SuppressMessage("Style", "IDE1006", Justification = "thread-static fields are t_camelCase")]
    private static string? t_root;

    /// <summary>
    /// The assets folder (holding Resources/ and Scenes/), found as <see cref="ContentFolder"/> says: STACKFIRE_ASSETS,
    /// the assets folder beside the application, then (development builds only) the source tree's. Set it to use
    /// another folder.
    /// </summary>
    public static string Root
    {
        get => t_root ?? (s_root ??= FindRoot());
        set => s_root = Path.GetFullPath(value);
    }

    /// <summary>Makes <paramref name="assetsFolder"/> the root on this thread until the result is disposed (tests).</summary>
    public static IDisposable UseRoot(string assetsFolder)
    {
        var previous = t_root;
        t_root = Path.GetFullPath(assetsFolder);
        return new Restore(() => t_root = previous);
    }

    public static string ResourcesFolder => Path.Combine(Root, "Resources");

    public static string ScenesFolder => Path.Combine(Root, "Scenes");

    /// <summary>
    /// The settings asset at <paramref name="path"/> (a JSON file {"type": ..., "fields": {...}}), or a resource
    /// of a type with its own loader (see <see cref="RegisterLoader{T}"/>). Null and a warning when there is none
    /// or it is not a <typeparamref name="T"/>.
    /// </summary>
    public static T? Load<T>(string path) where T : class
    {
        if (typeof(T) == typeof(ObjectTemplate))
            return LoadTemplate(path) as T;
        if (Loader(typeof(T)) is { } loader)
        {
            if (!TryResolve(path, null, out var key))
                return null;
            var loaded = LoadCustom(path, key, typeof(T), loader, out var unreadable);
            if (loaded is null && !unreadable)
                Log.Warning($"Resources: nothing loadable as {typeof(T).Name} at \"{path}\"");
            return loaded as T;
        }
        var asset = LoadAsset(path);
        if (asset is null)
            return null;
        if (asset is T t)
            return t;
        Log.Warning($"Resources: \"{path}\" is a {asset.GetType().Name}, not a {typeof(T).Name}");
        return null;
    }

    /// <summary>The settings asset at <paramref name="path"/>, whatever its type; null and a warning when there is none.</summary>
    public static SettingsAsset? LoadAsset(string path)
    {
        if (!TryResolve(path, ".json", out var file))
            return null;
        return LoadAssetFile(path, file, FaultSink.Throwing);
    }

    /// <summary>The template at <paramref name="path"/> ({"object": {...}}); null and a warning when there is none.</summary>
    public static ObjectTemplate? LoadTemplate(string path)
    {
        if (!TryResolve(path, ".json", out var file))
            return null;
        return LoadTemplateFile(path, file);
    }

    /// <summary>
    /// Starts reading the template at <paramref name="path"/> on the thread pool, so that a later
    /// <see cref="LoadTemplate"/> of it finds it read (or waits for the rest of the reading) instead of reading the
    /// whole file then. Logs nothing and changes nothing else: a path that names no file is passed over, and a file
    /// that cannot be read is left for the load itself, which reports it as it always does.
    /// </summary>
    public static void ReadTemplateAhead(string path)
    {
        if (!IsSafe(path) || FindFile(path, ".json") is not { } file)
            return;
        var key = "template:" + file;
        if (s_cache.ContainsKey(key))
            return;
        var display = DisplayName(file);
        s_readingAhead.GetOrAdd(key, _ => Task.Run(() =>
        {
            try
            {
                if (ObjectTemplate.Read(ContentFiles.ReadAllText(file), display, path, FaultSink.Throwing) is { } template)
                    s_cache.TryAdd(key, template);
            }
            catch (Exception ex) when (ex is ContentException or IOException or UnauthorizedAccessException or InvalidDataException or Newtonsoft.Json.JsonException)
            {
                // The load reads the file again and reports the fault in its place.
            }
        }));
    }

    /// <summary>The text of the resource file at <paramref name="path"/> (any extension); null and a warning when there is none.</summary>
    public static string? LoadText(string path)
    {
        if (!TryResolve(path, null, out var file))
            return null;
        return (string)s_cache.GetOrAdd("text:" + file, static (_, f) => ContentFiles.ReadAllText(f), file);
    }

    /// <summary>The bytes of the resource file at <paramref name="path"/> (a sound's .wav, a font); null and a warning when there is none.</summary>
    public static byte[]? LoadBytes(string path)
    {
        if (!TryResolve(path, null, out var file))
            return null;
        return (byte[])s_cache.GetOrAdd("bytes:" + file, static (_, f) => ContentFiles.ReadAllBytes(f), file);
    }

    /// <summary>True when some file answers to <paramref name="path"/>; logs nothing.</summary>
    public static bool Exists(string path) => IsSafe(path) && FindFile(path, null) is not null;

    /// <summary>
    /// Teaches <see cref="Load{T}"/> and the binder to load resources of type <typeparamref name="T"/> by path
    /// (an audio clip from its .wav). A type may instead declare <c>public static T? LoadResource(string path)</c>.
    /// </summary>
    public static void RegisterLoader<T>(Func<string, T?> load) where T : class =>
        s_loaders[typeof(T)] = path => load(path);

    /// <summary>
    /// Forgets the cached resources (after content changed on disk): all of them, or only those of files under
    /// <paramref name="folder"/>, so that a test clearing its own folder leaves the others' caches alone.
    /// </summary>
    public static void ClearCache(string? folder = null)
    {
        if (folder is null)
        {
            s_cache.Clear();
            return;
        }
        var prefix = Path.GetFullPath(folder);
        foreach (var key in s_cache.Keys)
        {
            var file = key[(key.IndexOf(':', StringComparison.Ordinal) + 1)..];
            if (key.StartsWith("custom:", StringComparison.Ordinal))
                file = file[(file.IndexOf(':', StringComparison.Ordinal) + 1)..];
            if (file.StartsWith(prefix, StringComparison.Ordinal))
                s_cache.TryRemove(key, out _);
        }
    }

    internal static bool HasLoader(Type type) => Loader(type) is not null;

    private static Func<string, object?>? Loader(Type type) => s_loaders.GetOrAdd(type, static t =>
    {
        var method = t.GetMethod("LoadResource", BindingFlags.Public | BindingFlags.Static, [typeof(string)]);
        if (method is null || !t.IsAssignableFrom(method.ReturnType))
            return null;
        return path =>
        {
            try
            {
                return method.Invoke(null, [path]);
            }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(ex.InnerException);
                throw;
            }
        };
    });

    /// <summary>
    /// Loads a resource through its type's loader. A file the loader cannot read (a sound that is no WAV, a FIFO
    /// in its place) gives null, <paramref name="unreadable"/> and one warning naming the file; asked again, it
    /// gives null without another warning. --check-content reports such a file as a fault.
    /// </summary>
    private static object? LoadCustom(string path, string file, Type type, Func<string, object?> loader, out bool unreadable)
    {
        var key = "custom:" + type.FullName + ":" + file;
        unreadable = false;
        if (s_cache.TryGetValue(key, out var cached))
        {
            unreadable = ReferenceEquals(cached, s_unreadable);
            return unreadable ? null : cached;
        }
        object? loaded;
        try
        {
            loaded = loader(path);
        }
        catch (Exception ex) when (ex is InvalidDataException or ContentException or ArgumentException or IndexOutOfRangeException or OverflowException)
        {
            if (s_cache.TryAdd(key, s_unreadable))
                Log.Warning($"Resources: {DisplayName(file)} cannot be read as {Article(type.Name)} and is left out: {(ex is ContentException c ? c.Fault.Problem : ex.Message)}");
            unreadable = true;
            return null;
        }
        if (loaded is not null)
            s_cache.TryAdd(key, loaded);
        return loaded;
    }

    private static string Article(string name) => ("AEIOU".Contains(name[0], StringComparison.Ordinal) ? "an " : "a ") + name;

    /// <summary>
    /// Loads what a bound field points at; a missing or wrong resource is a content fault. Null only for a
    /// resource of a loader type whose file cannot be read (see <see cref="LoadCustom"/>).
    /// </summary>
    internal static object? LoadForBinding(string path, Type type, Where where, JToken? token)
    {
        if (!IsSafe(path))
            throw where.Fail($"expected a resource path inside Resources/ (no '..', not rooted), found \"{path}\"", token);
        if (type == typeof(ObjectTemplate))
        {
            var file = FindFile(path, ".json") ?? throw where.Fail($"expected the resource path of a template, found \"{path}\", which names no file", token);
            return LoadTemplateFile(path, file) ?? throw where.Fail($"expected a template at \"{path}\"", token);
        }
        if (Loader(type) is { } loader)
        {
            var file = FindFile(path, null) ?? throw where.Fail($"expected the resource path of a {type.Name}, found \"{path}\", which names no file", token);
            var loaded = LoadCustom(path, file, type, loader, out var unreadable);
            // A sound that cannot be read plays as silence: the field stays empty, with the warning given once.
            if (unreadable)
                return null;
            return loaded ?? throw where.Fail($"expected a {type.Name} at \"{path}\"; its loader gave nothing", token);
        }
        var assetFile = FindFile(path, ".json") ?? throw where.Fail($"expected the resource path of a {type.Name}, found \"{path}\", which names no file", token);
        var asset = LoadAssetFile(path, assetFile, FaultSink.Throwing)!;
        return type.IsInstanceOfType(asset) ? asset
            : throw where.Fail($"expected a {type.Name} asset, found \"{path}\", which is a {asset.GetType().Name}", token);
    }

    internal static ObjectTemplate? LoadTemplateFile(string path, string file)
    {
        if (s_cache.TryGetValue("template:" + file, out var cached))
            return (ObjectTemplate)cached;
        if (s_readingAhead.TryRemove("template:" + file, out var reading))
        {
            reading.Wait();
            if (s_cache.TryGetValue("template:" + file, out cached))
                return (ObjectTemplate)cached;
        }
        var template = ObjectTemplate.Read(ContentFiles.ReadAllText(file), DisplayName(file), path, FaultSink.Throwing)!;
        return (ObjectTemplate)s_cache.GetOrAdd("template:" + file, template);
    }

    internal static SettingsAsset? LoadAssetFile(string? path, string file, FaultSink sink)
    {
        var key = "asset:" + file;
        if (sink == FaultSink.Throwing && s_cache.TryGetValue(key, out var cached))
            return (SettingsAsset)cached;
        lock (s_assetGate)
        {
            if (sink == FaultSink.Throwing && s_cache.TryGetValue(key, out cached))
                return (SettingsAsset)cached;
            var display = DisplayName(file);
            var top = ContentReader.ParseObject(ContentFiles.ReadAllText(file), display);
            foreach (var property in top.Properties())
            {
                if (property.Name is not ("type" or "fields"))
                    sink.Report(new ContentFault(display, null, null, property.Name, "unknown settings asset key; a settings asset file is {\"type\": name, \"fields\": {...}}" + ContentReader.Line(property)));
            }
            if (top["type"] is not { Type: JTokenType.String } typeToken)
            {
                sink.Report(new ContentFault(display, null, null, "type", $"expected the settings asset's type name, found {ContentReader.Describe(top["type"])}"));
                return null;
            }
            var typeName = (string)typeToken!;
            var type = ContentTypes.Resolve(typeName, typeof(SettingsAsset), out var problem);
            if (type is null)
            {
                sink.Report(new ContentFault(display, null, typeName, "type", problem + ContentReader.Line(typeToken)));
                return null;
            }
            var fields = top["fields"];
            if (fields is not null && fields.Type != JTokenType.Null && fields is not JObject)
            {
                sink.Report(new ContentFault(display, null, typeName, "fields", $"expected an object of field values, found {ContentReader.Describe(fields)}"));
                return null;
            }
            SettingsAsset asset;
            try
            {
                asset = (SettingsAsset)Activator.CreateInstance(type, nonPublic: true)!;
            }
            catch (TargetInvocationException ex)
            {
                sink.Report(new ContentException(new ContentFault(display, null, typeName, null, $"expected the type to be constructible; its constructor failed: {ex.InnerException?.Message}"), ex));
                return null;
            }
            catch (MissingMethodException ex)
            {
                sink.Report(new ContentException(new ContentFault(display, null, typeName, null, "expected a settings asset type with a parameterless constructor"), ex));
                return null;
            }
            asset.ResourcePath = path;
            // Cached before binding so that assets referring to each other resolve to one another.
            if (sink == FaultSink.Throwing)
                s_cache[key] = asset;
            try
            {
                ContentBinder.Bind(asset, fields as JObject, new Where(display, null, typeName, null), null, sink);
                asset.OnLoaded();
            }
            catch
            {
                s_cache.TryRemove(key, out _);
                throw;
            }
            return asset;
        }
    }

    private static bool TryResolve(string path, string? extension, out string file)
    {
        file = "";
        if (!IsSafe(path))
        {
            Log.Warning($"Resources: refused resource path \"{path}\": it must stay inside Resources/ (no '..', not rooted)");
            return false;
        }
        var found = FindFile(path, extension);
        if (found is null)
        {
            Log.Warning($"Resources: nothing at \"{path}\"");
            return false;
        }
        file = found;
        return true;
    }

    // Resource paths come from content files: they must not reach outside the resources folder.
    internal static bool IsSafe(string? path)
    {
        if (string.IsNullOrWhiteSpace(path) || Path.IsPathRooted(path) || path.Contains('\\', StringComparison.Ordinal)
            || path.Contains(':', StringComparison.Ordinal) || path.Contains('\0', StringComparison.Ordinal))
            return false;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0 || part == "." || part == "..")
                return false;
        }
        return true;
    }

    /// <summary>The file for <paramref name="path"/>: exact when it has that name, else the one named path + extension.</summary>
    internal static string? FindFile(string path, string? extension)
    {
        var folder = ResourcesFolder;
        var full = Path.Combine(folder, path.Replace('/', Path.DirectorySeparatorChar));
        if (extension is not null)
            return File.Exists(full + extension) ? full + extension : null;
        if (File.Exists(full))
            return full;
        var dir = Path.GetDirectoryName(full)!;
        if (!Directory.Exists(dir))
            return null;
        var name = Path.GetFileName(full);
        string? json = null;
        foreach (var candidate in Directory.EnumerateFiles(dir, name + ".*").Order(StringComparer.Ordinal))
        {
            if (Path.GetFileNameWithoutExtension(candidate) != name)
                continue;
            if (!candidate.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
                return candidate;
            json = candidate;
        }
        return json;
    }

    /// <summary>A file's name for messages: relative to the assets folder when inside it.</summary>
    public static string DisplayName(string file)
    {
        var root = Root;
        var relative = Path.GetRelativePath(root, file);
        return relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative) ? file : relative.Replace('\\', '/');
    }

    private static string FindRoot() =>
        ContentFolder.FindForThisProcess().Folder ?? Path.Combine(AppContext.BaseDirectory, ContentFolder.FolderName);

    private sealed class Restore(Action action) : IDisposable
    {
        public void Dispose() => action();
    }
}
