using Stackfire.Engine.DevPanel;

namespace Stackfire.Engine;

public sealed partial class Runtime
{
    private OptionsRegistry? _optionsRegistry;

    /// <summary>The developer panel's options registry of this runtime, created on first use.</summary>
    public OptionsRegistry OptionsRegistry => _optionsRegistry ??= new OptionsRegistry();
}
