/*
 * Finds by reflection which per-frame callbacks a component type overrides and caches the answer
 * per type as combined flags. Get holds one lock over both lookup and computation, so threads can
 * share the cache and a type is inspected once.
 */
using System.Reflection;

namespace Ostrel.Engine;

/// <summary>Which per-frame callbacks a component type overrides, so the frame skips the empty ones.</summary>
[Flags]
internal enum FrameCallbacks
{
    None = 0,
    Start = 1,
    FixedUpdate = 2,
    Update = 4,
    LateUpdate = 8,
}

internal static class FrameCallbacksOfType
{
    private static readonly Dictionary<Type, FrameCallbacks> Cache = new();
    private static readonly Lock CacheLock = new();

    public static FrameCallbacks Get(Type type)
    {
        lock (CacheLock)
        {
            if (!Cache.TryGetValue(type, out var callbacks))
            {
                // A type overriding only Start and Update gets 1 | 4 = 5.
                callbacks = Overrides(type, "Start", FrameCallbacks.Start)
                    | Overrides(type, "FixedUpdate", FrameCallbacks.FixedUpdate)
                    | Overrides(type, "Update", FrameCallbacks.Update)
                    | Overrides(type, "LateUpdate", FrameCallbacks.LateUpdate);
                Cache[type] = callbacks;
            }

            return callbacks;
        }
    }

    private static FrameCallbacks Overrides(Type type, string name, FrameCallbacks flag)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // The base definition of a true override is declared on Component, so a same-named method
        // that merely hides it does not count, nor does Component's own version.
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(Component) && method.DeclaringType != typeof(Component)
            ? flag
            : FrameCallbacks.None;
    }
}
