using System.Diagnostics;
using Stackfire.Engine;

namespace Stackfire.Bench.Table;

/// <summary>Per-frame samples: milliseconds and bytes allocated on this thread.</summary>
internal sealed class Samples(int capacity)
{
    private readonly double[] _ms = new double[capacity];
    private readonly long[] _bytes = new long[capacity];

    public int Count { get; private set; }

    public void Add(double ms, long bytes)
    {
        _ms[Count] = ms;
        _bytes[Count] = bytes;
        Count++;
    }

    /// <summary>The median of the last <paramref name="count"/> samples.</summary>
    public double RoundMedian(int count) => Median(_ms.AsSpan(Count - count, count).ToArray());

    public double MedianMs => Median(_ms.AsSpan(0, Count).ToArray());

    public double WorstMs => Count == 0 ? 0 : _ms.AsSpan(0, Count).ToArray().Max();

    /// <summary>The <paramref name="percent"/>th percentile of the milliseconds (nearest rank): 99 gives the value that 99 % of the samples do not exceed.</summary>
    public double PercentileMs(double percent)
    {
        if (Count == 0)
            return 0;
        var sorted = _ms.AsSpan(0, Count).ToArray();
        Array.Sort(sorted);
        var rank = (int)System.Math.Ceiling(percent / 100.0 * sorted.Length);
        return sorted[System.Math.Clamp(rank, 1, sorted.Length) - 1];
    }

    /// <summary>The index of the slowest sample.</summary>
    public int WorstIndex => Count == 0 ? -1 : _ms.AsSpan(0, Count).IndexOf(WorstMs);

    public double MsAt(int index) => _ms[index];

    public double MedianBytes => Median(_bytes.AsSpan(0, Count).ToArray().Select(b => (double)b).ToArray());

    public double MeanBytes => Count == 0 ? 0 : _bytes.AsSpan(0, Count).ToArray().Average();

    public int FramesAllocating => _bytes.AsSpan(0, Count).ToArray().Count(b => b > 0);

    private static double Median(double[] values)
    {
        if (values.Length == 0)
            return 0;
        Array.Sort(values);
        var mid = values.Length / 2;
        return values.Length % 2 == 1 ? values[mid] : (values[mid - 1] + values[mid]) / 2;
    }

    public static double Ms(long startTimestamp) => Stopwatch.GetElapsedTime(startTimestamp).TotalMilliseconds;
}

/// <summary>A frame system wrapped in a stopwatch and an allocation count, to see where a frame's time and bytes go.</summary>
internal sealed class TimedSystem(IFrameSystem inner) : IFrameSystem
{
    public IFrameSystem Inner { get; } = inner;

    /// <summary>Puts a timed wrapper where <paramref name="system"/> runs in <paramref name="runtime"/>'s frame.</summary>
    public static TimedSystem Wrap(Runtime runtime, IFrameSystem system)
    {
        var timed = new TimedSystem(system);
        runtime.Systems.Replace(system, timed);
        return timed;
    }

    /// <summary>Wraps every system of <paramref name="phase"/>; their totals add up to the phase's.</summary>
    public static TimedSystem[] WrapPhase(Runtime runtime, FramePhase phase) =>
        [.. runtime.Systems[phase].ToArray().Select(s => Wrap(runtime, s))];

    public double TotalMs { get; private set; }

    public long TotalBytes { get; private set; }

    public void Reset()
    {
        TotalMs = 0;
        TotalBytes = 0;
    }

    public void RunFrame(Runtime runtime)
    {
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        Inner.RunFrame(runtime);
        TotalMs += Samples.Ms(start);
        TotalBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
    }
}
