/*
 * Checks content by loading it for real into a throwaway Runtime and gathering everything that
 * goes wrong in one list of faults. CheckAll walks the Scenes folder and then the Resources
 * folder, while CheckFile takes a single file; both send each file through Guard, which turns a
 * thrown content or file error into a fault. A JSON file is read with a collecting sink, its
 * objects or asset are built, the rules found by RuleSet are applied, and the built objects are
 * destroyed before the next file. Runtime.Current is shared state, so both entry points remember
 * it first and put it back in a finally block.
 */
using System.Reflection;
using Stackfire.Engine.Logging;
using Stackfire.Engine.Scenes;
using Stackfire.Engine.Time;

namespace Stackfire.Engine.Content;

/// <summary>
/// Runs every content file under an assets folder through the reader and binder, the way loading would,
/// and lists every fault (bad JSON, unknown types and fields, wrong values, unresolvable references)
/// instead of stopping at the first, then applies the game's own rules (<see cref="IContentRule{T}"/>) to
/// what was bound. Sounds are decoded as the game decodes them, and files of other kinds by the decoders
/// the caller passes (the window's pictures). Every file is read as the game reads it: only regular files
/// inside the assets folder. Stackfire's --check-content prints the result.
/// </summary>
public static class ContentChecker
{
    /// <summary>
    /// The faults of every content file under <paramref name="assetsRoot"/> (default <see cref="Resources.Root"/>);
    /// empty when all is well. A missing assets, Scenes or Resources folder is a fault. <paramref name="decoders"/>
    /// check files by extension (".png"): each is given the file's bytes and returns what is wrong with them, or null.
    /// </summary>
    public static IReadOnlyList<ContentFault> CheckAll(string? assetsRoot = null, IReadOnlyDictionary<string, Func<byte[], string?>>? decoders = null)
    {
        // The scope lasts until the method returns, so every later use of Resources, including the
        // display names in faults, sees this root. With a null argument the root already in force
        // is used again.
        using var root = Resources.UseRoot(assetsRoot ?? Resources.Root);
        var faults = new List<ContentFault>();
        // Returning here comes before any Runtime is made, so there is nothing to dispose or
        // restore.
        if (!Directory.Exists(Resources.Root))
        {
            faults.Add(new ContentFault(Resources.Root, null, null, null, "expected the assets folder with Scenes/ and Resources/ in it, found no folder there"));
            return faults;
        }
        var files = FileDecoders(decoders);
        // Must be read before the new Runtime is constructed, so that the finally block puts back
        // the runtime that was current when the check began.
        var previous = Runtime.Current;
        var runtime = new Runtime(new TestClock());
        var rules = RuleSet.Discover();
        try
        {
            // A missing Scenes folder ends only this call; the resources below are still checked.
            CheckScenes(runtime, rules, faults);
            var resources = Resources.ResourcesFolder;
            if (!Directory.Exists(resources))
                faults.Add(new ContentFault("Resources/", null, null, null, "expected the folder of templates, settings assets, sounds and pictures, found none"));
            else
            {
                // Sorting by ordinal path gives the same order of faults whatever order the file
                // system lists the files in.
                foreach (var file in Directory.EnumerateFiles(resources, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                {
                    var extension = Path.GetExtension(file);
                    // JSON goes to the binder and other extensions to a decoder. A file whose
                    // extension has no decoder is passed over without a fault.
                    if (extension.Equals(".json", StringComparison.OrdinalIgnoreCase))
                        Guard(file, faults, () => CheckResource(runtime, rules, file, faults));
                    else if (files.TryGetValue(extension, out var decode))
                        Guard(file, faults, () => CheckDecoded(file, decode, faults));
                }
            }
        }
        finally
        {
            runtime.Dispose();
            Runtime.RestoreCurrent(previous);
        }
        return faults;
    }

    /// <summary>The faults of one file: a scene file (one in a folder named Scenes), a template or a settings asset.</summary>
    public static IReadOnlyList<ContentFault> CheckFile(string file)
    {
        var faults = new List<ContentFault>();
        var previous = Runtime.Current;
        var runtime = new Runtime(new TestClock());
        var rules = RuleSet.Discover();
        try
        {
            var full = Path.GetFullPath(file);
            // One Guard covers either kind of file, so a missing or unreadable file comes back as
            // a fault in the list instead of an exception. A file that is not a scene is parsed as
            // a JSON resource, whatever its extension.
            Guard(full, faults, () =>
            {
                if (IsSceneFile(full))
                    CheckScene(runtime, rules, full, faults);
                else
                    CheckResource(runtime, rules, full, faults);
            });
        }
        finally
        {
            runtime.Dispose();
            Runtime.RestoreCurrent(previous);
        }
        return faults;
    }

    /// <summary>
    /// Expects a full path. The second test accepts scenes outside the current root:
    /// /other/Scenes/a.json is a scene, but Scenes/sub/a.json is not, because only the immediate
    /// parent folder counts and its case must match.
    /// </summary>
    private static bool IsSceneFile(string file) =>
        string.Equals(Path.GetDirectoryName(file), Path.GetFullPath(Resources.ScenesFolder), StringComparison.Ordinal)
        || Path.GetFileName(Path.GetDirectoryName(file)) == "Scenes";

    /// <summary>The sounds' decoder, which is the engine's own, and the caller's decoders, by extension.</summary>
    private static Dictionary<string, Func<byte[], string?>> FileDecoders(IReadOnlyDictionary<string, Func<byte[], string?>>? decoders)
    {
        // Extensions are compared without case, so ".WAV" finds the same decoder as ".wav".
        var files = new Dictionary<string, Func<byte[], string?>>(StringComparer.OrdinalIgnoreCase) { [".wav"] = DecodeSound };
        // Added after the engine's own entry, so a caller's decoder for ".wav" replaces
        // DecodeSound.
        foreach (var (extension, decode) in decoders ?? new Dictionary<string, Func<byte[], string?>>())
            files[extension] = decode;
        return files;
    }

    /// <summary>
    /// Decodes only to see whether it succeeds, and drops the clip. InvalidDataException has to be
    /// caught here because it is not an IOException, so Guard would let it through.
    /// </summary>
    private static string? DecodeSound(byte[] bytes)
    {
        try
        {
            Audio.AudioClip.FromWav("clip", bytes);
            return null;
        }
        catch (InvalidDataException ex)
        {
            // The name 'clip' given to FromWav is the one searched for here; change both together.
            // A message starting "audio clip 'clip' " then starts "the file ", since the fault
            // already names the file.
            return "expected a sound the game can play: " + ex.Message.Replace("audio clip 'clip' ", "the file ", StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// A file that cannot be read throws from ReadAllBytes and is recorded by the caller's Guard;
    /// only a non-null answer from the decoder adds a fault here.
    /// </summary>
    private static void CheckDecoded(string file, Func<byte[], string?> decode, List<ContentFault> faults)
    {
        var bytes = ContentFiles.ReadAllBytes(file);
        if (decode(bytes) is { } problem)
            faults.Add(new ContentFault(Resources.DisplayName(file), null, null, null, problem));
    }

    private static void CheckScenes(Runtime runtime, RuleSet rules, List<ContentFault> faults)
    {
        var scenes = Resources.ScenesFolder;
        if (!Directory.Exists(scenes))
        {
            faults.Add(new ContentFault("Scenes/", null, null, null, "expected the folder of scenes with BuildList.json in it, found none"));
            return;
        }
        // The list is loaded only for the errors it throws. It has its own Guard so that a bad
        // list does not stop the scenes from being checked.
        Guard(Path.Combine(scenes, BuildList.FileName), faults, () => BuildList.Load(Resources.Root));
        // Looks at the top level of the folder only, and skips the build list because it is not a
        // scene.
        foreach (var file in Directory.EnumerateFiles(scenes, "*.json").Order(StringComparer.Ordinal))
        {
            if (Path.GetFileName(file) != BuildList.FileName)
                Guard(file, faults, () => CheckScene(runtime, rules, file, faults));
        }
    }

    private static void CheckScene(Runtime runtime, RuleSet rules, string file, List<ContentFault> faults)
    {
        var sink = FaultSink.Collecting(faults);
        var display = Resources.DisplayName(file);
        // Marks where this file's faults begin in the shared list. With 5 faults from earlier
        // files it is 5, and ApplyToObjects looks only at index 5 onwards. It is taken before
        // reading so that faults from both reading and binding count.
        var first = faults.Count;
        var scene = SceneFile.Read(ContentFiles.ReadAllText(file), display, Path.GetFileNameWithoutExtension(file), sink);
        CheckInstallers(scene.ApplicationInstallers, display, "applicationInstallers", faults);
        CheckInstallers(scene.Installers, display, "installers", faults);
        var built = HierarchyBuilder.Build(runtime, display, scene.Roots, runtime.Scenes.ActiveScene, null, sink);
        try
        {
            rules.ApplyToObjects(runtime, display, built, faults, first);
        }
        finally
        {
            // Files share one runtime, so each file's objects must be gone before the next is
            // built, even when a rule throws.
            foreach (var o in built)
                runtime.Lifecycle.DestroyNow(o);
        }
    }

    private static void CheckInstallers(List<string> paths, string display, string key, List<ContentFault> faults)
    {
        // Each path is loaded in its own try, so one bad installer does not hide the others. The
        // index goes into the field name: the second entry is reported as "installers[1]".
        for (var i = 0; i < paths.Count; i++)
        {
            var where = new Where(display, null, null, $"{key}[{i}]");
            try
            {
                var asset = (SettingsAsset)Resources.LoadForBinding(paths[i], typeof(SettingsAsset), where, null)!;
                // Loading asks only for a SettingsAsset, so an asset of another kind gets this far
                // and is reported by its type. Fail builds the exception just for its Fault; it is
                // not thrown.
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

    private static void CheckResource(Runtime runtime, RuleSet rules, string file, List<ContentFault> faults)
    {
        var sink = FaultSink.Collecting(faults);
        var display = Resources.DisplayName(file);
        var text = ContentFiles.ReadAllText(file);
        // Parsed once here just to choose the kind of file; the reading below starts again from
        // the text or the file. Broken JSON throws and ends the check of this file in Guard.
        var top = ContentReader.ParseObject(text, display);
        var first = faults.Count;
        // "object" wins when both keys are present. A key written as null still counts as present,
        // because Newtonsoft returns a null-typed token for it and a null reference only for an
        // absent key.
        if (top["object"] is not null)
        {
            var template = ObjectTemplate.Read(text, display, null, sink);
            if (template is null)
                return;
            var built = HierarchyBuilder.Build(runtime, display, [template.Root], runtime.Scenes.ActiveScene, null, sink);
            try
            {
                rules.ApplyToObjects(runtime, display, built, faults, first);
            }
            finally
            {
                foreach (var o in built)
                    runtime.Lifecycle.DestroyNow(o);
            }
        }
        else if (top["type"] is not null)
        {
            var asset = Resources.LoadAssetFile(null, file, sink);
            // An asset is judged as a whole: one fault from loading keeps the rules off it,
            // whereas in a template only the faulted components are skipped.
            if (asset is not null && faults.Count == first)
                rules.ApplyToAsset(runtime, display, asset, faults);
        }
        else
            faults.Add(new ContentFault(display, null, null, null, "expected a template {\"object\": {...}} or a settings asset {\"type\": name, \"fields\": {...}}"));
    }

    /// <summary>
    /// An exception ends the check of this file alone, and faults already collected from it stay in
    /// the list. Exceptions of other kinds pass through to the caller.
    /// </summary>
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

    /// <summary>The game's content rules, one instance of each, with the subject type each one checks.</summary>
    private sealed class RuleSet
    {
        /// <summary>
        /// One entry per implemented IContentRule interface. A rule class that implements it for
        /// two subject types has two entries sharing one instance, so any state it holds is shared
        /// between them.
        /// </summary>
        private readonly List<(Type Subject, object Rule, MethodInfo Check)> _rules;

        private RuleSet(List<(Type, object, MethodInfo)> rules) => _rules = rules;

        public static RuleSet Discover()
        {
            var rules = new List<(Type, object, MethodInfo)>();
            foreach (var type in ContentTypes.RuleTypes())
            {
                object rule;
                try
                {
                    // The rule needs a parameterless constructor, which may be non-public.
                    rule = Activator.CreateInstance(type, nonPublic: true)!;
                }
                catch (Exception ex) when (ex is TargetInvocationException or MissingMethodException or MemberAccessException)
                {
                    // A rule that cannot be created is logged and skipped, so the others still
                    // run. A constructor's own exception arrives wrapped, hence the inner message
                    // first.
                    Log.Warning($"content check: the rule {type.FullName} cannot be created and is left out: {ex.InnerException?.Message ?? ex.Message}");
                    continue;
                }
                foreach (var face in type.GetInterfaces().Where(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IContentRule<>)))
                    rules.Add((face.GetGenericArguments()[0], rule, face.GetMethod(nameof(IContentRule<object>.Check))!));
            }
            return new RuleSet(rules);
        }

        /// <summary>Every component under <paramref name="roots"/> (inactive ones too) whose binding raised no fault since <paramref name="first"/>.</summary>
        public void ApplyToObjects(Runtime runtime, string file, List<SceneObject> roots, List<ContentFault> faults, int first)
        {
            if (_rules.Count == 0)
                return;
            var faulted = new HashSet<(string?, string?)>();
            // Collected before any rule runs, so a fault added by one rule does not keep other
            // rules off the component. A fault without a component, such as a bad position,
            // matches no component and holds none back.
            for (var i = first; i < faults.Count; i++)
                faulted.Add((faults[i].ObjectPath, faults[i].Component));
            var objects = new List<SceneObject>();
            foreach (var root in roots)
                root.CollectHierarchy(objects, includeInactive: true);
            var context = new ContentRuleContext(runtime, file, faults);
            try
            {
                foreach (var o in objects)
                {
                    var path = o.Path;
                    // The copy lets a rule add or remove components without breaking the loop.
                    foreach (var component in o.Components.ToList())
                    {
                        var type = component.GetType();
                        // A half-bound component would only raise misleading follow-on faults.
                        // Both names are tried because a fault may carry either the class name or
                        // the content name. Two components of one type on the same object are
                        // skipped together.
                        if (faulted.Contains((path, type.Name)) || faulted.Contains((path, ContentTypes.NameOf(type))))
                            continue;
                        Apply(component, context, fault => context.Fault(component, null, fault));
                    }
                }
            }
            finally
            {
                context.RemoveBuilt();
            }
        }

        public void ApplyToAsset(Runtime runtime, string file, SettingsAsset asset, List<ContentFault> faults)
        {
            var context = new ContentRuleContext(runtime, file, faults);
            try
            {
                Apply(asset, context, fault => context.Fault(asset, null, fault));
            }
            finally
            {
                context.RemoveBuilt();
            }
        }

        private void Apply(object subject, ContentRuleContext context, Action<string> failed)
        {
            foreach (var (type, rule, check) in _rules)
            {
                // A rule for a base class or an interface also applies to every subject derived
                // from it.
                if (!type.IsInstanceOfType(subject))
                    continue;
                try
                {
                    check.Invoke(rule, [subject, context]);
                }
                catch (TargetInvocationException ex)
                {
                    // Reflection wraps whatever the rule throws. Catching it per rule turns a
                    // crash into a fault on the subject and lets the remaining rules run.
                    failed($"the content rule {rule.GetType().Name} failed on it: {ex.InnerException?.Message}");
                }
            }
        }
    }
}
