/*
 * Checks how frame systems are registered, ordered, replaced and removed in the phases of a
 * runtime. Recording systems write their names into one shared list when they run, so the list
 * shows which ran and in what order over the stepped frames. The phase lists are compared as well,
 * since they also hold the systems that the runtime registers itself.
 */
using Stackfire.Engine.Time;

namespace Stackfire.Engine.Tests;

public sealed class FrameSystemsTests : IDisposable
{
    private readonly Runtime _runtime = new(new TestClock());
    private readonly List<string> _calls = [];

    public void Dispose() => _runtime.Dispose();

    /// <summary>
    /// Then runs after the name is recorded, so whatever it does to the phase happens while that
    /// phase is being worked through.
    /// </summary>
    private sealed class Recording(List<string> calls, string name) : IFrameSystem
    {
        public Action? Then { get; set; }

        public void RunFrame(Runtime runtime)
        {
            calls.Add(name);
            Then?.Invoke();
        }
    }

    [Fact]
    public void InputSystems_RunAfterTouchInTheOrderAdded()
    {
        var keys = new Recording(_calls, "keys");
        var pad = new Recording(_calls, "pad");
        _runtime.Systems.Add(FramePhase.Input, keys);
        _runtime.Systems.Add(FramePhase.Input, pad);

        _runtime.Step();

        // The runtime's own input system is already first in the phase and writes nothing to the
        // list, so it appears here but not among the calls.
        Assert.Equal([_runtime.Input, keys, pad], _runtime.Systems[FramePhase.Input]);
        Assert.Equal(["keys", "pad"], _calls);
    }

    /// <summary>
    /// Covers a second phase on either side of Physics, so the refusal cannot depend on whether the
    /// new phase is earlier or later.
    /// </summary>
    [Theory]
    [InlineData(FramePhase.Input)]
    [InlineData(FramePhase.Draw)]
    public void Add_SystemRegisteredAlready_ThrowsNamingItsPhase(FramePhase second)
    {
        var system = new Recording(_calls, "a");
        _runtime.Systems.Add(FramePhase.Physics, system);

        var error = Assert.Throws<InvalidOperationException>(() => _runtime.Systems.Add(second, system));

        Assert.Contains("Physics", error.Message, StringComparison.Ordinal);
        // The refused call must leave the first registration as it was, with the system in Physics
        // exactly once.
        Assert.Single(_runtime.Systems[FramePhase.Physics], s => ReferenceEquals(s, system));
    }

    [Fact]
    public void Replace_KeepsThePhaseAndThePlace()
    {
        var first = new Recording(_calls, "first");
        var last = new Recording(_calls, "last");
        var wrapper = new Recording(_calls, "wrapper");
        _runtime.Systems.Add(FramePhase.Cameras, first);
        _runtime.Systems.Add(FramePhase.Cameras, last);

        // The camera brain was registered before the two added here, so its replacement has to
        // take the first place; appending it would give first, last, wrapper.
        _runtime.Systems.Replace(_runtime.CameraBrain, wrapper);
        _runtime.Step();

        Assert.Equal([wrapper, first, last], _runtime.Systems[FramePhase.Cameras]);
        Assert.Equal(["wrapper", "first", "last"], _calls);
    }

    [Fact]
    public void Replace_SystemNotRegistered_Throws()
    {
        var error = Assert.Throws<InvalidOperationException>(() => _runtime.Systems.Replace(new Recording(_calls, "a"), new Recording(_calls, "b")));
        Assert.Contains("not registered", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Remove_TakesTheSystemOutFromTheNextFrame()
    {
        var draw = new Recording(_calls, "draw");
        _runtime.Systems.Add(FramePhase.Draw, draw);
        _runtime.Step();

        Assert.True(_runtime.Systems.Remove(draw));
        // The second removal finds nothing and returns false instead of throwing, unlike Replace
        // with an unregistered system.
        Assert.False(_runtime.Systems.Remove(draw));
        _runtime.Step();

        // Two frames were stepped but only the one before the removal left an entry.
        Assert.Equal(["draw"], _calls);
    }

    [Fact]
    public void SystemAddedWhileItsPhaseRuns_FirstRunsInTheNextFrame()
    {
        var late = new Recording(_calls, "late");
        var adder = new Recording(_calls, "adder");
        adder.Then = () =>
        {
            // The adder runs in both frames, and adding the same system again would throw, so it
            // adds only when the phase does not hold it yet.
            if (!_runtime.Systems[FramePhase.Draw].Contains(late))
                _runtime.Systems.Add(FramePhase.Draw, late);
        };
        _runtime.Systems.Add(FramePhase.Draw, adder);

        _runtime.Step();
        _runtime.Step();

        // Frame one gives only "adder", though late joined during it; frame two gives "adder" and
        // then "late". A phase that picked up additions at once would have "late" second.
        Assert.Equal(["adder", "adder", "late"], _calls);
    }
}
