/*
 * Takes an element from render to visible scene node in steps that travel as queued actions
 * between the UI system thread and the main thread. RenderNewTree puts the render, mount and
 * layout actions at the head of the system queue; each RenderUnmountedElement then pushes its
 * children's renders in front of them, so the descendants are rendered before the tree's mount is
 * reached. MountElement does the system-side part and queues the main-thread mount, which attaches
 * the node. The scratch collections are shared between calls without a lock, so rendering must
 * stay on one thread at a time.
 */
using System.Runtime.CompilerServices;
using Ostrel.Engine;
using Ostrel.Foundation;
using Ostrel.UI.Components;

namespace Ostrel.UI.Core;

/// <summary>
/// Renders elements into their trees and mounts them: a component for each element, its children queued for render
/// at the front, then the mount on the UI system thread and the scene work on the main thread.
/// </summary>
internal sealed class KlintUIElementRenderer
{
    private readonly KlintUIActionQueues queues;
    private readonly KlintUIStateBlocks stateBlocks;
    private readonly KlintUISceneNodeRegistry sceneNodes;
    private readonly KlintUIComponentCache componentCache;
    private readonly KlintUIModalRouter modalRouter;
    private readonly KlintUIStoreFanOut stores;
    private readonly KlintUIInputRouter input;
    private readonly KlintUILayoutPass layout;

    // Scratch of the UI system thread.
    private readonly HashSet<string> uniqueNamesHashSet = new(StringComparer.Ordinal);
    /// <summary>
    /// The queue copies the items out during the push, so the list can be cleared and reused
    /// straight afterwards.
    /// </summary>
    private readonly List<KlintUISystem.SystemAction> renderingActionsList = new(1024);

