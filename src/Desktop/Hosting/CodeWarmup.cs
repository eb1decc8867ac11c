using System.Reflection;
using System.Runtime.CompilerServices;
using Stackfire.Engine.Content;
using Stackfire.Engine.Physics;
using Stackfire.Engine.Scenes;

namespace Stackfire.Desktop.Hosting;

/// <summary>
/// Compiles the game's code on a background thread while the main thread opens the window and plays the splash,
/// so the first scene's load and the game scene's first frame do not wait for the just-in-time compiler. Besides
/// compiling it runs only what shares nothing with the game: a throwaway physics world of its own (the engine's
/// <see cref="PhysicsWarmup"/>), stepped a little, and the reading of the object templates (levels, castles, effects)
/// into the resource cache, which is safe across threads, so the game scene's first frame takes its level ready parsed. The order is the start-up's: the window's
/// own code (host and renderer, run as soon as the window is open), the build list and a physics world (the boot's
/// needs), content and injection for the first scene, then the game, stepping physics, the templates, and last the
/// generic code all of it calls.
/// </summary>
internal static class CodeWarmup
{
    private static readonly string[] s_order =
    [
        "Stackfire", "Stackfire.Engine", "Newtonsoft.Json", "Microsoft.Extensions.DependencyInjection", "R3", "Stackfire.Framework",
        "Stackfire.Clients", "Stackfire.Analytics", "Stackfire.DevTools", "Stackfire.Game", "Jitter2", "Raylib-cs",
    ];

    /// <summary>True once <see cref="Start"/> has been called in this process.</summary>
    public static bool HasStarted { get; private set; }

    /// <summary>Starts the background compilation and returns at once; the thread ends by itself.</summary>
    public static void Start()
    {
        HasStarted = true;
        var thread = new Thread(RunGuarded) { IsBackground = true, Name = "Code warm-up", Priority = ThreadPriority.BelowNormal };
        thread.Start();
    }

    /// <summary>
    /// The warm-up only saves time: whatever goes wrong on its thread (no assets folder, a physics fault) ends it quietly,
    /// never the process; the main thread meets the same fault where it reports it.
    /// </summary>
    private static void RunGuarded()
    {
        try
        {
            Run();
        }
        catch (Exception)
        {
            // Best effort: a failed warm-up only means the main thread compiles and reads for itself.
        }
    }

    private static void Run()
    {
        // The main thread's order: the window opens (native work, a tenth of a second), then the host and renderer
        // (the first assembly below) are made, then the boot reads the build list and makes the physics world; stepping
        // that world waits for the game scene's needs.
        PhysicsWarmup? physics = null;
        var assemblies = new List<Assembly>();
        try
        {
            foreach (var name in s_order)
            {
                if (name == "Stackfire.Engine")
                {
                    ReadBuildList();
                    physics = new PhysicsWarmup();
                }
                if (name == "Jitter2")
                {
                    physics?.Step();
                    ReadTemplates();
                }
                Assembly assembly;
                try
                {
                    assembly = Assembly.Load(name);
                }
                catch (Exception ex) when (ex is FileNotFoundException or FileLoadException or BadImageFormatException)
                {
                    continue;
                }
                assemblies.Add(assembly);
                foreach (var type in LoadableTypes(assembly))
                    Prepare(type);
            }
        }
        finally
        {
            physics?.Dispose();
        }
        // Then, in the same order, the closed generic code those methods call. It is for the game scene's first frame,
        // not the boot's: done after every assembly's own methods, it keeps off the first frame's way (type loads and
        // compiles share locks with the main thread) and still ends well before the game scene activates.
        var generics = new GenericWork();
        foreach (var assembly in assemblies)
        {
            // Only the game's own code is followed into whole generic types: the libraries' own instantiations are
            // many more than the game runs.
            var wholeTypes = assembly.GetName().Name?.StartsWith("Stackfire", StringComparison.Ordinal) == true;
            foreach (var type in LoadableTypes(assembly))
                generics.Scan(type, wholeTypes);
            generics.PrepareFound(wholeTypes);
        }
    }

