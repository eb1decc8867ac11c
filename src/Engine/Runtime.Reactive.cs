using Stackfire.Engine.Reactive;

namespace Stackfire.Engine;

public sealed partial class Runtime
{
    private ReactiveClock? _reactive;

    /// <summary>R3 frame and time providers on this runtime's clock, created on first use.</summary>
    public ReactiveClock Reactive => _reactive ??= new ReactiveClock(this);

    partial void RunReactiveTimers();

    partial void RunReactiveTimers() => _reactive?.Tick();
}
