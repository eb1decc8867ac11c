namespace Stackfire.Engine.Physics;

/// <summary>
/// Chooses, step by step, whether Jitter's worker threads step the world, from how long steps took each way. Steps are
/// grouped by how much they have to do (awake bodies plus touching pairs, in powers of two); in each group the first
/// step runs on one thread and the second on the workers, after that the way measured faster runs, and every
/// <see cref="ProbeEvery"/> steps of a group the other way runs once more, so a change in the machine's load (other
/// processes taking the cores) turns the choice around. Worker threads pay off where many bodies are awake and cost
/// more than they save on a quiet scene; which is which depends on the machine, so it is measured, not set.
/// </summary>
internal sealed class ThreadingChooser
{
    /// <summary>Steps of one group between two runs of the way not chosen.</summary>
    internal const int ProbeEvery = 120;

    private const int Groups = 24;

    // The weight of the newest step in the running means: a few steps make a mean, one slow step does not turn it.
    private const double Weight = 0.2;

    private readonly double[] _single = new double[Groups];
    private readonly double[] _workers = new double[Groups];
    private readonly int[] _sinceProbe = new int[Groups];

    /// <summary>Whether the step about to run, with <paramref name="work"/> awake bodies and touching pairs, runs on the workers.</summary>
    public bool Choose(int work)
    {
        var g = Group(work);
        if (_single[g] == 0)
            return false;
        if (_workers[g] == 0)
            return true;
        var workers = _workers[g] < _single[g];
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
        // A zero mean means "not measured yet"; a step measured as zero still counts as measured.
        var ms = System.Math.Max(milliseconds, 1e-6);
        means[g] = means[g] == 0 ? ms : means[g] + Weight * (ms - means[g]);
    }

    /// <summary>The running mean of steps of about <paramref name="work"/> on one thread and on the workers, in milliseconds (0: not measured).</summary>
    public (double Single, double Workers) Means(int work)
    {
        var g = Group(work);
        return (_single[g], _workers[g]);
    }

    private static int Group(int work) => System.Math.Min(Groups - 1, work <= 0 ? 0 : 32 - System.Numerics.BitOperations.LeadingZeroCount((uint)work));
}
