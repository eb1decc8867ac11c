namespace Stackfire.Engine;

/// <summary>
/// The systems of one runtime's frame phases (<see cref="Runtime.Systems"/>). Each phase runs its systems in the
/// order they were added. The runtime adds its own when it is made (touch input, physics, the camera brain);
/// a host adds what it brings: the window's renderer to <see cref="FramePhase.Draw"/>, further input systems to
/// <see cref="FramePhase.Input"/> after touch. A system is in at most one phase, once. Running a phase
/// allocates nothing.
/// </summary>
public sealed class FrameSystems
{
    private readonly List<IFrameSystem>[] _phases;

    internal FrameSystems()
    {
        _phases = new List<IFrameSystem>[Enum.GetValues<FramePhase>().Length];
        for (var i = 0; i < _phases.Length; i++)
            _phases[i] = [];
    }

    /// <summary>The systems of <paramref name="phase"/>, in the order they run.</summary>
    public IReadOnlyList<IFrameSystem> this[FramePhase phase] => PhaseList(phase);

    /// <summary>Adds <paramref name="system"/> at the end of <paramref name="phase"/>; from the next run of that phase on it runs there.</summary>
    /// <exception cref="InvalidOperationException">The system is registered already.</exception>
    public void Add(FramePhase phase, IFrameSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        var list = PhaseList(phase);
        if (Find(system) is { } where)
            throw new InvalidOperationException($"{system.GetType().Name} is registered already, in the {where.Phase} phase");
        list.Add(system);
    }

    /// <summary>Takes <paramref name="system"/> out of its phase; false when it was not registered.</summary>
    public bool Remove(IFrameSystem system)
    {
        if (Find(system) is not { } where)
            return false;
        _phases[(int)where.Phase].RemoveAt(where.Index);
        return true;
    }

    /// <summary>
    /// Puts <paramref name="replacement"/> where <paramref name="current"/> runs (same phase, same place), for a
    /// wrapper around a system (a benchmark timing a phase). The caller still owns both.
    /// </summary>
    /// <exception cref="InvalidOperationException"><paramref name="current"/> is not registered, or the replacement is.</exception>
    public void Replace(IFrameSystem current, IFrameSystem replacement)
    {
        ArgumentNullException.ThrowIfNull(replacement);
        if (Find(current) is not { } where)
            throw new InvalidOperationException($"{current.GetType().Name} is not registered, so {replacement.GetType().Name} cannot replace it");
        if (Find(replacement) is { } taken)
            throw new InvalidOperationException($"{replacement.GetType().Name} is registered already, in the {taken.Phase} phase");
        _phases[(int)where.Phase][where.Index] = replacement;
    }

    /// <summary>Runs the systems of <paramref name="phase"/>; one added while they run first runs in the next frame.</summary>
    internal void Run(FramePhase phase, Runtime runtime)
    {
        var list = _phases[(int)phase];
        var count = list.Count;
        for (var i = 0; i < count && i < list.Count; i++)
            list[i].RunFrame(runtime);
    }

    private List<IFrameSystem> PhaseList(FramePhase phase)
    {
        if ((uint)phase >= (uint)_phases.Length)
            throw new ArgumentOutOfRangeException(nameof(phase), phase, "not a frame phase");
        return _phases[(int)phase];
    }

    private (FramePhase Phase, int Index)? Find(IFrameSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        for (var p = 0; p < _phases.Length; p++)
        {
            var i = _phases[p].IndexOf(system);
            if (i >= 0)
                return ((FramePhase)p, i);
        }
        return null;
    }
}
