namespace Stackfire.Engine.Startup;

/// <summary>
/// Marks a public or non-public static parameterless method that runs once per runtime, after the
/// application's first scene has loaded (see <see cref="StartupHooks.RunAfterFirstSceneLoad"/>).
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = false)]
public sealed class RunAfterFirstSceneLoadAttribute : Attribute
{
}
