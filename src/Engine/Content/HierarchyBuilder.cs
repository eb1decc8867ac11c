/*
 * Turns parsed object entries into live scene objects in two passes that share one builder per
 * call. Create walks each entry tree depth first, recording objects by path and components in a
 * list. Build then hands that list to ContentBinder, with the builder itself as the reference
 * scope, so Find answers from the path table. The sink decides whether a fault ends the build or
 * only skips the faulty part.
 */
using System.Numerics;
using System.Reflection;
using Stackfire.Engine.Scenes;

namespace Stackfire.Engine.Content;

/// <summary>
/// Builds scene objects from entries without birth: every object and component first, then every field,
/// so references inside the file resolve to the new copies whatever their order. The caller places,
/// injects and births the result.
/// </summary>
internal sealed class HierarchyBuilder : IReferenceScope
{
    private readonly Runtime _runtime;
    private readonly string _file;
    private readonly FaultSink _sink;
    /// <summary>
    /// Keys are case-sensitive entry paths, filled by Create and read by Find during binding.
    /// </summary>
    private readonly Dictionary<string, SceneObject> _byPath = new(StringComparer.Ordinal);
    private readonly List<(Component Component, ComponentEntry Entry, string Path)> _components = [];

    private HierarchyBuilder(Runtime runtime, string file, FaultSink sink)
    {
        _runtime = runtime;
        _file = file;
        _sink = sink;
    }

    /// <summary>
    /// Builds <paramref name="roots"/> as roots of <paramref name="scene"/> (or children of <paramref name="parent"/>)
    /// and binds them. With a throwing sink, a fault removes everything built so far and rethrows.
    /// </summary>
    public static List<SceneObject> Build(Runtime runtime, string file, IReadOnlyList<ObjectEntry> roots, Scene? scene, SceneObject? parent, FaultSink sink)
    {
        var builder = new HierarchyBuilder(runtime, file, sink);
        var built = new List<SceneObject>(roots.Count);
        try
        {
            foreach (var entry in roots)
                built.Add(builder.Create(entry, parent, scene));
            // Must wait until the loop above has finished: a field in the first root may name an
            // object in the last, which Find knows only once Create has recorded it.
            foreach (var (component, entry, path) in builder._components)
                ContentBinder.Bind(component, entry.Fields, new Where(file, path, entry.TypeName, null), builder, sink);
        }
        catch
        {
            foreach (var o in built)
                runtime.Lifecycle.DestroyNow(o);
            throw;
        }
        return built;
    }

    public SceneObject? Find(string path, out string? problem)
    {
        if (_byPath.TryGetValue(path, out var found))
        {
            problem = null;
            return found;
        }
        problem = "names no object of this file (paths start at the file's top-level object, e.g. \"Root/Child\")";
        return null;
    }

    private SceneObject Create(ObjectEntry entry, SceneObject? parent, Scene? scene)
    {
        // Only a parentless object is given the scene; with a parent, the scene argument is null.
        var o = new SceneObject(_runtime, entry.Name, parent, born: false, scene: parent is null ? scene : null)
        {
            SourceFile = _file,
            SourcePath = entry.Path,
        };
        if (entry.Tag is not null)
            o.Tag = entry.Tag;
        if (entry.Layer is { } layer)
            o.Layer = layer;
        if (!entry.Active)
            o.SetActive(false);
        var t = o.Transform;
        t.LocalPosition = entry.Position ?? Vector3.Zero;
        t.LocalRotation = entry.Rotation ?? Quaternion.Identity;
        t.LocalScale = entry.Scale ?? Vector3.One;
        // When siblings share a name, and so a path such as "Root/Child", the first keeps it. The
        // later one is still built and bound, but references by path reach the first.
        _byPath.TryAdd(entry.Path, o);

        foreach (var c in entry.Components)
        {
            Component component;
            try
            {
                component = o.AddComponent(c.Type);
            }
            catch (Exception ex) when (ex is TargetInvocationException or MissingMethodException or ArgumentException)
            {
                // Reflection wraps an exception thrown by a constructor, so the inner one carries
                // the useful message.
                var inner = ex is TargetInvocationException { InnerException: { } i } ? i : ex;
                _sink.Report(new ContentException(new ContentFault(_file, entry.Path, c.TypeName, null,
                    $"expected a component type with a parameterless constructor that succeeds; creating it failed: {inner.Message}"), inner));
                // Reached only with a collecting sink, since a throwing one leaves at Report. The
                // component never enters _components, so its fields are not bound, while the
                // object's other components and children still are.
                continue;
            }
            _components.Add((component, c, entry.Path));
        }
        foreach (var child in entry.Children)
            Create(child, o, null);
        return o;
    }
}
