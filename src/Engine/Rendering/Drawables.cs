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

    internal void Add(MeshRenderer item) => Add(_meshes, item, ref item.DrawIndex);

    internal void Remove(MeshRenderer item) => Remove(_meshes, ref item.DrawIndex);

    internal void Add(ParticleEmitter item) => Add(_emitters, item, ref item.DrawIndex);

    internal void Remove(ParticleEmitter item) => Remove(_emitters, ref item.DrawIndex);

    internal void Add(VideoPlayer item) => Add(_videos, item, ref item.DrawIndex);

    internal void Remove(VideoPlayer item) => Remove(_videos, ref item.DrawIndex);

    private static void Add<T>(List<T> list, T item, ref int index) where T : class, IDrawable
    {
        if (index >= 0)
            return;
        index = list.Count;
        list.Add(item);
    }

    private static void Remove<T>(List<T> list, ref int index) where T : class, IDrawable
    {
        if (index < 0)
            return;
        var last = list[^1];
        list[index] = last;
        last.DrawIndex = index;
        list.RemoveAt(list.Count - 1);
        index = -1;
    }
}

/// <summary>A component kept in <see cref="Drawables"/>; the index is its slot there, -1 when absent.</summary>
internal interface IDrawable
{
    int DrawIndex { get; set; }
}
