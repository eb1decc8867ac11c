using Stackfire.Engine.Pooling;

namespace Stackfire.Engine;

public sealed partial class Runtime
{
    private ObjectPool? _pool;

    /// <summary>The object pool: spawn and despawn copies of templates.</summary>
    public ObjectPool Pool => _pool ??= new ObjectPool(this);
}
