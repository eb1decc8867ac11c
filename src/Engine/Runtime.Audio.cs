using Stackfire.Engine.Audio;

namespace Stackfire.Engine;

public sealed partial class Runtime
{
    private AudioSystem? _audio;

    /// <summary>Audio output, master volume and sources.</summary>
    public AudioSystem Audio => _audio ??= new AudioSystem(this);
}
