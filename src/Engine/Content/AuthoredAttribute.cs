namespace Stackfire.Engine.Content;

/// <summary>
/// Marks a non-public field that content files may set by name. Public fields and public settable
/// properties are authored without it.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = true)]
public sealed class AuthoredAttribute : Attribute
{
}
