namespace Stackfire.Engine.Content;

/// <summary>
/// Where the reader and binder put faults: a loading sink throws at the first fault, the checker's
/// collects them all and lets the reader go on with the next field or object.
/// </summary>
internal sealed class FaultSink
{
    private readonly List<ContentFault>? _faults;

    private FaultSink(List<ContentFault>? faults) => _faults = faults;

    public static FaultSink Throwing { get; } = new(null);

    public static FaultSink Collecting(List<ContentFault> faults) => new(faults);

    public bool Collects => _faults is not null;

    public void Report(ContentFault fault)
    {
        if (_faults is null)
            throw new ContentException(fault);
        _faults.Add(fault);
    }

    public void Report(ContentException ex)
    {
        if (_faults is null)
            throw ex;
        _faults.Add(ex.Fault);
    }
}
