using System.Collections;
using BenchmarkDotNet.Attributes;
using Stackfire.Engine;
using Stackfire.Engine.Scenes;
using Stackfire.Engine.Time;
using Stackfire.Engine.Timers;

namespace Stackfire.Bench;

/// <summary>
/// Steady timer work: 500 components that each schedule a call by name again whenever the last one fires,
/// and 500 timed routines waiting on cached waits. Entries are pooled, so a steady frame allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class TimerBenchmark
{
    private const int Components = 500;

    private Runtime _runtime = null!;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime(new TestClock(1f / 60f));
        for (var i = 0; i < Components; i++)
            new SceneObject("timer " + i).AddComponent<Rescheduler>();
        _runtime.StepFrames(120);
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    [Benchmark]
    public void Frame() => _runtime.Step();

    private sealed class Rescheduler : Component
    {
        private static readonly WaitSeconds s_wait = new(0.05f);

        protected override void OnFirstFrame()
        {
            ScheduleCall(nameof(Tick), 0.1f);
            StartRoutine(Loop());
        }

        private void Tick() => ScheduleCall(nameof(Tick), 0.1f);

        private static IEnumerator Loop()
        {
            while (true)
            {
                yield return s_wait;
                yield return null;
            }
        }
    }
}
