using Stackfire.Engine.Scenes;

namespace Stackfire.Engine.Content;

/// <summary>
/// A rule of the game's own about its content, beyond what the binder checks (a palette that must not be
/// empty, a list that must be as long as another, a path that must name a template of a certain shape).
/// The content check finds every non-abstract class implementing it in the Stackfire assemblies, creates
/// one with its parameterless constructor, and calls <see cref="Check"/> for every component (in scenes and
/// templates) and every settings asset that is a <typeparamref name="T"/>, once the file has been bound.
/// A subject whose own binding failed is not handed to the rules.
/// </summary>
public interface IContentRule<in T> where T : class
{
    void Check(T subject, ContentRuleContext context);
}

/// <summary>What a rule sees of the check: where to put its faults, and the templates its subject names.</summary>
public sealed class ContentRuleContext
{
    private readonly Runtime _runtime;
    private readonly List<ContentFault> _faults;
    private readonly List<SceneObject> _built = [];
    // A list that names one template many times (a level list cycling through ten levels) builds each once.
    private readonly Dictionary<string, (SceneObject? Root, string? Problem)> _templates = new(StringComparer.Ordinal);

    internal ContentRuleContext(Runtime runtime, string file, List<ContentFault> faults)
    {
        _runtime = runtime;
        File = file;
        _faults = faults;
    }

    /// <summary>The file being checked, as fault messages name it.</summary>
    public string File { get; }

    /// <summary>Records a fault at <paramref name="component"/> (its object path and type) and <paramref name="field"/>.</summary>
    public void Fault(Component component, string? field, string problem) =>
        _faults.Add(new ContentFault(File, component.SceneObject.Path, ContentTypes.NameOf(component.GetType()), field, problem));

    /// <summary>Records a fault of a settings asset's <paramref name="field"/>.</summary>
    public void Fault(SettingsAsset asset, string? field, string problem) =>
        _faults.Add(new ContentFault(File, null, ContentTypes.NameOf(asset.GetType()), field, problem));

    /// <summary>
    /// A bound copy of the template at <paramref name="resourcePath"/>, built without any lifecycle call so
    /// that a rule can look at its objects and fields; it is removed when the check of this file ends.
    /// Null, and the reason in <paramref name="problem"/>, when the path names no template or the file is not a
    /// readable template. Faults of the template's own fields are left to the check of its file: the copy then
    /// holds what did bind, with defaults elsewhere. Asked again for the same path, it gives the same copy.
    /// </summary>
    public SceneObject? BuildTemplate(string resourcePath, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(resourcePath);
        if (_templates.TryGetValue(resourcePath, out var known))
        {
            problem = known.Problem;
            return known.Root;
        }
        var root = Build(resourcePath, out problem);
        _templates[resourcePath] = (root, problem);
        return root;
    }

    /// <summary>
    /// The templates that <paramref name="paths"/>, the list field <paramref name="field"/> of <paramref name="component"/>,
    /// name, each built as <see cref="BuildTemplate"/> builds it and handed over with its entry's field name
    /// ("LevelPaths[2]") for the rule's own faults. A path that gives no template is a fault of its entry, with the
    /// reason, and is passed over.
    /// </summary>
    public IEnumerable<(string Field, string Path, SceneObject Root)> BuildTemplates(Component component, string field, IReadOnlyList<string> paths)
    {
        for (var i = 0; i < paths.Count; i++)
        {
            var entry = $"{field}[{i}]";
            var root = BuildTemplate(paths[i], out var problem);
            if (root is null)
                Fault(component, entry, problem!);
            else
                yield return (entry, paths[i], root);
        }
    }

    private SceneObject? Build(string resourcePath, out string? problem)
    {
        if (!Resources.IsSafe(resourcePath))
        {
            problem = $"expected a resource path inside Resources/ (no '..', not rooted), found \"{resourcePath}\"";
            return null;
        }
        var file = Resources.FindFile(resourcePath, ".json");
        if (file is null)
        {
            problem = $"expected the resource path of a template, found \"{resourcePath}\", which names no file";
            return null;
        }
        try
        {
            var template = Resources.LoadTemplateFile(resourcePath, file);
            if (template is null)
            {
                problem = $"expected a template at \"{resourcePath}\"";
                return null;
            }
            // Faults of the template's own fields are its file's to report; the rule sees what did bind.
            var built = HierarchyBuilder.Build(_runtime, template.File, [template.Root], _runtime.Scenes.ActiveScene, null, FaultSink.Collecting([]));
            _built.AddRange(built);
            problem = null;
            return built[0];
        }
        catch (ContentException ex)
        {
            problem = $"expected a template that loads at \"{resourcePath}\"; it does not: {ex.Fault}";
            return null;
        }
    }

    internal void RemoveBuilt()
    {
        foreach (var o in _built)
            _runtime.Lifecycle.DestroyNow(o);
        _built.Clear();
        _templates.Clear();
    }
}
