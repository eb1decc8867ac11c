using Stackfire.Engine.Scenes;

namespace Corvanth.Lite.AntiPattern;

/// <summary>
/// Keeps only the first scene object of each name for the whole run: a later object of a name seen
/// before is removed when this component is created, even if the first one is gone by then.
/// </summary>
public class OnlyOneInstanceOfThisObject : Component
{
    private static Dictionary<string, SceneObject>? _savedInstances;

    /// <summary>The first scene object seen for each name (ordinal comparison); entries are never removed.</summary>
    public static Dictionary<string, SceneObject> SavedInstances => _savedInstances ??= new Dictionary<string, SceneObject>(StringComparer.Ordinal);

    protected override void OnCreate()
    {
        if (SavedInstances.ContainsKey(SceneObject.Name))
            SceneObject.Destroy();
        else
            SavedInstances.Add(SceneObject.Name, SceneObject);
    }
}
