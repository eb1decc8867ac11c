using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Stackfire.Bench.Table;

/// <summary>
/// The runtime's allocation samples (one event about every 100 KB allocated, naming the type that crossed
/// the mark), summed by type: where a frame's bytes go, without an outside profiler; and the methods the
/// just-in-time compiler compiled meanwhile, by tier (a first use of a code path, or a method promoted to
/// optimized code). On with --profile.
/// </summary>
internal sealed class AllocationProfile : EventListener
{
    private const long GcKeyword = 0x1;
    private const long JitKeyword = 0x10;
    private readonly ConcurrentDictionary<string, long> _bytesByType = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<(DateTime At, long Thread, string Method)> _compiled = new();
    private readonly ConcurrentQueue<(DateTime At, string Type)> _ticks = new();

    /// <summary>Each allocation sample while recording: when, and the type that crossed the sampling mark.</summary>
    public IReadOnlyCollection<(DateTime At, string Type)> Samples => _ticks;
    private volatile bool _recording;

    public void Start() => _recording = true;

    public void Stop() => _recording = false;

    public IEnumerable<(string Type, long Bytes)> Top(int count) =>
        _bytesByType.OrderByDescending(p => p.Value).Take(count).Select(p => (p.Key, p.Value));

    /// <summary>The methods compiled while recording, in order: when, on which operating-system thread, "namespace.type::name (tier)".</summary>
    public IReadOnlyCollection<(DateTime At, long Thread, string Method)> Compiled => _compiled;

    protected override void OnEventSourceCreated(EventSource eventSource)
    {
        if (eventSource.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(eventSource, EventLevel.Verbose, (EventKeywords)(GcKeyword | JitKeyword));
    }

    protected override void OnEventWritten(EventWrittenEventArgs eventData)
    {
        if (!_recording || eventData.EventName is null || eventData.PayloadNames is null)
            return;
        if (eventData.EventName.StartsWith("MethodLoadVerbose", StringComparison.Ordinal))
        {
            string Field(string name) => eventData.PayloadNames.IndexOf(name) is var i and >= 0 ? eventData.Payload![i]?.ToString() ?? "" : "";
            _compiled.Enqueue((eventData.TimeStamp, eventData.OSThreadId, $"{Field("MethodNamespace")}::{Field("MethodName")} ({Field("OptimizationTier")})"));
            return;
        }
        if (!eventData.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal))
            return;
        var type = eventData.PayloadNames.IndexOf("TypeName") is var t and >= 0 ? eventData.Payload![t] as string ?? "?" : "?";
        var amount = eventData.PayloadNames.IndexOf("AllocationAmount64") is var a and >= 0 ? Convert.ToInt64(eventData.Payload![a], System.Globalization.CultureInfo.InvariantCulture) : 0;
        _bytesByType.AddOrUpdate(type, amount, (_, v) => v + amount);
        _ticks.Enqueue((eventData.TimeStamp, type));
    }
}
