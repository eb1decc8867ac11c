namespace Stackfire.Engine;

/// <summary>A facility that runs once per frame in one phase of <see cref="Runtime.Step"/> (input, physics, cameras, drawing).</summary>
public interface IFrameSystem
{
    /// <summary>Runs this frame's work; <see cref="Runtime.Time"/> holds the frame's game and real durations.</summary>
    void RunFrame(Runtime runtime);
}
