namespace Stackfire.Engine.Tracing;

/// <summary>Game state the engine cannot see (a runner's values, scores, counts), added to the game part of the state hash.</summary>
public interface IStateHashSource
{
    /// <summary>Adds this frame's values to <paramref name="hasher"/>, the same values in the same order every time; allocates nothing.</summary>
    void AddState(ref StateHasher hasher);
}
