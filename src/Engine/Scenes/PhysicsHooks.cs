using System.Collections.Concurrent;
using System.Reflection;
using Stackfire.Engine.Physics;

namespace Stackfire.Engine.Scenes;

/// <summary>The physics calls a component type overrides (<see cref="Known"/> once looked up).</summary>
[Flags]
internal enum PhysicsHooks : byte
{
    Known = 1,
    ContactBegin = 2,
    ContactStay = 4,
    ContactEnd = 8,
    TriggerEntry = 16,
}

/// <summary>
/// Which of <see cref="Component"/>'s physics hooks a component type overrides, found by reflection once per type.
/// A block in a stack has four components, of which one overrides a contact hook, and touches up to a dozen others:
/// the calls to hooks that do nothing are left out.
/// </summary>
internal static class PhysicsHookTable
{
    private static readonly ConcurrentDictionary<Type, PhysicsHooks> s_byType = new();

    public static PhysicsHooks Of(Type type) => s_byType.GetOrAdd(type, static t =>
    {
        var hooks = PhysicsHooks.Known;
        if (Overrides(t, nameof(Component.OnContactBegin), typeof(Contact).MakeByRefType()))
            hooks |= PhysicsHooks.ContactBegin;
        if (Overrides(t, nameof(Component.OnContactStay), typeof(Contact).MakeByRefType()))
            hooks |= PhysicsHooks.ContactStay;
        if (Overrides(t, nameof(Component.OnContactEnd), typeof(Contact).MakeByRefType()))
            hooks |= PhysicsHooks.ContactEnd;
        if (Overrides(t, nameof(Component.OnTriggerEntry), typeof(Collider)))
            hooks |= PhysicsHooks.TriggerEntry;
        return hooks;
    });

    private static bool Overrides(Type type, string name, Type parameter) =>
        type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, binder: null, [parameter], modifiers: null)!
            .DeclaringType != typeof(Component);
}
