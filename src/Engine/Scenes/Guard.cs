using System.Reflection;
using Stackfire.Engine.Logging;

namespace Stackfire.Engine.Scenes;

/// <summary>
/// The one guard around code the engine runs for a component or on its behalf: lifecycle hooks, timer calls,
/// routines, contact and trigger calls, tween completions, click listeners, finger handlers, scene-load handlers,
/// R3's timers and frame work, installers, subscriptions disposed with a component, start-up hooks and the
/// developer panel's actions. A failure is logged as one error, "{what} of {owner} failed: {exception}" ("frame
/// of Spinner on 'Level/Spinner' failed: ..."; a component's text is its type and object path, a handler's is its
/// target component's), and the caller goes on with the next call: one faulty component never stops the frame.
/// The texts are built only when a call fails, so guarding one that succeeds allocates nothing; pass static
/// lambdas and the state they need. A content fault among the failures is also kept as the run's
/// (<see cref="Runtime.ContentFault"/>), which the hosts end the run on.
/// </summary>
public static class Guard
{
    /// <summary>Runs <paramref name="call"/> on <paramref name="owner"/>; false when it threw (the failure is logged).</summary>
    public static bool Run<T>(string what, T owner, Action<T> call) where T : class => Run(what, null, owner, owner, call);

    /// <summary>
    /// Runs <paramref name="call"/> with <paramref name="state"/> on behalf of <paramref name="owner"/>, which the
    /// message names; false when it threw. <paramref name="name"/>, when given, follows <paramref name="what"/>
    /// in the message ("timer call Fire of ...").
    /// </summary>
    public static bool Run<TState>(string what, object? name, object owner, TState state, Action<TState> call)
    {
        try
        {
            call(state);
            return true;
        }
        catch (Exception ex)
        {
            Report(what, name, owner, ex);
            return false;
        }
    }

    /// <summary>As <see cref="Run{TState}(string, object?, object, TState, Action{TState})"/>, handing back the call's result (the default when it threw).</summary>
    public static bool TryRun<TState, TResult>(string what, object owner, TState state, Func<TState, TResult> call, out TResult? result)
    {
        try
        {
            result = call(state);
            return true;
        }
        catch (Exception ex)
        {
            Report(what, null, owner, ex);
            result = default;
            return false;
        }
    }

    private static void Report(string what, object? name, object owner, Exception ex)
    {
        // A call made by reflection (a start-up hook, an option's action) fails inside the wrapper reflection adds.
        if (ex is TargetInvocationException { InnerException: { } inner })
            ex = inner;
        // A content fault is the content's, not the code's: its message says all, without a stack trace.
        var failure = ex is Content.ContentException content ? content.Message : ex.ToString();
        Log.Error(name is null ? $"{what} of {Describe(owner)} failed: {failure}" : $"{what} {name} of {Describe(owner)} failed: {failure}");
        Runtime.NoteFailure(ex);
    }

    private static string Describe(object owner) => owner switch
    {
        Delegate { Target: Component c } => c.ToString(),
        Delegate d => $"{d.Method.DeclaringType?.Name}.{d.Method.Name}",
        _ => owner.ToString() ?? owner.GetType().Name,
    };
}
