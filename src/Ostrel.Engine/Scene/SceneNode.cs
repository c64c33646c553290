/*
 * Holds one scene object's components and keeps its active state in step with its ancestors.
 * Construction creates the transform, puts it first in the component list and registers it in the
 * root list; components added later go to the end and are activated at once if the node is active.
 * SetActive changes the node's own flag, then RefreshActiveInHierarchy recomputes the cached
 * combined flag, switches the components on or off through EngineRuntime and walks down the
 * children. The lookup methods read the same list, skip components flagged as destroyed, and move
 * up or down the hierarchy through Transform.
 */
using System.Runtime.CompilerServices;

namespace Ostrel.Engine;

/// <summary>
/// A node of the scene graph: a named, tagged, layered holder of components with a transform. A new node is
/// active and sits at the root of the loaded scene.
/// </summary>
public sealed class SceneNode : EngineObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> components = new();
    private string name;
    private int layer;
    private bool activeSelf = true;
    /// <summary>
    /// Cached combination of activeSelf and the parent's own cached flag, so reading it needs no
    /// walk up the tree. It has to be recomputed when activeSelf or the parent changes.
    /// </summary>
    private bool activeInHierarchy = true;

    internal bool DestroyRequested;
    /// <summary>
    /// Matters on the root of a tree: Transform.SetParent clears it when a node goes under a parent
    /// and, when a node becomes a root, gives it the value of the root it left.
    /// </summary>
    internal bool Persistent;

    public SceneNode(string name = "Node")
        : this(name, activeSelf: true)
    {
    }

    /// <summary>
    /// A new node has no parent, so its combined flag equals its own. The transform joins the root
    /// list here because Transform.Detach looks there for a transform without a parent.
    /// </summary>
    internal SceneNode(string name, bool activeSelf)
    {
        this.name = name;
        this.activeSelf = activeSelf;
        activeInHierarchy = activeSelf;
        Transform = new Transform();
        AttachTransform(Transform);
        EngineRuntime.RootTransforms.Add(Transform);
    }

    public override string Name
    {
        get => name;
        set => name = value ?? string.Empty;
    }

    /// <summary>0 to 31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            // An out-of-range value is logged and dropped: setting 32 on a node in layer 5 leaves
            // it in layer 5.
            if (value is < 0 or > 31)
            {
                EngineRuntime.Log(LogKind.Error, $"A layer must be between 0 and 31, not {value} (node \"{name}\").");
                return;
            }

            layer = value;
        }
    }

    public string Tag { get; set; } = Untagged;

    /// <summary>
    /// Case counts: "Enemy" does not match "enemy".
    /// </summary>
    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and all its ancestors; an inactive node gets no callbacks, draws nothing and is hit by no ray.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>
    /// Replaced when a RectTransform is added to a node with a plain transform; a reference kept to
    /// the earlier one then points to a destroyed transform.
    /// </summary>
    public Transform Transform { get; private set; }

    /// <summary>All components, the transform first.</summary>
    internal List<Component> Components => components;

    public int ComponentCount => components.Count;

    /// <summary>The component added last (the transform when there is no other); components are kept in the order added.</summary>
    public Component LastComponent => components[^1];

    /// <summary>
    /// Under an inactive parent just the node's own flag changes; the combined one stays false
    /// until the parent becomes active and its refresh reads this flag.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void SetActive(bool value)
    {
        if (IsDestroyed || activeSelf == value)
        {
            return;
        }

        activeSelf = value;
        RefreshActiveInHierarchy();
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        }

        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add {type.Name} to the destroyed node \"{name}\".");
        }

        // A node has one transform, so these types are swapped in or matched with the existing one
        // instead of being appended.
        if (typeof(Transform).IsAssignableFrom(type))
        {
            return AddTransform(type);
        }

        // Requirements come first, so they are already attached, and on an active node activated,
        // before this component is created.
        AddRequiredComponents(type);
        var component = (Component)Activator.CreateInstance(type)!;
        AttachComponent(component);
        // On an inactive node activation waits for RefreshActiveInHierarchy, which goes through
        // the component list when the node becomes active.
        if (activeInHierarchy)
        {
            EngineRuntime.ActivateComponent(component);
        }

        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var component in components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var component in components)
        {
            if (type.IsInstanceOfType(component) && !component.IsDestroyed)
            {
                return component;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var results = new List<T>();
        GetComponents(results);
        return results.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) without allocating.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var component in components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                results.Add(match);
            }
        }
    }

    /// <summary>The first component of the type on this node or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => FindInChildren<T>(this, includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        GetComponentsInChildren(results, includeInactive);
        return results.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(this, results, includeInactive);
    }

    /// <summary>The first component of the type on this node or an ancestor, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var current = Transform; current is not null; current = current.Parent)
        {
            var node = current.Node;
            if (!includeInactive && !node.activeInHierarchy)
            {
                // Goes on to the parent instead of giving up, since an inactive node can have
                // active ancestors: with C switched off under an active B, a search from C skips C
                // and still looks at B.
                continue;
            }

            var match = node.GetComponent<T>();
            if (match is not null)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>
    /// If the combined flag stays the same, the children are left alone, because their flags depend
    /// on it and not on activeSelf. Switching off a node whose parent is already off gives false
    /// again and returns at once.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void RefreshActiveInHierarchy()
    {
        var parent = Transform.Parent;
        var now = activeSelf && (parent is null || parent.Node.activeInHierarchy);
        if (now == activeInHierarchy || IsDestroyed)
        {
            return;
        }

        // Set before the components are switched, so code they run sees the new state, and
        // AddComponent called from there decides by it.
        activeInHierarchy = now;
        // Loops by index because a component may add another while it is switched, and a changed
        // list would make a foreach throw. If that code flips the node back, the nested refresh
        // has already dealt with the list, and the flag test ends this outdated pass.
        for (var i = 0; i < components.Count && activeInHierarchy == now; i++)
        {
            if (now)
            {
                EngineRuntime.ActivateComponent(components[i]);
            }
            else
            {
                EngineRuntime.DisableComponent(components[i]);
            }
        }

        var children = Transform.Children;
        for (var i = 0; i < children.Count && activeInHierarchy == now; i++)
        {
            children[i].Node.RefreshActiveInHierarchy();
        }
    }

    /// <summary>
    /// Prepares a component without activating it. OrderKey takes ExecutionOrder as it stands at
    /// this moment, and appending keeps the transform at index 0.
    /// </summary>
    internal void AttachComponent(Component component)
    {
        component.Attach(this);
        component.Callbacks = FrameCallbacksOfType.Get(component.GetType());
        component.OrderKey = component.ExecutionOrder;
        EngineRuntime.AssignCreationOrder(component);
        components.Add(component);
    }

    internal void RemoveComponent(Component component) => components.Remove(component);

    /// <summary>
    /// Sets both flags without switching any component; the children keep their cached flags.
    /// </summary>
    internal void SetActiveSelfQuietly(bool value)
    {
        activeSelf = value;
        activeInHierarchy = value && (Transform.Parent is null || Transform.Parent.Node.activeInHierarchy);
    }

    /// <summary>
    /// Sets Awoken directly rather than through ActivateComponent, and takes index 0, the slot that
    /// AddTransform later overwrites.
    /// </summary>
    private void AttachTransform(Transform transform)
    {
        transform.Attach(this);
        transform.Awoken = true;
        EngineRuntime.AssignCreationOrder(transform);
        components.Insert(0, transform);
    }

    /// <summary>
    /// RectTransform replaces a plain transform. A type the current transform already satisfies,
    /// such as Transform itself, returns the current one, and any other throws.
    /// </summary>
    private Component AddTransform(Type type)
    {
        if (type == typeof(RectTransform) && Transform is not RectTransform)
        {
            var previous = Transform;
            var rect = new RectTransform();
            rect.Attach(this);
            rect.Awoken = true;
            EngineRuntime.AssignCreationOrder(rect);
            rect.TakeOver(previous);
            components[0] = rect;
            Transform = rect;
            // Flagged after its place, values and children have moved to the new transform, so
            // holders of the old reference can tell that it is stale.
            previous.IsDestroyed = true;
            return rect;
        }

        if (type.IsInstanceOfType(Transform))
        {
            return Transform;
        }

        throw new ArgumentException($"A node has one transform; {type.Name} cannot be added.", nameof(type));
    }

    /// <summary>
    /// Attributes on base classes count too. GetComponent also matches derived types, so a
    /// requirement met by a subclass adds nothing. Requiring RectTransform on a node with a plain
    /// transform leads to the swap in AddTransform.
    /// </summary>
    private void AddRequiredComponents(Type type)
    {
        foreach (RequireComponentAttribute requirement in type.GetCustomAttributes(typeof(RequireComponentAttribute), true))
        {
            foreach (var required in requirement.Types)
            {
                if (required is not null && GetComponent(required) is null)
                {
                    AddComponent(required);
                }
            }
        }
    }

    /// <summary>
    /// Tests the node before its children. An inactive node ends its whole branch, because its
    /// descendants are inactive as well.
    /// </summary>
    private static T? FindInChildren<T>(SceneNode node, bool includeInactive) where T : class
    {
        if (!includeInactive && !node.activeInHierarchy)
        {
            return null;
        }

        var match = node.GetComponent<T>();
        if (match is not null)
        {
            return match;
        }

        foreach (var child in node.Transform.Children)
        {
            match = FindInChildren<T>(child.Node, includeInactive);
            if (match is not null)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>
    /// Appends without clearing, since the recursion shares one list; GetComponentsInChildren
    /// clears it once before the first call.
    /// </summary>
    private static void CollectInChildren<T>(SceneNode node, List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !node.activeInHierarchy)
        {
            return;
        }

        foreach (var component in node.components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                results.Add(match);
            }
        }

        foreach (var child in node.Transform.Children)
        {
            CollectInChildren(child.Node, results, includeInactive);
        }
    }
}
