using Stackfire.Desktop.Rendering;
using Stackfire.Engine.Math;
using Stackfire.Engine.Scene;

namespace Stackfire.Desktop.Demo;

/// <summary>A primitive mesh of the demo scene with its colour.</summary>
internal sealed class DemoVisual : Component
{
    public PrimitiveShape Shape { get; set; } = PrimitiveShape.Cube;

    public Color Color { get; set; } = Color.White;
}
