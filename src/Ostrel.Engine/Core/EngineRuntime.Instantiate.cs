namespace Ostrel.Engine;

public static partial class EngineRuntime
{
    /// <summary>
    /// Deep-copies a node tree and its components; references inside the tree point at the copies, others are shared.
    /// The copy's Awake and OnEnable run before this returns, Start on the next frame. With a parent the copy keeps
    /// the original's local placement under it; without one it keeps the original's world placement.
    /// </summary>
    public static SceneNode Instantiate(SceneNode original, Transform? parent = null) =>
        Instantiate(original, parent, keepWorld: false);

    /// <summary>
    /// As <see cref="Instantiate(SceneNode, Transform?)"/>; with <paramref name="keepWorld"/> the copy under
    /// <paramref name="parent"/> takes the original's world placement instead of its local one.
    /// </summary>
    public static SceneNode Instantiate(SceneNode original, Transform? parent, bool keepWorld)
    {
        if (!EngineObject.IsAlive(original))
        {
            throw new ArgumentException("Cannot instantiate a missing or destroyed node.", nameof(original));
        }

        RequireLiveParent(parent);

        return NodeCloner.Clone(original, parent, keepWorld, out _);
    }

    /// <summary>Copies the component's node tree and returns the copy of the component.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        if (!EngineObject.IsAlive(original))
        {
            throw new ArgumentException("Cannot instantiate a missing or destroyed component.", nameof(original));
        }

        RequireLiveParent(parent);

        NodeCloner.Clone(original.Node, parent, keepWorld: false, out var copies);
        return (T)copies[original];
    }

    private static void RequireLiveParent(Transform? parent)
    {
        if (parent is { IsDestroyed: true })
        {
            throw new ArgumentException("Cannot instantiate under a destroyed parent.", nameof(parent));
        }
    }
}
