using Stackfire.Engine.Scenes;

namespace Stackfire.Engine.Reactive;

/// <summary>Ties subscriptions (any <see cref="IDisposable"/>) to a component's life.</summary>
public static class ComponentDisposables
{
    /// <summary>
    /// Disposes <paramref name="disposable"/> when <paramref name="component"/> is removed (the end of the frame it
    /// is destroyed in, after its destruction call), or at once when it already was. Returns <paramref name="disposable"/>.
    /// </summary>
    public static T AddTo<T>(this T disposable, Component component) where T : IDisposable
    {
        ArgumentNullException.ThrowIfNull(disposable);
        ArgumentNullException.ThrowIfNull(component);
        component.DisposeOnDestroy(disposable);
        return disposable;
    }
}
