using Ostrel.Engine;

namespace Ostrel.UI.Components;

/// <summary>Runs the animators of one scene node by name; destroys itself once it holds none.</summary>
public class EngineBridge : Component
{
    private readonly Dictionary<string, IEngineBridgeAnimator> _animators = new(StringComparer.Ordinal);
    private readonly List<string> _activeAnimators = new();
    private readonly List<string> _inactiveAnimators = new();
    private static readonly List<EngineBridge> bridgesScratch = new();
    private bool stopping;

    /// <summary>Invoked once when the bridge is destroyed.</summary>
    public Action? onDestroy { get; set; }

    public int AnimatorCount => _animators.Count;

    public bool HasAnimator(string name) => _animators.ContainsKey(name);

    /// <summary>True once the bridge has asked the engine to destroy it; it takes no further animators then.</summary>
    public bool IsStopping => stopping;

    public static EngineBridge AnimateOnSceneNode(IEngineBridgeAnimator animator, SceneNode sceneNode)
    {
        var bridge = RunningOn(sceneNode) ?? sceneNode.AddComponent<EngineBridge>();
        bridge.Animate(animator);
        return bridge;
    }

    /// <summary>
    /// The node's bridge that still runs animators. A bridge whose destruction is pending for the end of the frame
    /// does not count: an animator handed to it would be dropped without its callback.
    /// </summary>
    public static EngineBridge? RunningOn(SceneNode sceneNode)
    {
        var first = sceneNode.GetComponent<EngineBridge>();
        if (!EngineObject.IsAlive(first))
        {
            return null;
        }
        if (!first.stopping)
        {
            return first;
        }
        // The stopped bridge stays on the node until the end of the frame; a fresh one may sit beside it.
        sceneNode.GetComponents(bridgesScratch);
        EngineBridge? running = null;
        foreach (var bridge in bridgesScratch)
        {
            if (EngineObject.IsAlive(bridge) && !bridge.stopping)
            {
                running = bridge;
                break;
            }
        }
        bridgesScratch.Clear();
        return running;
    }

    /// <summary>Stores the animator under its name, replacing any other of that name, and steps it once at time 0.</summary>
    public void Animate(IEngineBridgeAnimator animator)
    {
        _animators[animator.GetName()] = animator;
        animator.Step(Node, 0f);
    }

    public void Stop() => DestroySelf();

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
        DestroySelf();
    }

    protected override void Update()
    {
        if (stopping)
        {
            // Stopped earlier in this frame: its animators are dropped without another step or callback.
            return;
        }
        if (_animators.Count == 0)
        {
            DestroySelf();
            return;
        }
        _activeAnimators.Clear();
        _activeAnimators.AddRange(_animators.Keys);
        float delta = Time.DeltaTime;
        foreach (var name in _activeAnimators)
        {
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
        onDestroy = null;
        callback?.Invoke();
    }

    private void DestroySelf()
    {
        stopping = true;
        EngineRuntime.Destroy(this);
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
