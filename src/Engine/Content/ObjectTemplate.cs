namespace Stackfire.Engine.Content;

/// <summary>
/// A stored scene object with its components and children, read from a template file
/// ({"object": {...}}). Create copies with <see cref="Runtime.Instantiate(ObjectTemplate, System.Numerics.Vector3, System.Numerics.Quaternion, Scenes.SceneObject?)"/>
/// or the object pool. Templates loaded by resource path are cached: the same path gives the same template.
/// </summary>
public sealed class ObjectTemplate
{
    internal ObjectTemplate(string file, string? resourcePath, ObjectEntry root)
    {
        File = file;
        ResourcePath = resourcePath;
        Root = root;
    }

    /// <summary>The name of the template's root object.</summary>
    public string Name => Root.Name;

    /// <summary>The resource path it was loaded from, or null for a template parsed from text.</summary>
    public string? ResourcePath { get; }

    /// <summary>The file (relative to the assets folder where possible) that messages name.</summary>
    public string File { get; }

    internal ObjectEntry Root { get; }

    /// <summary>Reads a template from JSON text; <paramref name="sourceName"/> stands for the file in messages.</summary>
    /// <exception cref="ContentException">The text is not a valid template.</exception>
    public static ObjectTemplate Parse(string json, string sourceName) => Read(json, sourceName, null, FaultSink.Throwing)!;

    internal static ObjectTemplate? Read(string json, string file, string? resourcePath, FaultSink sink)
    {
        var top = ContentReader.ParseObject(json, file);
        foreach (var property in top.Properties())
        {
            if (property.Name != "object")
                sink.Report(new ContentFault(file, null, null, property.Name, "unknown template key; a template file is {\"object\": {...}}" + ContentReader.Line(property)));
        }
        if (top["object"] is not { } obj)
        {
            sink.Report(new ContentFault(file, null, null, "object", "expected the template's root object under \"object\""));
            return null;
        }
        var root = ContentReader.ReadObject(obj, file, null, sink);
        return root is null ? null : new ObjectTemplate(file, resourcePath, root);
    }

    public override string ToString() => ResourcePath ?? File;
}
