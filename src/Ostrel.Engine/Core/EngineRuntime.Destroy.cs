/*
 * Removes nodes and components, either deferred or at once. Destroy only queues its target, and
 * ProcessDestroys later works through the queue with DestroyNodeNow and DestroyComponentNow;
 * DestroySceneNodesNow and DestroyAllNow skip the queue. Both kinds of teardown run OnDisable,
 * then OnDestroy, and only then mark objects destroyed. MarkDestroyed leaves components in
 * FrameList and raises a flag, and CompactFrameList removes them afterwards in one sweep.
 */
namespace Ostrel.Engine;

public static partial class EngineRuntime
{
    /// <summary>Top-level nodes of the loaded scene (persistent ones included), in sibling order.</summary>
    internal static readonly List<Transform> RootTransforms = new();

    /// <summary>
    /// Holds nodes and components only; DestroyRequested keeps Destroy from adding the same one
    /// twice.
    /// </summary>
    internal static readonly List<EngineObject> DestroyQueue = new();

    /// <summary>
    /// Raised by MarkDestroyed so that CompactFrameList can skip its scan when nothing in the list
    /// has died.
    /// </summary>
    private static bool frameListHasDestroyed;

    internal static int RootIndexOf(Transform transform) => RootTransforms.IndexOf(transform);

    /// <summary>
    /// Destroys a node (with its children and components) or a component at the end of the current frame's
    /// updates, or of the next frame when called between frames. Until then the object stays usable.
    /// </summary>
    public static void Destroy(EngineObject? target)
    {
        switch (target)
        {
            case null:
                return;
            case { IsDestroyed: true }:
                return;
            // Has to stand before the Component case, which would also match a transform and queue
            // it.
            case Transform transform:
                Log(LogKind.Error, $"The transform of \"{transform.Name}\" cannot be destroyed on its own; destroy the node instead.");
                return;
            case SceneNode node when !node.DestroyRequested:
                node.DestroyRequested = true;
                DestroyQueue.Add(node);
                return;
            case Component component when !component.DestroyRequested:
                component.DestroyRequested = true;
                DestroyQueue.Add(component);
                return;
            // Catches targets already queued. Without it they would fall to the default case and
            // be marked destroyed with no callbacks run.
            case SceneNode or Component:
                return;
            default:
                // Assets (meshes, materials, textures, shaders) have no callbacks and go at once.
                target.IsDestroyed = true;
                return;
        }
    }

    /// <summary>Keeps the node's top-level node alive across scene loads.</summary>
    public static void DontDestroyOnLoad(SceneNode node)
    {
        if (!EngineObject.IsAlive(node))
        {
            return;
        }

        var root = node.Transform.Root;
        if (root != node.Transform)
        {
            Log(LogKind.Warning, $"DontDestroyOnLoad applies to top-level nodes; \"{root.Name}\" is kept with \"{node.Name}\".");
        }

        // The flag goes on the root because DestroySceneNodesNow looks at top-level nodes only.
        root.Node.Persistent = true;
    }

    private static void ProcessDestroys()
    {
        // Destroy callbacks may request further destroys; they happen in this same pass.
        for (var i = 0; i < DestroyQueue.Count; i++)
        {
            // A component whose node was destroyed earlier in the pass is already marked, and
            // DestroyComponentNow returns at once.
            switch (DestroyQueue[i])
            {
                case SceneNode node:
                    DestroyNodeNow(node, detach: true);
                    break;
                case Component component:
                    DestroyComponentNow(component);
                    break;
            }
        }

        DestroyQueue.Clear();
        CompactFrameList();
    }

    private static void CompactFrameList()
    {
        if (!frameListHasDestroyed)
        {
            return;
        }

        frameListHasDestroyed = false;
        FrameList.RemoveAll(static component => component.IsDestroyed);
    }

    internal static void DestroyNodeNow(SceneNode node, bool detach)
    {
        if (node.IsDestroyed)
        {
            return;
        }

        // Also set when the node did not come through Destroy, so a callback that calls Destroy on
        // it during teardown queues nothing.
        node.DestroyRequested = true;
        var transform = node.Transform;
        var children = transform.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            // Callbacks run for one child may shorten the list, so the index is checked again.
            if (i < children.Count)
            {
                // Children go first and are not detached one by one; the Clear below drops them
                // together.
                DestroyNodeNow(children[i].Node, detach: false);
            }
        }

        var components = node.Components;
        // Three separate passes: every OnDisable runs before the first OnDestroy, and nothing on
        // this node is marked until both are done, so callbacks can still use sibling components.
        for (var i = 0; i < components.Count; i++)
        {
            DisableComponent(components[i]);
        }

        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            // A component that was never woken gets no OnDestroy, only the mark.
            if (component.Awoken && component is not Transform && !component.IsDestroyed)
            {
                Invoke(component, ComponentCallback.OnDestroy);
            }
        }

        for (var i = 0; i < components.Count; i++)
        {
            MarkDestroyed(components[i]);
        }

        node.IsDestroyed = true;
        children.Clear();
        if (detach)
        {
            // Read before detaching, as the parent is still needed for the notice afterwards. A
            // top-level node has none, and nobody is told.
            var parent = transform.Parent;
            transform.Detach();
            transform.ClearParentAfterDetach();
            if (parent is not null)
            {
                NotifyChildrenChanged(parent);
            }
        }
    }

    private static void DestroyComponentNow(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        DisableComponent(component);
        if (component.Awoken)
        {
            Invoke(component, ComponentCallback.OnDestroy);
        }

        MarkDestroyed(component);
        // Only a component destroyed on its own is taken off its node; DestroyNodeNow leaves the
        // components of a dead node in place.
        component.NodeOrNull?.RemoveComponent(component);
    }

    private static void MarkDestroyed(Component component)
    {
        component.IsDestroyed = true;
        // Cleared without OnDisable, which DisableComponent has already handled for components
        // that were enabled.
        component.EnabledInPlay = false;
        // One still waiting in PendingFrameAdds needs no flag, because MergePendingFrameAdds skips
        // destroyed entries.
        if (component.InFrameList)
        {
            frameListHasDestroyed = true;
        }
    }

    /// <summary>Destroys, at once, every top-level node not kept across scene loads.</summary>
    internal static void DestroySceneNodesNow()
    {
        // Runs backwards and checks the index again, since destroying one root can run callbacks
        // that remove others.
        for (var i = RootTransforms.Count - 1; i >= 0; i--)
        {
            if (i < RootTransforms.Count && !RootTransforms[i].Node.Persistent)
            {
                DestroyNodeNow(RootTransforms[i].Node, detach: true);
            }
        }

        // Needed here because this path does not go through ProcessDestroys, which otherwise does
        // the sweep.
        CompactFrameList();
    }

    /// <summary>
    /// Unlike DestroySceneNodesNow, takes persistent nodes as well.
    /// </summary>
    private static void DestroyAllNow()
    {
        for (var i = RootTransforms.Count - 1; i >= 0; i--)
        {
            if (i < RootTransforms.Count)
            {
                DestroyNodeNow(RootTransforms[i].Node, detach: true);
            }
        }
    }
}
