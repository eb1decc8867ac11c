namespace Stackfire.Engine.Content;

/// <summary>
/// Marks a string field (or an array or list of strings) whose values are resource paths of templates that
/// the component loads later by itself (<see cref="Resources.LoadTemplate"/>). The binder holds each value to
/// what a template field's path must be: inside Resources/ (no "..", not rooted) and naming a template file,
/// so that a bad path is a content fault of this field when the file loads, not a level that never starts.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false, Inherited = true)]
public sealed class TemplatePathAttribute : Attribute
{
}
