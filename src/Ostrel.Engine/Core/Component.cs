using System.Collections;

namespace Ostrel.Engine;

/// <summary>
/// Behaviour attached to a scene node. The engine calls the overridable callbacks on the main thread;
/// an exception thrown from one is logged and the frame goes on.
/// </summary>
public abstract class Component : EngineObject
{
    private SceneNode? node;
    private bool enabled = true;

    internal long CreationOrder;
    internal FrameCallbacks Callbacks;
    internal int OrderKey;
    internal bool Awoken;
    internal bool Started;
    internal bool EnabledInPlay;
    internal bool DestroyRequested;
    internal bool InFrameList;

    /// <summary>The node this component is attached to.</summary>
    public SceneNode Node => node ?? throw new InvalidOperationException("The component is not attached to a node.");

    internal SceneNode? NodeOrNull => node;

    public Transform Transform => Node.Transform;

    public override string Name
    {
        get => node?.Name ?? string.Empty;
        set
        {
            if (node is not null)
            {
                node.Name = value;
            }
        }
    }

    /// <summary>A disabled component gets no frame callbacks.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            if (IsDestroyed || node is null || !node.ActiveInHierarchy || !Awoken)
            {
                return;
            }

            if (value)
            {
                EngineRuntime.EnableComponent(this);
            }
            else
            {
                EngineRuntime.DisableComponent(this);
            }
        }
    }

    /// <summary>Enabled, on an active node and not destroyed.</summary>
    public bool IsActiveAndEnabled => EnabledInPlay && !IsDestroyed;

    /// <summary>Frame callbacks run in ascending order of this key, then in creation order. Read once when added.</summary>
    public virtual int ExecutionOrder => 0;

    internal void Attach(SceneNode owner) => node = owner;

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();

    public T[] GetComponents<T>() where T : class => Node.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Node.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => Node.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => Node.GetComponentInParent<T>(includeInactive);

    public bool CompareTag(string tag) => Node.CompareTag(tag);

    /// <summary>Runs the routine up to its first yield now; it then resumes once per frame after Update.</summary>
    public Routine StartRoutine(IEnumerator routine) => EngineRuntime.StartRoutine(this, routine);

    public void StopRoutine(Routine? routine) => EngineRuntime.StopRoutine(routine);

    public void StopAllRoutines() => EngineRuntime.StopAllRoutines(this);

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    protected internal virtual void OnApplicationQuit()
    {
    }

    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    protected internal virtual void OnApplicationFocus(bool focused)
    {
    }

    protected internal virtual void OnTransformParentChanged()
    {
    }

    protected internal virtual void OnTransformChildrenChanged()
    {
    }
}
