/*
 * Drives component callbacks from waking to the per-frame phases, with exceptions contained in
 * Invoke. ActivateComponent wakes a component, lists it in PendingFrameAdds if it has per-frame
 * callbacks, and passes it to EnableComponent, which queues it for its start. RunFrameCallback
 * reaches a component only after MergePendingFrameAdds has moved it into FrameList and RunStarts
 * has marked it started. State flags are set before the callback they belong to, so a callback
 * that re-enters this code finds them up to date. The remaining methods walk the node tree to tell
 * awoken components about hierarchy changes or to run an action on them.
 */
using System.Runtime.CompilerServices;

namespace Ostrel.Engine;

public static partial class EngineRuntime
{
    private const FrameCallbacks PerFrameCallbacks = FrameCallbacks.FixedUpdate | FrameCallbacks.Update | FrameCallbacks.LateUpdate;

    private static long nextCreationOrder;

    /// <summary>Awake components with per-frame callbacks, sorted by execution order then creation order.</summary>
    internal static readonly List<Component> FrameList = new();

    /// <summary>Components woken since the last merge; they join <see cref="FrameList"/> between frame phases.</summary>
    internal static readonly List<Component> PendingFrameAdds = new();

    /// <summary>Components enabled since the last frame that have not started yet.</summary>
    internal static readonly List<Component> StartQueue = new();

    /// <summary>
    /// Numbers start at 1 and break ties in ComesBefore between components with the same OrderKey.
    /// </summary>
    internal static void AssignCreationOrder(Component component) => component.CreationOrder = ++nextCreationOrder;

    /// <summary>Wakes the component if it has not been (its node just became active), then enables it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void ActivateComponent(Component component)
    {
        if (component.IsDestroyed || component is Transform)
        {
            return;
        }

        if (!component.Awoken)
        {
            // Set before Awake runs, so an Awake that switches its own node off and on cannot be
            // woken a second time.
            component.Awoken = true;
            if ((component.Callbacks & PerFrameCallbacks) != 0)
            {
                // Joining depends on waking, not on being enabled: a disabled component sits in
                // the frame list too, and RunFrameCallback passes over it.
                PendingFrameAdds.Add(component);
            }

            Invoke(component, ComponentCallback.Awake);
            // Awake may have destroyed the component or deactivated its node. OnEnable then waits
            // for the next activation, which skips Awake because Awoken stays set.
            if (component.IsDestroyed || component.NodeOrNull is not { ActiveInHierarchy: true })
            {
                return;
            }
        }

        EnableComponent(component);
    }

