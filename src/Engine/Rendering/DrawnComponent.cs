using Stackfire.Engine.Scenes;

namespace Stackfire.Engine.Rendering;

/// <summary>
/// A component the drawing side finds in <see cref="Drawables"/> while it is enabled on an active object: a mesh
/// renderer, a particle emitter or a video player. Only the engine derives from it.
/// </summary>
public abstract class DrawnComponent : Component
{
    private protected DrawnComponent()
    {
    }

    /// <summary>Its slot in its list in <see cref="Drawables"/>, -1 while it is in none.</summary>
    internal int DrawIndex = -1;
}
