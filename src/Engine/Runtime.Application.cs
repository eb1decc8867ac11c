namespace Stackfire.Engine;

public sealed partial class Runtime
{
    private ApplicationControl? _application;

    /// <summary>The run as a whole: quit requests, finished levels, autoplay.</summary>
    public ApplicationControl Application => _application ??= new ApplicationControl();
}
