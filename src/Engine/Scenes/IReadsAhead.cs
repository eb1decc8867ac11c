namespace Stackfire.Engine.Scenes;

/// <summary>
/// A component whose first frame loads large content (a level, a castle) that can be read before it is needed.
/// While a scene loaded with <see cref="SceneManager.LoadSceneAsync"/> is held back from activation, its objects built
/// but not yet born, the scene manager calls <see cref="ReadAhead"/> once on each such component of the scene, on the
/// main thread in the scene phase, in hierarchy order. The component starts reading what it will load
/// (<see cref="Content.Resources.ReadTemplateAhead"/>), guessing from stored keys with
/// <see cref="Saving.KeyValueStore.Peek{T}"/> where the choice depends on them. It changes nothing else: no state of
/// its own or the game's, no stored key, nothing in the log; the scene's calls and their order are the same with or
/// without it, only the first frame finds its files read.
/// </summary>
public interface IReadsAhead
{
    /// <summary>Starts reading ahead what the first frame will load; called at most once, before any creation call.</summary>
    void ReadAhead();
}
