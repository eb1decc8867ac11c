using R3;
using Stackfire.Engine.Scenes;

namespace Stackfire.Engine.Reactive;

/// <summary>Observables on the engine's clock, delivered on the loop's thread.</summary>
public static class EngineObservable
{
    /// <summary>
    /// One value after <paramref name="seconds"/> of game time (real time with <paramref name="realtime"/>), then
    /// completion; it fires in the timer phase. Each subscription belongs to <paramref name="owner"/>: destroying the
    /// component cancels it, and nothing is delivered once the owner counts as absent.
    /// </summary>
    public static Observable<Unit> Timer(float seconds, Component owner, bool realtime = false)
    {
        ArgumentNullException.ThrowIfNull(owner);
        return Observable.Create<Unit, (float Seconds, Component Owner, bool Realtime)>((seconds, owner, realtime), static (observer, s) =>
        {
            var clock = s.Owner.Runtime.Reactive;
            var provider = s.Realtime ? clock.RealTime : clock.GameTime;
            var subscription = Observable.Timer(TimeSpan.FromSeconds(System.Math.Max(0f, s.Seconds)), provider)
                .Where(s.Owner, static (_, o) => o.IsLive())
                .Subscribe(observer);
            return new OwnedSubscription(s.Owner, subscription);
        });
    }

    /// <summary>A value in every timer phase, with the frame's game seconds, until <paramref name="owner"/> is destroyed.</summary>
    public static Observable<float> EveryFrame(Component owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        return Observable.Create<float, Component>(owner, static (observer, o) =>
            new OwnedSubscription(o, Observable.EveryUpdate(o.Runtime.Reactive.FrameProvider)
                .Where(o, static (_, c) => c.IsLive())
                .Select(o, static (_, c) => c.Runtime.Time.DeltaTime)
                .Subscribe(observer)));
    }

    /// <summary>A subscription its owner disposes on destruction, and which leaves the owner's list when it ends first.</summary>
    private sealed class OwnedSubscription : IDisposable
    {
        private readonly Component _owner;
        private IDisposable? _inner;

        public OwnedSubscription(Component owner, IDisposable inner)
        {
            _owner = owner;
            _inner = inner;
            owner.DisposeOnDestroy(this);
        }

        public void Dispose()
        {
            var inner = Interlocked.Exchange(ref _inner, null);
            if (inner is null)
                return;
            inner.Dispose();
            _owner.ForgetOnDestroy(this);
        }
    }
}
