/*
 * Hands scene activation and release to the runtime's injection; activation also needs the scene's
 * file and built roots.
 */
using Stackfire.Engine.Content;

namespace Stackfire.Engine.Scenes;

public sealed partial class SceneManager
{
    partial void BeforeBirth(Scene scene, SceneFile file, List<SceneObject> roots) =>
        _runtime.Injection.ActivateScene(scene, file, roots);

    partial void Unloading(Scene scene) => _runtime.Injection.ReleaseScene(scene);
}
