using Stackfire.Engine.Cameras;

namespace Stackfire.Engine;

public sealed partial class Runtime
{
    private CameraBrain? _cameraBrain;

    /// <summary>
    /// The virtual camera brain. Created on first use and installed in the <see cref="Cameras"/> slot (unless
    /// another camera system is there already), so it settles after physics and before drawing.
    /// </summary>
    public CameraBrain CameraBrain
    {
        get
        {
            if (_cameraBrain is null)
            {
                _cameraBrain = new CameraBrain();
                Cameras ??= _cameraBrain;
            }
            return _cameraBrain;
        }
    }
}
