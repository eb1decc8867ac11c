namespace Stackfire.Engine.Physics;

/// <summary>
/// Chooses, step by step, whether Jitter's worker threads step the world, from how long steps took each way. Steps are
/// grouped by how much they have to do (awake bodies plus touching pairs, in powers of two); in each group the first
/// step runs on one thread and the second on the workers, after that the way measured faster runs, and every
/// <see cref="ProbeEvery"/> steps of a group the other way runs once more, so a change in the machine's load (other
/// processes taking the cores) turns the choice around. Worker threads pay off where many bodies are awake and cost
/// more than they save on a quiet scene; which is which depends on the machine, so it is measured, not set.
/// "Faster" compares milliseconds per unit of work (a group spans twice as much at its top as at its bottom, and the
/// way not chosen is measured now and then, at other moments of the scene), by the running mean plus twice the running
/// mean deviation, which a hitch counts in: on a loaded machine
/// a step on the workers waits for the slowest of them, and one worker kept off its core made 20 to 50 ms steps
/// where one thread took 3 to 9 ms (the heavy level at a load of 170 to 280 on 15 cores: 99th percentile 12.8 ms on
/// the workers always, 6.5 ms on one thread, 16.8 ms choosing by the mean alone).
/// </summary>
internal sealed class ThreadingChooser
{
    /// <summary>Steps of one group between two runs of the way not chosen.</summary>
    internal const int ProbeEvery = 60;

    private const int Groups = 24;

    // The workers must be clearly faster: a step on them risks a hitch that one thread does not, so a gain within the
    // noise of the measure is not worth it (at a load of 200 on 15 cores, a choice without this margin put 300 to 550 of
    // 600 steps on the workers for a 99th percentile of 8.8 to 9.5 ms, against 5.4 to 5.9 ms on one thread).
    private const double Margin = 0.75;

    // The weight of the newest step in the running means: a few steps make a mean, one slow step does not turn it.
    private const double Weight = 0.2;

    private readonly double[] _single = new double[Groups];
    private readonly double[] _workers = new double[Groups];
    private readonly double[] _singleSpread = new double[Groups];
    private readonly double[] _workersSpread = new double[Groups];
    private readonly int[] _sinceProbe = new int[Groups];

    /// <summary>Whether the step about to run, with <paramref name="work"/> awake bodies and touching pairs, runs on the workers.</summary>
    public bool Choose(int work)
    {
        var g = Group(work);
        if (_single[g] == 0)
            return false;
        if (_workers[g] == 0)
            return true;
        var workers = _workers[g] + 2 * _workersSpread[g] < Margin * (_single[g] + 2 * _singleSpread[g]);
        if (++_sinceProbe[g] < ProbeEvery)
            return workers;
        _sinceProbe[g] = 0;
        return !workers;
    }

    /// <summary>Notes that a step with <paramref name="work"/> took <paramref name="milliseconds"/>, on the workers or not.</summary>
    public void Record(int work, bool onWorkers, double milliseconds)
    {
        var g = Group(work);
        var means = onWorkers ? _workers : _single;
        var spreads = onWorkers ? _workersSpread : _singleSpread;
        // A zero mean means "not measured yet"; a step measured as zero still counts as measured.
        var ms = System.Math.Max(milliseconds, 1e-6) / (work + 1);
        if (means[g] == 0)
        {
            means[g] = ms;
            return;
        }
        spreads[g] += Weight * (System.Math.Abs(ms - means[g]) - spreads[g]);
        means[g] += Weight * (ms - means[g]);
    }

    /// <summary>The running mean of steps of about <paramref name="work"/> on one thread and on the workers, in milliseconds per unit of work (0: not measured).</summary>
    public (double Single, double Workers) Means(int work)
    {
        var g = Group(work);
        return (_single[g], _workers[g]);
    }

    private static int Group(int work) => System.Math.Min(Groups - 1, work <= 0 ? 0 : 32 - System.Numerics.BitOperations.LeadingZeroCount((uint)work));
}
