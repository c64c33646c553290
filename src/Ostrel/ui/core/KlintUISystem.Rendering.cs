/*
 * Offers callers a single entry point on the UI system for building elements, queuing tree diffs
 * and reaching component state and scene-node lookups. The shorter CreateElement overloads and
 * CreateRoute funnel into the overload that takes a ref counter, and pass Current as that counter.
 * RenderTree does no rendering itself; it queues an action that the UI system thread picks up
 * later. The mounting, reconciliation, state-block and scene-node methods forward to the
 * collaborator that owns the data, so locking and lifetime rules must be looked up there.
 */
using Ostrel.Engine;
using Ostrel.Foundation;
using Ostrel.UI.Components;

namespace Ostrel.UI.Core;

public partial class KlintUISystem
{
    /// <summary>
    /// DefaultElementName strips this from type names; the match is case-sensitive.
    /// </summary>
    private const string KlintPrefix = "Klint";

    // ----- element creation -----

    public static KlintUISystemElement CreateElement(string name, Type componentType, KlintUIBaseComponent.Props? props,
        IComponentRefCount refCount) => new(name, componentType, props, refCount);

    /// <summary>
    /// Elements made this way from one type share the same name. Use the overload with an explicit
    /// name where they must be told apart, since the name is one of the inputs to StateBlockKey.
    /// </summary>
    public static KlintUISystemElement CreateElement<T>(KlintUIBaseComponent.Props? props) where T : KlintUIBaseComponent, new() =>
        CreateElement(DefaultElementName(typeof(T)), typeof(T), props, Current);

    /// <summary>
    /// The name is used exactly as given; the prefix is not stripped here.
    /// </summary>
    public static KlintUISystemElement CreateElement<T>(string name, KlintUIBaseComponent.Props? props)
        where T : KlintUIBaseComponent, new() => CreateElement(name, typeof(T), props, Current);

    /// <summary>
    /// Carries over only name, component type and props. Children and component state are not
    /// passed on, and the new element is counted against Current whichever counter the old one was
    /// given.
    /// </summary>
    public static KlintUISystemElement CreateElement(KlintUIElement oldElement) =>
        CreateElement(oldElement.GetName(), oldElement.GetComponentType(), oldElement.GetProps(), Current);

    /// <summary>
    /// The element created is a KlintRoute, not a T: the handler's type and props travel inside the
    /// route's props. For a fragment "/home" the route is named "f:/home", and the element name
    /// adds " =&gt; " and the full type name of T.
    /// </summary>
    public static KlintUISystemElement CreateRoute<T>(string pathFragment, KlintUIBaseComponent.Props? props,
        List<KlintUIElement>? childRoutes = null) where T : KlintUIBaseComponent, new()
    {
        // PathFragment and FullPath start out equal. The overload that takes a Route passes its
        // full path pattern here, so both then hold the whole pattern.
        var routeProps = new KlintRoute.RouteProps
        {
            Name = string.Format("f:{0}", pathFragment),
            PathFragment = pathFragment,
            FullPath = pathFragment,
            HandlerType = typeof(T),
            HandlerProps = props,
            ChildRoutes = childRoutes,
        };
        // Anchors on opposite corners with a zero size delta stretch the route over its parent's
        // rect. They are set on the route's props; the handler's own props are left untouched.
        routeProps.anchorMin = new System.Numerics.Vector2(0, 0);
        routeProps.anchorMax = new System.Numerics.Vector2(1, 1);
        routeProps.sizeDelta = new System.Numerics.Vector2(0, 0);
        // Having the handler type in the name keeps two routes with the same fragment but
        // different handlers distinct.
        return CreateElement<KlintRoute>(string.Format("{0} => {1}", routeProps.Name, typeof(T).FullName), routeProps);
    }

    /// <summary>
    /// KlintRoute gives "Route", while a type without the prefix keeps its name. Type.Name leaves
    /// out the namespace and type arguments, so types that differ only in those get equal names.
    /// </summary>
    internal static string DefaultElementName(Type type)
    {
        string simple = type.Name;
        return simple.StartsWith(KlintPrefix, StringComparison.Ordinal) ? simple.Substring(KlintPrefix.Length) : simple;
    }

    // ----- render trees -----

    public KlintUISystemRenderTree CreateRenderTree(SceneNode rootSceneNode) => new(rootSceneNode);

    /// <summary>
    /// Returns before any diffing is done; the result shows only after the UI system thread has run
    /// the action.
    /// </summary>
    public void RenderTree(KlintUISystemRenderTree renderTree, KlintUIElement newRoot)
    {
        // A new tree has no earlier root to diff against, so the root is set at once on the
        // calling thread. The flag is not cleared here.
        if (renderTree.isNewTree)
        {
            renderTree.currentRoot = newRoot;
        }
        // Fill in the action before queuing it: the system thread may take it at once, and it is
        // recycled after it ran. Passing false puts it behind the work already queued.
        var action = AllocateSystemAction(SystemAction.Action.DiffAndRenderTree);
        action.mRenderTree = renderTree;
        action.mElement = newRoot;
        AddToSystemThreadQueue(action, false);
    }

