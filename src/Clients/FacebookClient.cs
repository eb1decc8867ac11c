using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Stackfire.Engine;

namespace Stackfire.Clients;

/// <summary>
/// Stand-in for the Facebook client: initialisation completes at once and calls its completion
/// callback; each call is recorded in the client events file (<see cref="ClientEventLog"/>).
/// The state belongs to the current runtime (or to the thread when none runs).
/// </summary>
public static class FacebookClient
{
    public const string ClientName = "Facebook";

    private static readonly ConditionalWeakTable<Runtime, State> s_states = new();

    [ThreadStatic]
    [SuppressMessage("Style", "IDE1006", Justification = "thread-static fields are t_camelCase")]
    private static State? t_withoutRuntime;

    /// <summary>Whether initialisation has completed.</summary>
    public static bool IsInitialized
    {
        get
        {
            var initialized = Current.Initialized;
            ClientEventLog.Record(ClientName, nameof(IsInitialized), ("result", initialized));
            return initialized;
        }
    }

    /// <summary>Starts initialisation; <paramref name="onInitComplete"/> runs when it has completed (here: before this returns).</summary>
    public static void Init(Action onInitComplete)
    {
        ArgumentNullException.ThrowIfNull(onInitComplete);
        ClientEventLog.Record(ClientName, nameof(Init));
        var state = Current;
        state.Initialized = !state.FailInitialization;
        onInitComplete();
    }

    public static void ActivateApp() => ClientEventLog.Record(ClientName, nameof(ActivateApp));

    /// <summary>Makes the next initialisations of the current runtime fail, as when the device has no network (tests).</summary>
    internal static void SimulateInitializationFailure(bool fail) => Current.FailInitialization = fail;

    private static State Current
    {
        get
        {
            var runtime = Runtime.Current;
            if (runtime is null)
                return t_withoutRuntime ??= new State();
            return s_states.GetValue(runtime, _ => new State());
        }
    }

    private sealed class State
    {
        public bool Initialized;
        public bool FailInitialization;
    }
}
