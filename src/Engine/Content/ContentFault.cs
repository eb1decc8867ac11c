using System.Text;

namespace Stackfire.Engine.Content;

/// <summary>
/// One fault found in a content file: where it is (file, object path, component, field) and what was
/// expected there. Absent parts are null.
/// </summary>
public sealed record ContentFault(string File, string? ObjectPath, string? Component, string? Field, string Problem)
{
    public override string ToString()
    {
        var text = new StringBuilder(File);
        if (ObjectPath is not null)
            text.Append(": object '").Append(ObjectPath).Append('\'');
        if (Component is not null)
            text.Append(", component ").Append(Component);
        if (Field is not null)
            text.Append(", field '").Append(Field).Append('\'');
        text.Append(": ").Append(Problem);
        return text.ToString();
    }
}
