using System.Reflection;
using Stackfire.Engine.Logging;
using Stackfire.Engine.Scenes;

namespace Stackfire.Engine.Content;

/// <summary>
/// Resolves the type names that content files use ("PlayerController", "Corvanth.Lite.Bootstrap.SceneLoader",
/// "BoxCollider") to component and settings-asset types. It searches the assemblies registered with
/// <see cref="Register"/> and every assembly whose name starts with "Stackfire" (loaded ones, and those
/// beside the application). A name matches a type's full name (nested types with '+' or '.') or, when
/// only one type has it, its short name (a product type wins over a test assembly's type of the same short name).
/// </summary>
public static class ContentTypes
{
    private static readonly object s_gate = new();
    private static readonly HashSet<Assembly> s_registered = [];
    private static readonly HashSet<Assembly> s_indexed = [];
    private static readonly Dictionary<string, List<Type>> s_byName = new(StringComparer.Ordinal);
    private static readonly List<Type> s_rules = [];
    private static bool s_probedBaseDirectory;

    /// <summary>Adds <paramref name="assembly"/> to the searched assemblies, whatever its name.</summary>
    public static void Register(Assembly assembly)
    {
        lock (s_gate)
        {
            if (s_registered.Add(assembly))
                Index(assembly);
        }
    }

    /// <summary>The type named <paramref name="name"/> that derives from <paramref name="baseType"/>; null and a reason when none or several.</summary>
    public static Type? Resolve(string name, Type baseType, out string? problem)
    {
        lock (s_gate)
        {
            Refresh();
            var candidates = Candidates(name, baseType);
            if (candidates.Count == 0 && !s_probedBaseDirectory)
            {
                ProbeBaseDirectory();
                candidates = Candidates(name, baseType);
            }
            if (candidates.Count == 1)
            {
                problem = null;
                return candidates[0];
            }
            if (candidates.Count == 0)
            {
                var other = s_byName.TryGetValue(name, out var any) && any.Count > 0 ? any[0] : null;
                problem = other is null
                    ? $"expected the name of a {Describe(baseType)} type, found unknown type '{name}'"
                    : $"expected a {Describe(baseType)} type, found '{name}', which is not one";
                return null;
            }
            problem = $"type name '{name}' is ambiguous: {string.Join(", ", candidates.Select(t => t.FullName))}; write the full name";
            return null;
        }
    }

    /// <summary>Every class implementing <see cref="IContentRule{T}"/> in the searched assemblies, in a stable order.</summary>
    internal static IReadOnlyList<Type> RuleTypes()
    {
        lock (s_gate)
        {
            Refresh();
            if (!s_probedBaseDirectory)
                ProbeBaseDirectory();
            return [.. s_rules.OrderBy(t => t.FullName, StringComparer.Ordinal)];
        }
    }

    private static bool IsContentRule(Type t) =>
        t.IsClass && t.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IContentRule<>));

    /// <summary>The name a content file uses for <paramref name="type"/>.</summary>
    public static string NameOf(Type type) => type.FullName?.Replace('+', '.') ?? type.Name;

    private static string Describe(Type baseType) =>
        baseType == typeof(Component) ? "component" : baseType == typeof(SettingsAsset) ? "settings asset" : baseType.Name;

    private static List<Type> Candidates(string name, Type baseType)
    {
        var result = new List<Type>();
        if (s_byName.TryGetValue(name, out var types))
        {
            foreach (var t in types)
            {
                if (baseType.IsAssignableFrom(t) && !result.Contains(t))
                    result.Add(t);
            }
        }
        // A full name beats short names that happen to match it.
        if (result.Count > 1)
        {
            var exact = result.Where(t => NameOf(t) == name || t.FullName == name).ToList();
            if (exact.Count == 1)
                return exact;
        }
        // Content is written for the product: a test's helper type never shadows a product type's short name.
        if (result.Count > 1)
        {
            var product = result.Where(t => t.Assembly.GetName().Name?.EndsWith(".Tests", StringComparison.Ordinal) != true).ToList();
            if (product.Count == 1)
                return product;
        }
        return result;
    }

    private static void Refresh()
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (!s_indexed.Contains(assembly) && IsStackfire(assembly.GetName().Name))
                Index(assembly);
        }
    }

    private static bool IsStackfire(string? name) => name is not null && name.StartsWith("Stackfire", StringComparison.Ordinal);

    // Game assemblies load lazily: a scene may name a component before any code touched its assembly.
    private static void ProbeBaseDirectory()
    {
        s_probedBaseDirectory = true;
        string[] files;
        try
        {
            files = Directory.GetFiles(AppContext.BaseDirectory, "Stackfire*.dll");
        }
        catch (IOException)
        {
            return;
        }
        foreach (var file in files)
        {
            // Test assemblies beside a test run are never content, and load only with their own dependencies.
            if (Path.GetFileNameWithoutExtension(file).EndsWith(".Tests", StringComparison.Ordinal))
                continue;
            try
            {
                var name = AssemblyName.GetAssemblyName(file);
                var assembly = Assembly.Load(name);
                if (!s_indexed.Contains(assembly))
                    Index(assembly);
            }
            catch (Exception ex) when (ex is BadImageFormatException or FileLoadException or FileNotFoundException)
            {
                Log.Warning($"content types: could not load {file}: {ex.Message}");
            }
        }
    }

    private static void Index(Assembly assembly)
    {
        s_indexed.Add(assembly);
        Type?[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            types = ex.Types;
        }
        foreach (var t in types)
        {
            if (t is null || t.IsAbstract || t.IsGenericTypeDefinition)
                continue;
            if (IsContentRule(t) && !s_rules.Contains(t))
                s_rules.Add(t);
            if (!typeof(Component).IsAssignableFrom(t) && !typeof(SettingsAsset).IsAssignableFrom(t))
                continue;
            Add(t.Name, t);
            if (t.FullName is { } full)
            {
                Add(full, t);
                Add(NameOf(t), t);
            }
        }
    }

    private static void Add(string key, Type t)
    {
        if (!s_byName.TryGetValue(key, out var list))
            s_byName[key] = list = [];
        if (!list.Contains(t))
            list.Add(t);
    }
}