    internal static void EnableComponent(Component component)
    {
        // EnabledInPlay makes repeated calls harmless and keeps OnEnable and OnDisable paired. If
        // Awake itself turned Enabled on, the setter has already been through here and the call
        // from ActivateComponent does nothing.
        if (component.EnabledInPlay || !component.Enabled || component.IsDestroyed)
        {
            return;
        }

        component.EnabledInPlay = true;
        // Queued for any callback, not just Start, because RunFrameCallback requires Started: a
        // component with only Update still has to pass through RunStarts. Being disabled and
        // enabled again before that pass queues it twice, which the Started check there absorbs.
        if (!component.Started && component.Callbacks != FrameCallbacks.None)
        {
            StartQueue.Add(component);
        }

        Invoke(component, ComponentCallback.OnEnable);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void DisableComponent(Component component)
    {
        // A component that was never enabled in play gets no OnDisable. The flag is cleared before
        // the callback, so a nested call returns here.
        if (!component.EnabledInPlay)
        {
            return;
        }

        component.EnabledInPlay = false;
        Invoke(component, ComponentCallback.OnDisable);
    }

    /// <summary>
    /// Logs whatever a callback throws and returns normally, so callers carry on as if it had
    /// succeeded: a component whose Awake threw is still enabled, and the loops go on to the next
    /// component.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void Invoke(Component component, ComponentCallback callback)
    {
        try
        {
            switch (callback)
            {
                case ComponentCallback.Awake: component.Awake(); break;
                case ComponentCallback.OnEnable: component.OnEnable(); break;
                case ComponentCallback.Start: component.Start(); break;
                case ComponentCallback.FixedUpdate: component.FixedUpdate(); break;
                case ComponentCallback.Update: component.Update(); break;
                case ComponentCallback.LateUpdate: component.LateUpdate(); break;
                case ComponentCallback.OnDisable: component.OnDisable(); break;
                case ComponentCallback.OnDestroy: component.OnDestroy(); break;
                case ComponentCallback.OnApplicationQuit: component.OnApplicationQuit(); break;
                case ComponentCallback.OnTransformParentChanged: component.OnTransformParentChanged(); break;
                case ComponentCallback.OnTransformChildrenChanged: component.OnTransformChildrenChanged(); break;
            }
        }
        catch (Exception exception)
        {
            LogException(exception);
        }
    }

    private static void RunStarts()
    {
        // Components woken by a Start are started in the same pass.
        for (var i = 0; i < StartQueue.Count; i++)
        {
            var component = StartQueue[i];
            // An entry disabled before its turn is dropped with the queue; since Started is still
            // false, EnableComponent queues it again later.
            if (component.Started || !component.EnabledInPlay || component.IsDestroyed)
            {
                continue;
            }

            // Set before Start, so a Start that disables and re-enables its component does not
            // queue it again.
            component.Started = true;
            if ((component.Callbacks & FrameCallbacks.Start) != 0)
            {
                Invoke(component, ComponentCallback.Start);
            }
        }

        StartQueue.Clear();
    }

    private static void RunFrameCallback(FrameCallbacks flag, ComponentCallback callback)
    {
        var list = FrameList;
        // Waking a component during the loop only adds to PendingFrameAdds, and MarkDestroyed only
        // sets flags, so neither shifts the indices here.
        for (var i = 0; i < list.Count; i++)
        {
            var component = list[i];
            // Tested just before each call, so a component disabled or destroyed by an earlier one
            // in the same phase is skipped.
            if ((component.Callbacks & flag) != 0 && component.Started && component.EnabledInPlay && !component.IsDestroyed)
            {
                Invoke(component, callback);
            }
        }
    }

    private static void MergePendingFrameAdds()
    {
        if (PendingFrameAdds.Count == 0)
        {
            return;
        }

        for (var i = 0; i < PendingFrameAdds.Count; i++)
        {
            var component = PendingFrameAdds[i];
            if (component.IsDestroyed || component.InFrameList)
            {
                continue;
            }

            component.InFrameList = true;
            var count = FrameList.Count;
            // Newly created components with the usual key sort last, so most often a plain append
            // avoids the search.
            if (count == 0 || ComesBefore(FrameList[count - 1], component))
            {
                FrameList.Add(component);
                continue;
            }

            // Finds the first entry that does not come before the new one. With keys 0, 0, 5 and a
            // newer component of key 0, low goes to 2, then high drops to 2, and it is inserted
            // between the second 0 and the 5.
            int low = 0, high = count;
            while (low < high)
            {
                var middle = (low + high) >> 1;
                if (ComesBefore(FrameList[middle], component))
                {
                    low = middle + 1;
                }
                else
                {
                    high = middle;
                }
            }

            FrameList.Insert(low, component);
        }

        PendingFrameAdds.Clear();
    }

    /// <summary>
    /// The search relies on this order, so OrderKey and CreationOrder must not change while a
    /// component is in FrameList.
    /// </summary>
    private static bool ComesBefore(Component a, Component b) =>
        a.OrderKey != b.OrderKey ? a.OrderKey < b.OrderKey : a.CreationOrder < b.CreationOrder;

    /// <summary>
    /// Goes down the whole active subtree, parents first, because a move changes the ancestry of
    /// every descendant. An inactive node ends its branch.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void NotifyParentChanged(Transform transform)
    {
        var node = transform.Node;
        if (!node.ActiveInHierarchy)
        {
            return;
        }

        InvokeOnAwokenComponents(node, ComponentCallback.OnTransformParentChanged);

        var children = transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            NotifyParentChanged(children[i]);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void NotifyChildrenChanged(Transform transform)
    {
        var node = transform.Node;
        // DestroyNodeNow calls this for the parent of a removed node, and that parent may itself
        // be destroyed by then.
        if (transform.IsDestroyed || !node.ActiveInHierarchy)
        {
            return;
        }

        InvokeOnAwokenComponents(node, ComponentCallback.OnTransformChildrenChanged);
    }

    /// <summary>Sends a transform callback to the node's awoken components, the transform itself left out.</summary>
    private static void InvokeOnAwokenComponents(SceneNode node, ComponentCallback callback)
    {
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            // Awoken is asked rather than EnabledInPlay, so disabled components are told as well.
            if (components[i].Awoken && components[i] is not Transform)
            {
                Invoke(components[i], callback);
            }
        }
    }

    private static void ForEachAwakeComponent(Action<Component> action)
    {
        for (var i = 0; i < RootTransforms.Count; i++)
        {
            ForEachAwakeComponent(RootTransforms[i], action);
        }
    }

    /// <summary>
    /// Depth first, a node's components before its children, with inactive branches left out.
    /// Disabled components are included, and the action is called without a catch, so an exception
    /// it lets out ends the walk.
    /// </summary>
    private static void ForEachAwakeComponent(Transform transform, Action<Component> action)
    {
        var node = transform.Node;
        if (node.IsDestroyed || !node.ActiveInHierarchy)
        {
            return;
        }

        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component.Awoken && !component.IsDestroyed && component is not Transform)
            {
                action(component);
            }
        }

        var children = transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            ForEachAwakeComponent(children[i], action);
        }
    }
}