    public KlintUIElementRenderer(KlintUIActionQueues queues, KlintUIStateBlocks stateBlocks, KlintUISceneNodeRegistry sceneNodes,
        KlintUIComponentCache componentCache, KlintUIModalRouter modalRouter, KlintUIStoreFanOut stores, KlintUIInputRouter input,
        KlintUILayoutPass layout)
    {
        this.queues = queues;
        this.stateBlocks = stateBlocks;
        this.sceneNodes = sceneNodes;
        this.componentCache = componentCache;
        this.modalRouter = modalRouter;
        this.stores = stores;
        this.input = input;
        this.layout = layout;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public KlintUISystem.SystemAction AllocateRenderAction(KlintUIElement? element, KlintUIElement? parentElement,
        KlintUISystem.KlintUISystemRenderTree tree, bool isReRender)
    {
        var render = queues.AllocateSystemAction(KlintUISystem.SystemAction.Action.ElementNeedsRender);
        render.mElement = element;
        render.mParentElement = parentElement;
        render.mRenderTree = tree;
        render.mIsReRender = isReRender;
        return render;
    }

    /// <summary>The first render of a tree: render, mount, then the layout barrier, all at the front.</summary>
    public void RenderNewTree(KlintUISystem.KlintUISystemRenderTree tree, KlintUIElement newRoot)
    {
        tree.isNewTree = false;
        tree.currentRoot = newRoot;

        // List order is run order: the list push goes last item first onto the front, leaving the
        // render at the head, then the mount, the wake-up event and the layout wait.
        renderingActionsList.Clear();
        renderingActionsList.Add(AllocateRenderAction(newRoot, null, tree, false));
        var mount = queues.AllocateSystemAction(KlintUISystem.SystemAction.Action.TreeNeedsMount);
        mount.mRenderTree = tree;
        renderingActionsList.Add(mount);
        renderingActionsList.Add(queues.AllocateSystemAction(KlintUISystem.SystemAction.Action.AddSystemThreadWakeUpEvent));
        var layoutAction = queues.AllocateSystemAction(KlintUISystem.SystemAction.Action.SystemThreadWaitEventAndCalculateLayout);
        layoutAction.mElement = newRoot;
        renderingActionsList.Add(layoutAction);
        // Unlike a single push, the list push does not set systemThreadEvent; the system loop goes
        // on because actions remain queued, or when its 16 ms wait ends.
        queues.AddToSystemThreadQueue(renderingActionsList, true);
        renderingActionsList.Clear();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void RenderUnmountedElement(KlintUISystem.KlintUISystemElement element, KlintUISystem.KlintUISystemRenderTree tree,
        KlintUISystem.KlintUISystemElement? parent, bool isReRender)
    {
        var component = componentCache.Take(element.componentType);
        element.component = component;
        component.mElement = element;

        // Tree and parent are set before the route path and the state block key, which are both
        // derived from the parent.
        element.parentTree = tree;
        element.SetParentField(parent);
        if (parent != null)
        {
            element.SetupNullableProperties();
        }
        else
        {
            // A root is in no children list that would number it, so its order is set here.
            element.childOrder = 0;
        }

        if (element.componentType == typeof(KlintRoute) && element.props is KlintRoute.RouteProps routeProps)
        {
            // Written back into the props before Render, so the component sees the path joined
            // with that of its enclosing routes.
            routeProps.FullPath = GetRoutePath(element);
        }

        // The key builds on the parent's key, so the parent must have been rendered first; a
        // child's render action is queued only after that.
        element.stateBlockKey = KlintUIStateBlocks.Key(parent?.stateBlockKey, element.name, element.componentType);
        stateBlocks.Acquire(element);

        // A null result becomes an empty list, so the loops here and in MountElement need no null
        // check.
        var children = component.Render(element.props) ?? new List<KlintUIElement>();
        element.children = children;
        if (parent == null)
        {
            // Done before the numbering and queueing below, so whatever the router adds to the
            // list is ordered and rendered like any other child.
            modalRouter.AddModalContainer(children);
        }
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is KlintUISystem.KlintUISystemElement child)
            {
                child.childOrder = i;
            }
        }
        // Siblings with the same name and type would pass identical arguments to the state block
        // key. A duplicate is only logged; rendering goes on.
        if (!HasUniqueNames(children))
        {
            Lumberjack.E(Tags.KLINTUI, "Element " + element.name + " has children that have the same name. Children must be named uniquely!");
        }
        element.state = KlintUISystem.KlintUISystemElement.State.RENDERED;

        // The shared list is filled only after Render has returned, and emptied again before the
        // method ends.
        renderingActionsList.Clear();
        foreach (var child in children)
        {
            renderingActionsList.Add(AllocateRenderAction(child, element, tree, isReRender));
        }
        // The front push makes rendering depth-first: for a root with children A and B, where A
        // has a child A1, the order is A, A1, B, and then the tree's mount.
        queues.AddToSystemThreadQueue(renderingActionsList, true);
        renderingActionsList.Clear();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool HasUniqueNames(List<KlintUIElement> children)
    {
        // Names are compared ordinally, so "Item" and "item" count as different. The search stops
        // at the first duplicate, and the final clear lets go of the strings.
        uniqueNamesHashSet.Clear();
        bool unique = true;
        foreach (var child in children)
        {
            if (!uniqueNamesHashSet.Add(child.GetName()))
            {
                Lumberjack.E(Tags.KLINTUI, "Duplicate element name: " + child.GetName());
                unique = false;
                break;
            }
        }
        uniqueNamesHashSet.Clear();
        return unique;
    }

    /// <summary>
    /// Walks up to the root and joins on the way back. Elements that are not routes pass their
    /// parent's path through unchanged; the result is null when neither the element nor an ancestor
    /// supplies a path.
    /// </summary>
    public static string? GetRoutePath(KlintUIElement element)
    {
        string? parentPath = element.Parent != null ? GetRoutePath(element.Parent) : null;
        if (element.GetComponentType() != typeof(KlintRoute) || element.GetProps() is not KlintRoute.RouteProps routeProps)
        {
            return parentPath;
        }
        string? fullPath = routeProps.FullPath;
        if (parentPath == null)
        {
            return fullPath;
        }
        return KlintPath.Join(parentPath, fullPath ?? string.Empty);
    }

    // ----- mounting -----

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void MountElement(KlintUISystem.KlintUISystemElement element, SceneNode? parentSceneNode)
    {
        layout.MarkMounted(element);
        // Single front pushes reverse the order, so the loop runs backwards: children A, B, C are
        // pushed as C, B, A and A is mounted first.
        for (int i = element.children.Count - 1; i >= 0; i--)
        {
            var mount = queues.AllocateSystemAction(KlintUISystem.SystemAction.Action.ElementNeedsMount);
            mount.mElement = element.children[i];
            queues.AddToSystemThreadQueue(mount, true);
        }
        stores.UpdateRequiredStores(element, element);
        input.SubscribeAllEvents(element);
        var mainMount = queues.AllocateMainThreadAction(KlintUISystem.MainThreadAction.Action.Mount);
        mainMount.mElement = element;
        mainMount.mParentSceneNode = parentSceneNode;
        // The children's mounts are still waiting in the system queue at this point, so in the
        // first-in-first-out main queue the parent's mount comes before theirs.
        queues.AddToMainThreadQueue(mainMount);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void MainThread_MountElement(KlintUISystem.KlintUISystemElement element, SceneNode? parentSceneNode)
    {
        // The element must have been rendered and still hold its component; a null here throws.
        var component = element.component!;
        // Runs before the node is read below, so a node the component makes in this hook is picked
        // up.
        component.MainThread_WillMount(element.props);
        if (!EngineObject.IsAlive(parentSceneNode) && element.parent != null)
        {
            // Child mount actions are queued without a scene node, so the parent component's node
            // is looked up here, which relies on the parent having been mounted earlier.
            parentSceneNode = element.parent.component?.GetSceneNode();
        }
        element.parentSceneNode = parentSceneNode;
        var node = component.GetSceneNode();
        if (EngineObject.IsAlive(node))
        {
            if (EngineObject.IsAlive(parentSceneNode))
            {
                node!.Transform.SetParent(parentSceneNode!.Transform, false);
            }
            node!.Name = element.name;
        }
        sceneNodes.Set(node, element);
        if (component is KlintUITemplateComponent template)
        {
            sceneNodes.AddTemplateInteractables(template.interactables);
        }
        // Set last: if a step above throws, the frame loop logs it and the element does not become
        // MOUNTED.
        element.state = KlintUISystem.KlintUISystemElement.State.MOUNTED;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void MainThread_DidMountElement(KlintUISystem.KlintUISystemElement element)
    {
        var component = element.component;
        var node = component?.GetSceneNode();
        // The component may have been released or its node destroyed by the time this runs; then
        // there is nothing to finish.
        if (component == null || !EngineObject.IsAlive(node))
        {
            return;
        }
        // Without props only the transforms are skipped; DidMount and SetVisible still run.
        if (element.props != null)
        {
            KlintUISceneNodeTransforms.UpdateSceneNodeTransforms(element, element.props, node!.Transform as RectTransform,
                KlintUIRectTransform.TransformMask.ALL);
        }
        component.MainThread_DidMount(element.props);
        // The node is shown only after its transforms and the DidMount hook, so it does not appear
        // before it is placed.
        NativeComponentsFactory.SetVisible(node!, true);
        if (element.props?.onMountEngineBridgeAnimator is { } animator)
        {
            component.AnimateOnEngineBridge(animator, null);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void MainThread_ApplyLayout(KlintUISystem.KlintUISystemElement element)
    {
        var node = element.component?.GetSceneNode();
        if (element.component == null || !EngineObject.IsAlive(node) || element.props == null)
        {
            return;
        }
        // Applies just the LAYOUT part of the transforms, where the mount applies ALL, and runs no
        // mount hooks, so it can be repeated after each layout.
        KlintUISceneNodeTransforms.UpdateSceneNodeTransforms(element, element.props, node!.Transform as RectTransform,
            KlintUIRectTransform.TransformMask.LAYOUT);
    }
}
