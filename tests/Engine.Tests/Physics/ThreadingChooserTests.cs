using Stackfire.Engine.Physics;

namespace Stackfire.Engine.Tests.Physics;

public sealed class ThreadingChooserTests
{
    private readonly ThreadingChooser _chooser = new();

    /// <summary>Runs <paramref name="steps"/> steps of <paramref name="work"/>, each taking what <paramref name="ms"/> says for the way chosen; returns the ways.</summary>
    private List<bool> Run(int steps, int work, Func<bool, double> ms)
    {
        var ways = new List<bool>();
        for (var i = 0; i < steps; i++)
        {
            var onWorkers = _chooser.Choose(work);
            _chooser.Record(work, onWorkers, ms(onWorkers));
            ways.Add(onWorkers);
        }
        return ways;
    }

    [Theory]
    [InlineData(2.0, 5.0, false)]
    [InlineData(5.0, 2.0, true)]
    public void Choose_AfterTryingBothWays_TakesTheFasterAndNowAndThenTheOther(double singleMs, double workersMs, bool workersFaster)
    {
        var ways = Run(2 + 3 * ThreadingChooser.ProbeEvery, 300, w => w ? workersMs : singleMs);

        // One step each way first, then the faster way, and one step the other way every ProbeEvery steps.
        Assert.False(ways[0]);
        Assert.True(ways[1]);
        var rest = ways.Skip(2).ToList();
        Assert.Equal(3, rest.Count(w => w != workersFaster));
        Assert.Equal(workersFaster, rest[0]);
        Assert.Equal(!workersFaster, rest[ThreadingChooser.ProbeEvery - 1]);
    }

    [Fact]
    public void Choose_WhenTheFasterWaySlowsDown_TurnsAround()
    {
        var workersMs = 1.0;
        Run(10, 300, w => w ? workersMs : 3.0);
        Assert.True(_chooser.Choose(300));

        // Other processes take the cores: the worker threads now take 9 ms a step.
        workersMs = 9.0;
        var ways = Run(2 * ThreadingChooser.ProbeEvery, 300, w => w ? workersMs : 3.0);

        Assert.False(ways[^1]);
        Assert.True(ways.Count(w => !w) > ThreadingChooser.ProbeEvery);
    }

    [Fact]
    public void Choose_WorkersFasterOnAverageButWithHitches_StaysOnOneThread()
    {
        // On the workers most steps take 1 ms and every fourth 10 ms (a worker kept off its core): a mean of 3.25 ms
        // against a steady 4 ms on one thread, but the hitches are what a player sees.
        var step = 0;
        var ways = Run(3 * ThreadingChooser.ProbeEvery, 300, w => w ? (step++ % 4 == 3 ? 10.0 : 1.0) : 4.0);

        Assert.True(ways.Skip(20).Count(w => w) <= 3 + 4, $"{ways.Count(w => w)} steps of {ways.Count} ran on the workers");
    }

    [Fact]
    public void Choose_StepsWithMuchMoreToDo_AreMeasuredApart()
    {
        // Small steps are faster on one thread, large ones on the workers.
        Run(20, 10, w => w ? 0.3 : 0.1);
        Run(20, 2000, w => w ? 2.0 : 6.0);

        Assert.False(_chooser.Choose(12));
        Assert.True(_chooser.Choose(1900));
        Assert.Equal((0.1 / 11, 0.3 / 11), _chooser.Means(10));
    }
}