    /// <summary>
    /// The closed generic code the prepared methods call, compiled in rounds: what that code calls in turn (the
    /// iterator a LINQ sort builds, a dictionary's comparer) is found while compiling it, up to <see cref="Depth"/>
    /// rounds deep, which reaches into the framework's collections and LINQ without walking all of them.
    /// </summary>
    private sealed class GenericWork
    {
        private const int Depth = 4;
        private readonly HashSet<MethodBase> _done = [];
        private readonly HashSet<MethodBase> _found = [];

        /// <summary>Notes the closed generic code <paramref name="type"/>'s own methods call.</summary>
        public void Scan(Type type, bool wholeTypes)
        {
            if (type.ContainsGenericParameters || type.IsInterface)
                return;
            foreach (var method in DeclaredMethods(type))
            {
                if (Compilable(method))
                    GenericInstantiations.Collect(method, _found, wholeTypes);
            }
        }

        /// <summary>Compiles what was noted, and what that calls, round by round.</summary>
        public void PrepareFound(bool wholeTypes)
        {
            for (var round = 0; round < Depth && _found.Count > 0; round++)
            {
                var methods = _found.Where(_done.Add).ToList();
                _found.Clear();
                foreach (var method in methods)
                {
                    if (!Compilable(method))
                        continue;
                    GenericInstantiations.Collect(method, _found, wholeTypes);
                    Type[] arguments = [.. method.DeclaringType is { IsGenericType: true } owner ? owner.GetGenericArguments() : [],
                        .. method.IsGenericMethod ? method.GetGenericArguments() : []];
                    TryPrepare(method.MethodHandle, arguments.Length == 0 ? null : [.. arguments.Select(a => a.TypeHandle)]);
                }
            }
            _found.Clear();
        }
    }

    private static void ReadBuildList()
    {
        try
        {
            BuildList.Load();
        }
        catch (Exception ex) when (ex is ContentException or IOException or UnauthorizedAccessException)
        {
            // The boot's own load reports it.
        }
    }

    /// <summary>Every template file under assets/Resources, parsed and cached as <see cref="Resources.LoadTemplate"/> would; other files are passed over.</summary>
    private static void ReadTemplates()
    {
        string[] files;
        try
        {
            var root = Resources.ResourcesFolder;
            files = [.. Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories)
                .Select(f => Path.ChangeExtension(Path.GetRelativePath(root, f), null).Replace('\\', '/'))
                .Order(StringComparer.Ordinal)];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return;
        }
        foreach (var path in files)
        {
            try
            {
                Resources.LoadTemplate(path);
            }
            catch (Exception ex) when (ex is ContentException or IOException or UnauthorizedAccessException)
            {
                // A settings asset, or a damaged template that the game's own load reports.
            }
        }
    }

    private static Type[] LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            return [.. ex.Types.OfType<Type>()];
        }
    }

    private const BindingFlags Declared =
        BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static void Prepare(Type type)
    {
        if (type.ContainsGenericParameters || type.IsInterface)
            return;
        foreach (var method in DeclaredMethods(type))
        {
            if (Compilable(method))
                TryPrepare(method.MethodHandle, null);
        }
    }

    private static bool Compilable(MethodBase method) =>
        !method.IsAbstract && !method.ContainsGenericParameters && (method.Attributes & MethodAttributes.PinvokeImpl) == 0
        && (method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) == 0;

    private static void TryPrepare(RuntimeMethodHandle handle, RuntimeTypeHandle[]? instantiation)
    {
        try
        {
            if (instantiation is null)
                RuntimeHelpers.PrepareMethod(handle);
            else
                RuntimeHelpers.PrepareMethod(handle, instantiation);
        }
        catch (Exception ex) when (ex is ArgumentException or TypeLoadException or FileNotFoundException or FileLoadException
            or BadImageFormatException or InvalidProgramException or NotSupportedException or MissingMethodException)
        {
            // A method that cannot be compiled ahead (a missing optional dependency) is compiled, or fails, when first called.
        }
    }

    private static MethodBase[] DeclaredMethods(Type type)
    {
        try
        {
            return [.. type.GetMethods(Declared), .. type.GetConstructors(Declared)];
        }
        catch (Exception ex) when (ex is TypeLoadException or FileNotFoundException or FileLoadException or BadImageFormatException or NotSupportedException)
        {
            return [];
        }
    }
}
