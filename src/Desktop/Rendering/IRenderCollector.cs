using Stackfire.Engine;

namespace Stackfire.Desktop.Rendering;

/// <summary>Fills a frame's <see cref="RenderList"/> from the runtime's scenes. Runs before any GPU work of the frame.</summary>
internal interface IRenderCollector
{
    void Collect(Runtime runtime, RenderList list);
}
