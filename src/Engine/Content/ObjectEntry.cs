using System.Numerics;
using Newtonsoft.Json.Linq;

namespace Stackfire.Engine.Content;

/// <summary>One object of a scene file or template as read from the file, before anything is built.</summary>
internal sealed class ObjectEntry
{
    public required string Name { get; init; }

    /// <summary>Path inside the file: names from the file's top level joined by '/'.</summary>
    public required string Path { get; init; }

    public string? Tag { get; set; }

    public int? Layer { get; set; }

    public bool Active { get; set; } = true;

    public bool DontDestroyOnLoad { get; set; }

    public Vector3? Position { get; set; }

    public Quaternion? Rotation { get; set; }

    public Vector3? Scale { get; set; }

    public List<ComponentEntry> Components { get; } = [];

    public List<ObjectEntry> Children { get; } = [];
}

/// <summary>One component entry: its resolved type and the fields object to bind.</summary>
internal sealed record ComponentEntry(Type Type, string TypeName, JObject? Fields);
