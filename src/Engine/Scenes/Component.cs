using System.Collections;
using Stackfire.Engine.Physics;
using Stackfire.Engine.Timers;

namespace Stackfire.Engine.Scenes;

/// <summary>
/// Behaviour attached to a scene object. The engine calls the hooks below from one frame loop
/// (<see cref="Runtime.Step"/>), each inside a guard that logs a failure and goes on.
/// Order for one component: <see cref="OnCreate"/> → <see cref="OnEnable"/> → <see cref="OnFirstFrame"/>
/// → <see cref="OnFrame"/> every frame → <see cref="OnDisable"/> → <see cref="OnDestroyed"/>.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private List<IDisposable>? _disposeOnDestroy;
    private bool _ended;

    public SceneObject SceneObject { get; internal set; } = null!;

    public Transform Transform => SceneObject.Transform;

    public Runtime Runtime => SceneObject.Runtime;

    public string Name => SceneObject.Name;

    /// <summary>True from <see cref="Destroy"/> (of the component or its object) on.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>The component's own switch; it receives frame calls only while enabled and its object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            if (SceneObject is not null && SceneObject.IsBorn)
                Runtime.Lifecycle.Refresh(this);
        }
    }

    /// <summary>Enabled, its object active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => !IsDestroyed && _enabled && SceneObject.ActiveInHierarchy;

    // Which physics hooks this component's type overrides, found once per type; physics calls only those.
    private PhysicsHooks _physicsHooks;

    internal PhysicsHooks Hooks => _physicsHooks != 0 ? _physicsHooks : _physicsHooks = PhysicsHookTable.Of(GetType());

    // Lifecycle state kept by the lifecycle manager.
    internal bool Created;
    internal bool EnableCalled;
    internal bool Started;
    internal bool StartQueued;
    internal int LifecycleIndex = -1;

    /// <summary>Once, when the object is first active after creation (instantiated, or its scene loaded).</summary>
    protected internal virtual void OnCreate() { }

    /// <summary>Each time the component becomes enabled and active, including pool spawns.</summary>
    protected internal virtual void OnEnable() { }

    /// <summary>Each time the component stops being enabled and active, including pool despawns and destruction.</summary>
    protected internal virtual void OnDisable() { }

    /// <summary>Once, in the first frame phase after the component was first enabled, before its first <see cref="OnFrame"/>.</summary>
    protected internal virtual void OnFirstFrame() { }

    /// <summary>Every frame while enabled, after the first-frame calls.</summary>
    protected internal virtual void OnFrame() { }

    /// <summary>A physics contact between one of this object's colliders and <paramref name="contact"/>'s other collider began.</summary>
    protected internal virtual void OnContactBegin(in Contact contact) { }

    /// <summary>The contact continues (after every physics step).</summary>
    protected internal virtual void OnContactStay(in Contact contact) { }

    /// <summary>The contact ended.</summary>
    protected internal virtual void OnContactEnd(in Contact contact) { }

    /// <summary><paramref name="other"/> entered a trigger volume of this object, or this object's collider entered the trigger <paramref name="other"/>.</summary>
    protected internal virtual void OnTriggerEntry(Collider other) { }

    /// <summary>When the application begins to quit, before any destruction.</summary>
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Once, when the component or its object is removed (at the end of the frame it was destroyed in).</summary>
    protected internal virtual void OnDestroyed() { }

    /// <summary>Removes this component from its object.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
            return;
        IsDestroyed = true;
        OnMarkedDestroyed();
        Runtime.Lifecycle.QueueDestroy(this);
    }

    /// <summary>This component alone (not its object) was just destroyed; its destruction calls come at the frame's end.</summary>
    private protected virtual void OnMarkedDestroyed()
    {
    }

    /// <summary>Calls this component's own parameterless method <paramref name="methodName"/> after <paramref name="delay"/> seconds of game time.</summary>
    public void ScheduleCall(string methodName, float delay) =>
        Runtime.Timers.Schedule(this, methodName, delay, period: -1f);

    /// <summary>Calls <paramref name="methodName"/> after <paramref name="delay"/> seconds of game time, then every <paramref name="period"/> seconds.</summary>
    public void ScheduleRepeatingCall(string methodName, float delay, float period) =>
        Runtime.Timers.Schedule(this, methodName, delay, System.Math.Max(period, 0.0001f));

    /// <summary>Cancels every pending call of <paramref name="methodName"/> on this component.</summary>
    public void CancelCall(string methodName) => Runtime.Timers.Cancel(this, methodName);

    /// <summary>Cancels every pending timer call of this component.</summary>
    public void CancelAllCalls() => Runtime.Timers.Cancel(this, null);

    public bool IsCallPending(string methodName) => Runtime.Timers.IsPending(this, methodName);

    /// <summary>
    /// Runs <paramref name="routine"/> at once up to its first wait. Yield <c>null</c> to wait a frame,
    /// <see cref="Wait.EndOfFrame"/> for the end of this frame, or a <see cref="WaitSeconds"/> for game time.
    /// The routine stops when this component is disabled or destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine) => Runtime.Timers.StartRoutine(this, routine);

    public void StopAllRoutines() => Runtime.Timers.StopRoutines(this);

    /// <summary>Disposes <paramref name="disposable"/> when this component is removed; at once if it already was.</summary>
    internal void DisposeOnDestroy(IDisposable disposable)
    {
        if (_ended)
        {
            disposable.Dispose();
            return;
        }
        (_disposeOnDestroy ??= []).Add(disposable);
    }

    /// <summary>Lets go of <paramref name="disposable"/> (disposed by its owner already) so a long-lived component does not pile them up.</summary>
    internal void ForgetOnDestroy(IDisposable disposable) => _disposeOnDestroy?.Remove(disposable);

    internal int DisposeOnDestroyCount => _disposeOnDestroy?.Count ?? 0;

    /// <summary>Called once the component's destruction calls have run.</summary>
    internal void DisposeAttached()
    {
        _ended = true;
        var list = _disposeOnDestroy;
        if (list is null)
            return;
        _disposeOnDestroy = null;
        foreach (var d in list)
            Guard.Run("subscription disposal", null, this, d, static d => d.Dispose());
    }

    internal Action<Component> ResolveCall(string methodName) =>
        CallTargets.Find(GetType(), methodName)
        ?? throw new MissingMethodException($"{GetType().Name} has no parameterless method '{methodName}' to call by name");

    public override string ToString() => SceneObject is null ? GetType().Name : $"{GetType().Name} on '{SceneObject.Path}'";
}
