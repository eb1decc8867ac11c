using System.Reflection;
using System.Runtime.CompilerServices;
using Stackfire.Engine.Scenes;

namespace Stackfire.Engine.Startup;

/// <summary>
/// Start-up hooks of the application. The host (the desktop program, an end-to-end harness) calls
/// <see cref="RunAfterFirstSceneLoad"/> once the first scene (build index 0) has loaded and its
/// objects are injected, before the first frame steps.
/// </summary>
public static class StartupHooks
{
    private static readonly ConditionalWeakTable<Runtime, object> s_ran = new();

    /// <summary>
    /// Runs every static parameterless method marked <see cref="RunAfterFirstSceneLoadAttribute"/> in
    /// <paramref name="assemblies"/>, with <paramref name="runtime"/> as <see cref="Runtime.Current"/>,
    /// in assembly order and then by type and method name. A second call for the same runtime runs nothing.
    /// A failing hook is logged as an error and the next one runs. Returns the number of hooks run.
    /// </summary>
    public static int RunAfterFirstSceneLoad(Runtime runtime, IEnumerable<Assembly> assemblies)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(assemblies);
        if (s_ran.TryGetValue(runtime, out _))
            return 0;
        s_ran.Add(runtime, new object());
        runtime.MakeCurrent();

        var count = 0;
        foreach (var method in FindHooks(assemblies.Distinct()))
        {
            count++;
            Guard.Run("start-up hook", null, $"{method.DeclaringType?.FullName}.{method.Name}", method, static m => m.Invoke(null, null));
        }
        return count;
    }

    /// <summary>
    /// Runs the hooks of <paramref name="assemblies"/> (see <see cref="RunAfterFirstSceneLoad"/>) when the next scene
    /// of <paramref name="runtime"/> has been activated: its objects are injected and born, and their first-frame
    /// calls have not run yet. The host calls this before it loads the start-up scene.
    /// </summary>
    public static void RunWhenFirstSceneLoads(Runtime runtime, IEnumerable<Assembly> assemblies)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var list = assemblies.ToList();
        Action<Scene, LoadSceneMode>? handler = null;
        handler = (_, _) =>
        {
            runtime.Scenes.SceneLoaded -= handler;
            RunAfterFirstSceneLoad(runtime, list);
        };
        runtime.Scenes.SceneLoaded += handler;
    }

    /// <summary>The marked methods of <paramref name="assemblies"/>, in the order they run.</summary>
    public static IReadOnlyList<MethodInfo> FindHooks(IEnumerable<Assembly> assemblies)
    {
        const BindingFlags Flags = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var hooks = new List<MethodInfo>();
        foreach (var assembly in assemblies)
        {
            foreach (var type in assembly.GetTypes().OrderBy(t => t.FullName, StringComparer.Ordinal))
            {
                foreach (var method in type.GetMethods(Flags).OrderBy(m => m.Name, StringComparer.Ordinal))
                {
                    if (method.GetCustomAttribute<RunAfterFirstSceneLoadAttribute>() is null)
                        continue;
                    if (method.GetParameters().Length != 0 || method.ContainsGenericParameters)
                        throw new InvalidOperationException($"start-up hook {type.FullName}.{method.Name} must be static and take no parameters");
                    hooks.Add(method);
                }
            }
        }
        return hooks;
    }
}
