using Stackfire.Engine.Scenes;

namespace Corvanth.Lite.AntiPattern;

/// <summary>
/// Base of a component of which one instance may exist. The first <typeparamref name="T"/> created
/// claims the instance (and, when <see cref="IsPersistent"/>, its object survives scene loads); a later
/// one is removed as <see cref="MultipleInstanceDestroyStrategy"/> says. <see cref="Instance"/> makes
/// one on demand in the current runtime, except once the application has begun to quit.
/// </summary>
public abstract class SingletonComponent<T> : Component where T : SingletonComponent<T>
{
    private static T? _instance;
    private static bool _applicationQuit;

    /// <summary>What to remove when a second instance is created.</summary>
    public enum DestroyStrategy
    {
        /// <summary>Only the duplicate component.</summary>
        DestroyComponent = 0,

        /// <summary>The duplicate's whole scene object.</summary>
        DestroyGameObject = 1,
    }

    protected SingletonComponent()
    {
    }

    /// <summary>The instance of <typeparamref name="T"/>; made on a new scene object named "&lt;full type name&gt;" when there is none.</summary>
    public static T? Instance
    {
        get
        {
            if (!_instance.IsLive() && !_applicationQuit)
            {
                var holder = new SceneObject("<" + typeof(T).FullName + ">");
                var created = (T)holder.AddComponent(typeof(T));
                _instance = created;
                if (created.IsPersistent())
                    holder.DontDestroyOnLoad();
            }
            return _instance.IsLive() ? _instance : null;
        }
    }

    /// <summary>Whether the instance's scene object survives scene loads (default true).</summary>
    protected virtual bool IsPersistent() => true;

    /// <summary>What a duplicate removes (default: only its component).</summary>
    protected virtual DestroyStrategy MultipleInstanceDestroyStrategy => DestroyStrategy.DestroyComponent;

    /// <summary>Claims the instance, or removes this duplicate.</summary>
    protected override void OnCreate()
    {
        if (!_instance.IsLive())
        {
            _instance = (T)this;
            if (IsPersistent())
                SceneObject.DontDestroyOnLoad();
        }
        else if (!ReferenceEquals(_instance, this))
        {
            switch (MultipleInstanceDestroyStrategy)
            {
                case DestroyStrategy.DestroyGameObject:
                    SceneObject.Destroy();
                    break;
                case DestroyStrategy.DestroyComponent:
                    Destroy();
                    break;
            }
        }
    }

    /// <summary>Gives the instance up when this is it.</summary>
    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this))
            _instance = null;
    }

    protected sealed override void OnApplicationQuit() => _applicationQuit = true;
}
