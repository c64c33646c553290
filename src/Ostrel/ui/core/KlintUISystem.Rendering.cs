using System.Collections.Concurrent;
using Ostrel.Engine;
using Ostrel.Foundation;
using Ostrel.UI.Components;

namespace Ostrel.UI.Core;

public partial class KlintUISystem
{
    private const string KlintPrefix = "Klint";

    private readonly KlintUIStateBlocks stateBlocks = new();
    private readonly KlintUISceneNodeRegistry sceneNodes = new();
    private readonly KlintUIComponentCache componentCache = new();
    private readonly HashSet<string> uniqueNamesHashSet = new(StringComparer.Ordinal);
    private readonly List<SystemAction> renderingActionsList = new(1024);

    // ----- element creation -----

    public static KlintUISystemElement CreateElement(string name, Type componentType, KlintUIBaseComponent.Props? props,
        IComponentRefCount refCount) => new(name, componentType, props, refCount);

    public static KlintUISystemElement CreateElement<T>(KlintUIBaseComponent.Props? props) where T : KlintUIBaseComponent, new() =>
        CreateElement(DefaultElementName(typeof(T)), typeof(T), props, Current);

    public static KlintUISystemElement CreateElement<T>(string name, KlintUIBaseComponent.Props? props)
        where T : KlintUIBaseComponent, new() => CreateElement(name, typeof(T), props, Current);

    public static KlintUISystemElement CreateElement(KlintUIElement oldElement) =>
        CreateElement(oldElement.GetName(), oldElement.GetComponentType(), oldElement.GetProps(), Current);

    public static KlintUISystemElement CreateRoute<T>(string pathFragment, KlintUIBaseComponent.Props? props,
        List<KlintUIElement>? childRoutes = null) where T : KlintUIBaseComponent, new()
    {
        var routeProps = new KlintRoute.RouteProps
        {
            Name = string.Format("f:{0}", pathFragment),
            PathFragment = pathFragment,
            FullPath = pathFragment,
            HandlerType = typeof(T),
            HandlerProps = props,
            ChildRoutes = childRoutes,
        };
        routeProps.anchorMin = new System.Numerics.Vector2(0, 0);
        routeProps.anchorMax = new System.Numerics.Vector2(1, 1);
        routeProps.sizeDelta = new System.Numerics.Vector2(0, 0);
        return CreateElement<KlintRoute>(string.Format("{0} => {1}", routeProps.Name, typeof(T).FullName), routeProps);
    }

    internal static string DefaultElementName(Type type)
    {
        string simple = type.Name;
        return simple.StartsWith(KlintPrefix, StringComparison.Ordinal) ? simple.Substring(KlintPrefix.Length) : simple;
    }

    // ----- render trees -----

    public KlintUISystemRenderTree CreateRenderTree(SceneNode rootSceneNode) => new(rootSceneNode);

    public void RenderTree(KlintUISystemRenderTree renderTree, KlintUIElement newRoot)
    {
        if (renderTree.isNewTree)
        {
            renderTree.currentRoot = newRoot;
        }
        var action = AllocateSystemAction(SystemAction.Action.DiffAndRenderTree);
        action.mRenderTree = renderTree;
        action.mElement = newRoot;
        AddToSystemThreadQueue(action, false);
    }

    private void DiffAndRenderTree(KlintUISystemRenderTree tree, KlintUIElement newRoot)
    {
        if (!tree.isNewTree)
        {
            DiffAndRenderExistingTree(tree, newRoot);
            return;
        }
        tree.isNewTree = false;
        tree.currentRoot = newRoot;

        renderingActionsList.Clear();
        renderingActionsList.Add(AllocateRenderAction(newRoot, null, tree, false));
        var mount = AllocateSystemAction(SystemAction.Action.TreeNeedsMount);
        mount.mRenderTree = tree;
        renderingActionsList.Add(mount);
        renderingActionsList.Add(AllocateSystemAction(SystemAction.Action.AddSystemThreadWakeUpEvent));
        var layout = AllocateSystemAction(SystemAction.Action.SystemThreadWaitEventAndCalculateLayout);
        layout.mElement = newRoot;
        renderingActionsList.Add(layout);
        AddToSystemThreadQueue(renderingActionsList, true);
        renderingActionsList.Clear();
    }

    // ----- rendering one element -----

