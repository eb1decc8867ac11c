using Stackfire.Engine.Rendering;

namespace Stackfire.Engine;

public sealed partial class Runtime
{
    private Drawables? _drawables;

    /// <summary>The mesh renderers, particle emitters and video players the drawing side draws.</summary>
    public Drawables Drawables => _drawables ??= new Drawables();
}
