using Stackfire.Engine.Video;

namespace Stackfire.Engine.Rendering;

/// <summary>
/// What the drawing side draws this frame: every enabled mesh renderer, particle emitter and video
/// player on an active object. Components add and remove themselves as they are enabled and disabled;
/// the lists are in no particular order (removal swaps the last entry in, so both are O(1)).
/// </summary>
public sealed class Drawables
{
    private readonly List<MeshRenderer> _meshes = [];
    private readonly List<ParticleEmitter> _emitters = [];
    private readonly List<VideoPlayer> _videos = [];

    public IReadOnlyList<MeshRenderer> Meshes => _meshes;

    public IReadOnlyList<ParticleEmitter> Emitters => _emitters;

    public IReadOnlyList<VideoPlayer> Videos => _videos;

    /// <summary>The scene's sky and light: the <see cref="SceneLighting"/> enabled last, or null.</summary>
    public SceneLighting? Lighting { get; private set; }

    internal void SetLighting(SceneLighting lighting) => Lighting = lighting;

    internal void ClearLighting(SceneLighting lighting)
    {
        if (Lighting == lighting)
            Lighting = null;
    }

    internal void Add(MeshRenderer item) => Add(_meshes, item);

    internal void Remove(MeshRenderer item) => Remove(_meshes, item);

    internal void Add(ParticleEmitter item) => Add(_emitters, item);

    internal void Remove(ParticleEmitter item) => Remove(_emitters, item);

    internal void Add(VideoPlayer item) => Add(_videos, item);

    internal void Remove(VideoPlayer item) => Remove(_videos, item);

    private static void Add<T>(List<T> list, T item) where T : DrawnComponent
    {
        if (item.DrawIndex >= 0)
            return;
        item.DrawIndex = list.Count;
        list.Add(item);
    }

    private static void Remove<T>(List<T> list, T item) where T : DrawnComponent
    {
        var index = item.DrawIndex;
        if (index < 0)
            return;
        var last = list[^1];
        list[index] = last;
        last.DrawIndex = index;
        list.RemoveAt(list.Count - 1);
        item.DrawIndex = -1;
    }
}
