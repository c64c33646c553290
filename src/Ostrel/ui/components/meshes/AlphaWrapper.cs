using Ostrel.Engine;

namespace Ostrel.UI.Components;

/// <summary>
/// A node's own alpha and visibility, combined down the node hierarchy once per frame after all per-frame updates.
/// </summary>
public partial class AlphaWrapper : Component
{
    public float alpha = 1f;
    public bool ignoreParentAlpha;
    public bool visible = true;
    private bool isRoot;
    private readonly List<AlphaWrapper> childrenAlphaWrappers = new();
    private bool started;
    // Children are listed again at the next alpha pass, not on every change: adding n children one by one would
    // otherwise walk the child list n times.
    private bool childrenChanged;

    /// <summary>The alpha this node received in the last pass.</summary>
    public float EffectiveAlpha { get; private set; } = 1f;

    public bool IsRoot => isRoot;

    protected override void Start()
    {
        FindRenderers();
        RebuildChildren();
        UpdateIsRoot();
        started = true;
    }

    protected override void OnTransformChildrenChanged()
    {
        childrenChanged = true;
    }

    protected override void OnTransformParentChanged()
    {
        UpdateIsRoot();
    }

    protected override void LateUpdate()
    {
        if (started && isRoot)
        {
            ReceiveAlphaFromParent(1f);
        }
    }

    public void ReceiveAlphaFromParent(float parentAlpha)
    {
        float effective = !visible ? 0f : ignoreParentAlpha ? alpha : alpha * parentAlpha;
        EffectiveAlpha = effective;
        if (childrenChanged)
        {
            RebuildChildren();
        }
        foreach (var child in childrenAlphaWrappers)
        {
            if (EngineObject.IsAlive(child))
            {
                child.ReceiveAlphaFromParent(effective);
            }
        }
        ApplyAlphaToRenderers(effective);
    }

    private void RebuildChildren()
    {
        childrenChanged = false;
        childrenAlphaWrappers.Clear();
        var transform = Transform;
        for (int i = 0; i < transform.ChildCount; i++)
        {
            var wrapper = transform.GetChild(i).Node.GetComponent<AlphaWrapper>();
            if (EngineObject.IsAlive(wrapper))
            {
                childrenAlphaWrappers.Add(wrapper!);
            }
        }
    }

    private void UpdateIsRoot()
    {
        var parent = Transform.Parent;
        isRoot = parent == null || !EngineObject.IsAlive(parent.Node.GetComponent<AlphaWrapper>());
    }

    /// <summary>Finds the node's image mesh and text renderer (filled by the mesh components).</summary>
    partial void FindRenderers();

    /// <summary>Hands the effective alpha to the node's image mesh and text renderer when it differs.</summary>
    partial void ApplyAlphaToRenderers(float effectiveAlpha);
}
