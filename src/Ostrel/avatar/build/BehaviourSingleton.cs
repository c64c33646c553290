/*
 * Keeps one cached component per closed type T: the getter reuses it until it is destroyed, then
 * searches the scene, and creates a node for it only when the search finds none.
 */
using Ostrel.Engine;

namespace Ostrel.Avatar;

/// <summary>A scene component reached through <see cref="Instance"/>: found in the scene or made on first use.</summary>
public abstract class BehaviourSingleton<T> : Component where T : Component, new()
{
    private static T? instanceInternal;
    /// <summary>
    /// Once this is set, a failed search yields null instead of a new node, so callers must handle
    /// null during shutdown.
    /// </summary>
    private static bool isApplicationQuitting;

    public static T? Instance
    {
        get
        {
            if (instanceInternal is null || instanceInternal.IsDestroyed)
            {
                instanceInternal = EngineRuntime.FindFirstObjectByType<T>();
                if (instanceInternal is null && !Volatile.Read(ref isApplicationQuitting))
                {
                    instanceInternal = new SceneNode(typeof(T).FullName ?? typeof(T).Name).AddComponent<T>();
                }
            }

            return instanceInternal;
        }
    }

    protected override void OnApplicationQuit() => Volatile.Write(ref isApplicationQuitting, true);
}