    internal void RenderUnmountedElement(KlintUISystemElement element, KlintUISystemRenderTree tree,
        KlintUISystemElement? parent, bool isReRender)
    {
        var component = componentCache.Take(element.componentType);
        element.component = component;
        component.mElement = element;

        element.parentTree = tree;
        element.SetParentField(parent);
        if (parent != null)
        {
            element.SetupNullableProperties();
        }
        else
        {
            element.childOrder = 0;
        }

        if (element.componentType == typeof(KlintRoute) && element.props is KlintRoute.RouteProps routeProps)
        {
            routeProps.FullPath = GetRoutePath(element);
        }

        element.stateBlockKey = StateBlockKey(parent?.stateBlockKey, element.name, element.componentType);
        AcquireStateblock(element);

        var children = component.Render(element.props) ?? new List<KlintUIElement>();
        element.children = children;
        if (parent == null)
        {
            AddModalContainer(children);
        }
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is KlintUISystemElement child)
            {
                child.childOrder = i;
            }
        }
        if (!HasUniqueNames(children))
        {
            Lumberjack.E(Tags.KLINTUI, "Element " + element.name + " has children that have the same name. Children must be named uniquely!");
        }
        element.state = KlintUISystemElement.State.RENDERED;

        renderingActionsList.Clear();
        foreach (var child in children)
        {
            renderingActionsList.Add(AllocateRenderAction(child, element, tree, isReRender));
        }
        AddToSystemThreadQueue(renderingActionsList, true);
        renderingActionsList.Clear();
    }

    internal static string StateBlockKey(string? parentKey, string name, Type componentType) =>
        KlintUIStateBlocks.Key(parentKey, name, componentType);

    private bool HasUniqueNames(List<KlintUIElement> children)
    {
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

    internal void MountElement(KlintUISystemElement element, SceneNode? parentSceneNode)
    {
        layout.MarkMounted(element);
        for (int i = element.children.Count - 1; i >= 0; i--)
        {
            var mount = AllocateSystemAction(SystemAction.Action.ElementNeedsMount);
            mount.mElement = element.children[i];
            AddToSystemThreadQueue(mount, true);
        }
        UpdateRequiredStores(element, element);
        SubscribeAllEvents(element);
        var mainMount = AllocateMainThreadAction(MainThreadAction.Action.Mount);
        mainMount.mElement = element;
        mainMount.mParentSceneNode = parentSceneNode;
        AddToMainThreadQueue(mainMount);
    }

    internal void MainThread_MountElement(KlintUISystemElement element, SceneNode? parentSceneNode)
    {
        var component = element.component!;
        component.MainThread_WillMount(element.props);
        if (!EngineObject.IsAlive(parentSceneNode) && element.parent != null)
        {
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
        SetSceneNodeHash(node, element);
        if (component is KlintUITemplateComponent template)
        {
            AddTemplateInteractables(template.interactables);
        }
        element.state = KlintUISystemElement.State.MOUNTED;
    }

    internal void MainThread_DidMountElement(KlintUISystemElement element)
    {
        var component = element.component;
        var node = component?.GetSceneNode();
        if (component == null || !EngineObject.IsAlive(node))
        {
            return;
        }
        if (element.props != null)
        {
            UpdateSceneNodeTransforms(element, element.props, node!.Transform as RectTransform, KlintUIRectTransform.TransformMask.ALL);
        }
        component.MainThread_DidMount(element.props);
        NativeComponentsFactory.SetVisible(node!, true);
        if (element.props?.onMountEngineBridgeAnimator is { } animator)
        {
            component.AnimateOnEngineBridge(animator, null);
        }
    }

    internal void MainThread_ApplyLayout(KlintUISystemElement element)
    {
        var node = element.component?.GetSceneNode();
        if (element.component == null || !EngineObject.IsAlive(node) || element.props == null)
        {
            return;
        }
        UpdateSceneNodeTransforms(element, element.props, node!.Transform as RectTransform, KlintUIRectTransform.TransformMask.LAYOUT);
    }

    /// <summary>Applies the props' rect record to the node's rect transform and refreshes the collider.</summary>
    public static void UpdateSceneNodeTransforms(KlintUIElement element, KlintUIBaseComponent.Props props, RectTransform? rect,
        KlintUIRectTransform.TransformMask rectTransformMask)
    {
        if (props.rectTransform != null && rect != null)
        {
            props.rectTransform.FillRectTransform(rect, rectTransformMask);
        }
        if (element.GetComponent() is { } component && component.HasCollider())
        {
            UpdateCollider(element, null);
        }
    }

    /// <summary>Refreshes the collider of the element's node from its props (enabled only when <c>collidable</c> is true).</summary>
    public static void UpdateCollider(KlintUIElement element, KlintUIRectTransform? overrideRectTransform)
    {
        var node = element.GetComponent()?.GetSceneNode();
        var props = element.GetProps();
        if (!EngineObject.IsAlive(node) || props == null)
        {
            return;
        }
        var collider = node!.GetComponent<MeshColliderWrapper>();
        if (EngineObject.IsAlive(collider))
        {
            collider!.UpdateCollider(props.collidable == true, props.colliderPadding, props.colliderZ, overrideRectTransform);
        }
    }

    // ----- state blocks -----

    internal void AcquireStateblock(KlintUISystemElement element) => stateBlocks.Acquire(element);

    internal void ReleaseStateblock(KlintUISystemElement element) => stateBlocks.Release(element);

    internal void RegisterPendingUnmountStateBlock(KlintUISystemElement element) => stateBlocks.RegisterPendingUnmount(element);

    internal void ReleasePendingUnmountStateBlock(KlintUISystemElement element) => stateBlocks.ReleasePendingUnmount(element);

    public KlintUIBaseComponent.State? GetComponentState(KlintUIElement? element) => stateBlocks.Get(element);

    public KlintUIBaseComponent.State? GetPendingUnmountComponentState(KlintUIElement? element) => stateBlocks.GetPendingUnmount(element);

    public KlintUIElement? GetElementFromStateBlock(KlintUIBaseComponent.State? block) => stateBlocks.ElementOf(block);

    // ----- scene-node map -----

    public void SetSceneNodeHash(SceneNode? node, KlintUISystemElement element) => sceneNodes.Set(node, element);

    public void RemoveFromSceneNodeHash(SceneNode? node) => sceneNodes.Remove(node);

    public KlintUISystemElement? GetFromSceneNodeHash(SceneNode? node) => sceneNodes.Get(node);

    public KlintUIElement? GetElementForSceneNode(SceneNode? node) => sceneNodes.Get(node);

    /// <summary>The handlers found under mounted template components, copied under the lock.</summary>
    public KlintUIInteractionHandler[] GetTemplateInteractables() => sceneNodes.GetTemplateInteractables();

    private void AddTemplateInteractables(KlintUIInteractionHandler[]? handlers) => sceneNodes.AddTemplateInteractables(handlers);

    internal void RemoveTemplateInteractables(KlintUIInteractionHandler[]? handlers) => sceneNodes.RemoveTemplateInteractables(handlers);

    internal void ReturnComponentToCache(KlintUIBaseComponent component) => componentCache.Return(component);
}
