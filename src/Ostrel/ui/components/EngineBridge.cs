/*
 * Drives named animators on the node it is attached to. Animate registers one and steps it
 * straight away; from then on Update steps the registered animators with the frame's delta time
 * and drops those that report inactive. When Update finds nothing registered it destroys the
 * component, and OnDestroy clears the tables and reports to the owner through onDestroy.
 */
using Ostrel.Engine;

namespace Ostrel.UI.Components;

/// <summary>Runs the animators of one scene node by name; destroys itself once it holds none.</summary>
public class EngineBridge : Component
{
    private readonly Dictionary<string, IEngineBridgeAnimator> _animators = new(StringComparer.Ordinal);
    private readonly List<string> _activeAnimators = new();
    private readonly List<string> _inactiveAnimators = new();

    /// <summary>Invoked once when the bridge is destroyed.</summary>
    public Action? onDestroy { get; set; }

    public int AnimatorCount => _animators.Count;

    public bool HasAnimator(string name) => _animators.ContainsKey(name);

    public static EngineBridge AnimateOnSceneNode(IEngineBridgeAnimator animator, SceneNode sceneNode)
    {
        // Reuses a live bridge on the node, so animators started here share one name table.
        var bridge = sceneNode.GetComponent<EngineBridge>();
        if (!EngineObject.IsAlive(bridge))
        {
            bridge = sceneNode.AddComponent<EngineBridge>();
        }
        bridge!.Animate(animator);
        return bridge;
    }

    /// <summary>Stores the animator under its name, replacing any other of that name, and steps it once at time 0.</summary>
    public void Animate(IEngineBridgeAnimator animator)
    {
        _animators[animator.GetName()] = animator;
        // An animator that already ends in this step stays registered until the next Update
        // removes it.
        animator.Step(Node, 0f);
    }

    public void Stop() => Engine.Engine.Destroy(this);

    public void StopAnimator(string animatorName) => _animators.Remove(animatorName);

    public void OnUpdate(KlintUIBaseComponent.Props? prevProps, KlintUIBaseComponent.Props? nextProps)
    {
        foreach (var animator in _animators.Values)
        {
            animator.OnUpdate(prevProps, nextProps);
        }
    }

    public void WillUnmount(KlintUIBaseComponent.Props? props)
    {
        foreach (var animator in _animators.Values)
        {
            animator.WillUnmount(props);
        }
        Engine.Engine.Destroy(this);
    }

    protected override void Update()
    {
        // Removing the last animator further down leaves the bridge in place until the next
        // Update, so one started in between keeps it alive.
        if (_animators.Count == 0)
        {
            Engine.Engine.Destroy(this);
            return;
        }
        _activeAnimators.Clear();
        // Names are copied first because a Step can run callbacks that start animators here, and
        // adding to a dictionary while walking it throws.
        _activeAnimators.AddRange(_animators.Keys);
        float delta = Time.DeltaTime;
        foreach (var name in _activeAnimators)
        {
            // Misses when an animator stepped earlier in this frame stopped this one.
            if (!_animators.TryGetValue(name, out var animator))
            {
                continue;
            }
            animator.Step(Node, delta);
            if (!animator.IsActive())
            {
                RefreshCollider();
                _inactiveAnimators.Add(animator.GetName());
            }
        }
        foreach (var name in _inactiveAnimators)
        {
            _animators.Remove(name);
        }
        _inactiveAnimators.Clear();
    }

    protected override void OnDestroy()
    {
        _animators.Clear();
        _inactiveAnimators.Clear();
        var callback = onDestroy;
        // Cleared before the call so that the callback cannot run a second time.
        onDestroy = null;
        callback?.Invoke();
    }

    private void RefreshCollider()
    {
        var collider = Node.GetComponent<MeshColliderWrapper>();
        if (EngineObject.IsAlive(collider))
        {
            collider!.UpdateCollider();
        }
    }
}
