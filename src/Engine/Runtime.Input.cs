using Stackfire.Engine.Input;

namespace Stackfire.Engine;

public sealed partial class Runtime
{
    private TouchInput? _touch;

    /// <summary>
    /// The touch model. Created on first use and installed in the <see cref="Input"/> slot (unless another
    /// input system is there already), so it runs first in every frame.
    /// </summary>
    public TouchInput Touch
    {
        get
        {
            if (_touch is null)
            {
                _touch = new TouchInput();
                Input ??= _touch;
            }
            return _touch;
        }
    }
}
