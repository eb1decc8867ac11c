using Stackfire.Engine.UI;

namespace Stackfire.Engine;

public sealed partial class Runtime
{
    private UISystem? _ui;

    /// <summary>Canvases, layout and the screen-to-UI hit test.</summary>
    public UISystem UI => _ui ??= new UISystem();
}
