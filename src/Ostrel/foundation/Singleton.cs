using Ostrel.Engine;

namespace Ostrel.Foundation;

/// <summary>
/// Base of every app-wide scene component. <see cref="Instance"/> finds the component among the loaded
/// scene nodes or creates a node "(singleton) " + the type's full name for it. The node belongs to the
/// scene that was active then and ends with it; the next access makes a fresh one.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>, new()
{
    private static T? _instance;
    private static readonly object _lock = new();

    public static T Instance
    {
        get
        {
            if (SingletonRegistry.IsDisabled)
            {
                throw new SingletonRegistry.SingletonIsDisabledException("Singletons are disabled. Attempted to access: " + typeof(T).Name, typeof(T));
            }
            lock (_lock)
            {
                T? instance = _instance;
                if (instance == null || instance.IsDestroyed)
                {
                    if (!EngineRuntime.IsMainThread)
                    {
                        // Finding and creating scene nodes is main-thread work; start-up touches every singleton there first.
                        throw new InvalidOperationException("Singleton " + typeof(T).Name + " was first accessed off the main thread");
                    }
                    instance = EngineRuntime.FindFirstObjectByType<T>();
                    if (instance == null)
                    {
                        var node = new SceneNode("(singleton) " + typeof(T).FullName);
                        instance = node.AddComponent<T>();
                    }
                    _instance = instance;
                }
                return instance;
            }
        }
    }

    /// <summary>The live instance if there is one, without finding or creating anything.</summary>
    public static T? ExistingInstance
    {
        get
        {
            T? instance = Volatile.Read(ref _instance);
            return instance == null || instance.IsDestroyed ? null : instance;
        }
    }

    /// <summary>Runs when the application quits.</summary>
    protected virtual void OnSingletonApplicationQuit()
    {
    }

    /// <summary>Runs when the component is destroyed, before the cached instance is cleared.</summary>
    protected abstract void OnSingletonDestroy();

    protected sealed override void OnApplicationQuit() => OnSingletonApplicationQuit();

    protected sealed override void OnDestroy()
    {
        try
        {
            OnSingletonDestroy();
        }
        finally
        {
            lock (_lock)
            {
                if (ReferenceEquals(_instance, this))
                {
                    _instance = null;
                }
            }
        }
    }
}
