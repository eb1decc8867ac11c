namespace Stackfire.Engine.Injection;

/// <summary>
/// Marks a field or settable property (any access) that the container fills: on components when their
/// scene is activated or their template instantiated, before any creation, enable or first-frame call;
/// on objects the container constructs or is given as instances, when it makes or builds them.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false, Inherited = true)]
public sealed class InjectAttribute : Attribute
{
    /// <summary>When true, a missing binding leaves the member as it is without an error.</summary>
    public bool Optional { get; init; }
}
