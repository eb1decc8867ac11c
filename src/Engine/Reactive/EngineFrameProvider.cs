using R3;
using Stackfire.Engine.Scenes;

namespace Stackfire.Engine.Reactive;

/// <summary>
/// R3's frame provider for one runtime: work items registered by frame-based operators run once per frame
/// on the loop's thread, in the timer phase. The frame count is the runtime's <see cref="Time.EngineTime.FrameCount"/>.
/// </summary>
public sealed class EngineFrameProvider : FrameProvider
{
    private readonly Runtime _runtime;
    private readonly List<IFrameRunnerWorkItem> _items = [];

    internal EngineFrameProvider(Runtime runtime) => _runtime = runtime;

    /// <summary>Work items still running.</summary>
    public int RegisteredCount => _items.Count;

    public override long GetFrameCount() => _runtime.Time.FrameCount;

    /// <summary>Adds a work item; it first runs in the next timer phase (this frame's, if that has not begun).</summary>
    public override void Register(IFrameRunnerWorkItem callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _items.Add(callback);
    }

    /// <summary>Runs every item registered before this call once; items that say they are done, or fail, are removed.</summary>
    internal void Tick()
    {
        var count = _items.Count;
        if (count == 0)
            return;
        var frame = GetFrameCount();
        var removed = false;
        for (var i = 0; i < count; i++)
        {
            var item = _items[i];
            // A failing item is logged and removed, as one that says it is done.
            if (!Guard.TryRun("reactive frame work item", item, (item, frame), static s => s.item.MoveNext(s.frame), out var more) || !more)
            {
                _items[i] = null!;
                removed = true;
            }
        }
        if (removed)
            _items.RemoveAll(static x => x is null);
    }
}