    internal void RenderUnmountedElement(KlintUISystemElement element, KlintUISystemRenderTree tree,
        KlintUISystemElement? parent, bool isReRender) => renderer.RenderUnmountedElement(element, tree, parent, isReRender);

    /// <summary>
    /// Changing an element's name or component type changes what its key is built from, as does a
    /// change to its parent's key.
    /// </summary>
    internal static string StateBlockKey(string? parentKey, string name, Type componentType) =>
        KlintUIStateBlocks.Key(parentKey, name, componentType);

    public static string? GetRoutePath(KlintUIElement element) => KlintUIElementRenderer.GetRoutePath(element);

    // ----- mounting -----

    internal void MountElement(KlintUISystemElement element, SceneNode? parentSceneNode) =>
        renderer.MountElement(element, parentSceneNode);

    /// <summary>
    /// Makes no thread hop of its own, so the caller must already be on the main thread.
    /// </summary>
    internal void MainThread_MountElement(KlintUISystemElement element, SceneNode? parentSceneNode) =>
        renderer.MainThread_MountElement(element, parentSceneNode);

    internal static void MainThread_DidMountElement(KlintUISystemElement element) =>
        KlintUIElementRenderer.MainThread_DidMountElement(element);

    internal static void MainThread_ApplyLayout(KlintUISystemElement element) => KlintUIElementRenderer.MainThread_ApplyLayout(element);

    /// <summary>Applies the props' rect record to the node's rect transform and refreshes the collider.</summary>
    public static void UpdateSceneNodeTransforms(KlintUIElement element, KlintUIBaseComponent.Props props, RectTransform? rect,
        KlintUIRectTransform.TransformMask rectTransformMask) =>
        KlintUISceneNodeTransforms.UpdateSceneNodeTransforms(element, props, rect, rectTransformMask);

    /// <summary>Refreshes the collider of the element's node from its props (enabled only when <c>collidable</c> is true).</summary>
    public static void UpdateCollider(KlintUIElement element, KlintUIRectTransform? overrideRectTransform) =>
        KlintUISceneNodeTransforms.UpdateCollider(element, overrideRectTransform);

    // ----- reconciliation and props -----

    /// <summary>Queues a re-render of the element with the props it holds now.</summary>
    public void ReRender(KlintUIElement? element) => reconciler.ReRender(element);

    /// <summary>Renders the new root's subtree, then diffs it against the old root.</summary>
    public void PrepareForDiff(KlintUISystemElement? oldRoot, KlintUISystemElement? newRoot, KlintUISystemRenderTree? tree,
        KlintUISystemElement? parentElement, bool isReRender) =>
        reconciler.PrepareForDiff(oldRoot, newRoot, tree, parentElement, isReRender);

    /// <summary>Queues a props update for the element, remembering the props it holds now.</summary>
    public void UpdateProps(KlintUIElement element, KlintUIBaseComponent.Props? updateProps) =>
        queues.QueuePropsUpdate(element, element.GetProps(), updateProps);

    /// <summary>
    /// Counts elements, not subtrees: a parent held back by one animating child adds two.
    /// </summary>
    internal int ElementsWaitingForUnmountCount => unmounter.ElementsWaitingForUnmountCount;

    // ----- state blocks -----

    internal void AcquireStateblock(KlintUISystemElement element) => stateBlocks.Acquire(element);

    /// <summary>
    /// During unmounting this comes after RegisterPendingUnmountStateBlock, so the state has its
    /// pending registration before the normal one is given up.
    /// </summary>
    internal void ReleaseStateblock(KlintUISystemElement element) => stateBlocks.Release(element);

    internal void RegisterPendingUnmountStateBlock(KlintUISystemElement element) => stateBlocks.RegisterPendingUnmount(element);

    /// <summary>
    /// Called on the main thread after the component's MainThread_WillUnmount, so the pending
    /// registration still stands while that callback runs.
    /// </summary>
    internal void ReleasePendingUnmountStateBlock(KlintUISystemElement element) => stateBlocks.ReleasePendingUnmount(element);

    public KlintUIBaseComponent.State? GetComponentState(KlintUIElement? element) => stateBlocks.Get(element);

    public KlintUIBaseComponent.State? GetPendingUnmountComponentState(KlintUIElement? element) => stateBlocks.GetPendingUnmount(element);

    public KlintUIElement? GetElementFromStateBlock(KlintUIBaseComponent.State? block) => stateBlocks.ElementOf(block);

    // ----- scene-node map -----

    public void SetSceneNodeHash(SceneNode? node, KlintUISystemElement element) => sceneNodes.Set(node, element);

    /// <summary>
    /// Unmounting passes null here for an element that has no component.
    /// </summary>
    public void RemoveFromSceneNodeHash(SceneNode? node) => sceneNodes.Remove(node);

    public KlintUISystemElement? GetFromSceneNodeHash(SceneNode? node) => sceneNodes.Get(node);

    /// <summary>
    /// Same lookup as GetFromSceneNodeHash, returned as the base element type.
    /// </summary>
    public KlintUIElement? GetElementForSceneNode(SceneNode? node) => sceneNodes.Get(node);

    /// <summary>The handlers found under mounted template components, copied under the lock.</summary>
    public KlintUIInteractionHandler[] GetTemplateInteractables() => sceneNodes.GetTemplateInteractables();
}
