namespace Stackfire.Engine;

public sealed partial class Runtime
{
    /// <summary>Makes this runtime <see cref="Current"/> on the calling thread (start-up hooks run outside a frame).</summary>
    internal void MakeCurrent() => t_current = this;
}
