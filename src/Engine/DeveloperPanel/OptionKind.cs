namespace Stackfire.Engine.DeveloperPanel;

public enum OptionKind
{
    /// <summary>A property: shown as text (and editable when <see cref="OptionEntry.CanWrite"/>).</summary>
    Value,

    /// <summary>A public parameterless method: shown as a button.</summary>
    Action,
}
