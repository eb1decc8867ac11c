using Stackfire.Engine.Scenes;

namespace Stackfire.Engine.Content;

/// <summary>Resolves object paths inside the file being bound to the objects built from it.</summary>
internal interface IReferenceScope
{
    /// <summary>The object at <paramref name="path"/>, or null with the reason.</summary>
    SceneObject? Find(string path, out string? problem);
}
