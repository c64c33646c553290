using Ostrel.Engine;
using Ostrel.Foundation;
using Ostrel.UI.Components;

namespace Ostrel.UI.Core;

/// <summary>
/// Runs the declarative UI: element trees are rendered and reconciled on the UI system thread; scene work is handed
/// to the main thread through a queue that the per-frame step drains within a time budget. This type is the face of
/// the system; the work is done by collaborators with one job each, wired together here.
/// </summary>
public partial class KlintUISystem : Singleton<KlintUISystem>, IComponentRefCount
{
    public const int PERF_BUDGET_IN_MS = 5;
    public const int INPUT_PREALLOCATED_SIZE = 32;
    public const int CONTAINER_PREALLOCATED_SIZE = 4096;

    public delegate void Runnable();

    public enum SystemThreadRunMode
    {
        NotSuspended = 0,
        RequestSuspend = 1,
        Suspended = 2,
    }

    // The system that element creation and the static hops use; set when the component is created.
    private static volatile KlintUISystem? activeSystem;

    private readonly KlintUIActionQueues queues = new();
    private readonly KlintUIStateBlocks stateBlocks = new();
    private readonly KlintUISceneNodeRegistry sceneNodes = new();
    private readonly KlintUIComponentCache componentCache = new();
    private readonly KlintUIModalRouter modalRouter;
    private readonly KlintUIInputProviders inputProviders;
    private readonly KlintUIInputRouter input;
    private readonly KlintUIStoreFanOut stores;
    private readonly KlintUILayoutPass layout;
    private readonly KlintUIElementRenderer renderer;
    private readonly KlintUIReconciler reconciler;
    private readonly KlintUIPropsUpdater propsUpdater;
    private readonly KlintUIUnmounter unmounter;
    private readonly KlintUILayoutBarrier barrier;
    private readonly KlintUIFrameLoop frameLoop;

    private bool isInitialized;
    private int elementCount;

    public KlintUISystem()
    {
        modalRouter = new KlintUIModalRouter(this);
        inputProviders = new KlintUIInputProviders(queues);
        input = new KlintUIInputRouter(queues, sceneNodes, inputProviders);
        stores = new KlintUIStoreFanOut(queues);
        layout = new KlintUILayoutPass(queues);
        renderer = new KlintUIElementRenderer(queues, stateBlocks, sceneNodes, componentCache, modalRouter, stores, input, layout);
        reconciler = new KlintUIReconciler(queues, renderer, stateBlocks, sceneNodes, componentCache, stores, input, this);
        propsUpdater = new KlintUIPropsUpdater(queues, reconciler, sceneNodes, componentCache, this);
        unmounter = new KlintUIUnmounter(queues, stores, input, sceneNodes, stateBlocks, layout, propsUpdater);
        barrier = new KlintUILayoutBarrier(queues);
        var dispatcher = new KlintUIActionDispatcher(queues, barrier, renderer, reconciler, propsUpdater, unmounter, layout, input, stores);
        frameLoop = new KlintUIFrameLoop(queues, dispatcher, barrier, stores, inputProviders, input, unmounter);
    }

    /// <summary>The running UI system, or the singleton instance when none was created yet.</summary>
    public static KlintUISystem Current => activeSystem ?? Instance;

    public static bool IsMainThread
    {
        get
        {
            var system = activeSystem;
            return system != null ? Thread.CurrentThread == system.frameLoop.MainThread : EngineRuntime.IsMainThread;
        }
    }

    public static bool IsSystemThread
    {
        get
        {
            var thread = activeSystem?.frameLoop.SystemThread;
            return thread != null && Thread.CurrentThread == thread;
        }
    }

    public bool IsInitialized => isInitialized;
    public int ElementCount => Volatile.Read(ref elementCount);
    public bool IsSystemThreadRunning => frameLoop.IsSystemThreadRunning;

    internal IBudgetTimer perfTimer
    {
        get => frameLoop.PerfTimer;
        set => frameLoop.PerfTimer = value;
    }

    /// <summary>Runs after the per-frame batch's own steps, guarded like them.</summary>
    internal Action? frameBatchExtraStep
    {
        get => frameLoop.FrameBatchExtraStep;
        set => frameLoop.FrameBatchExtraStep = value;
    }

    public KlintUIDebugVisualizer? DebugVisualizer => reconciler.DebugVisualizer;

    protected override void Awake()
    {
        base.Awake();
        frameLoop.RecordMainThread();
        activeSystem = this;
    }

    protected override void OnSingletonDestroy()
    {
        frameLoop.StopSystemThread();
        inputProviders.StopInputProviders();
        stores.UnsubscribeFromStores();
        isInitialized = false;
        if (activeSystem == this)
        {
            activeSystem = null;
        }
    }

    public void IncComponentRefCount() => Interlocked.Increment(ref elementCount);
    public void DecComponentRefCount() => Interlocked.Decrement(ref elementCount);

    // ----- start-up and shut-down -----

    public void Init()
    {
        _ = NativeComponentsFactory.Instance;
        frameLoop.PerfTimer.Reset();
        frameLoop.AttachFramerateTracker(FramerateTracker.Instance);
        reconciler.DebugVisualizer = KlintUIDebugVisualizer.Instance;
        stores.SubscribeToStores();
        inputProviders.StartInputProviders();
        frameLoop.DispatchMainThreadActions();
        frameLoop.DrainSystemActionsQueue();
        frameLoop.StartSystemThread();
        isInitialized = true;
    }

    /// <summary>Runs queued system actions on the calling (main) thread before the system thread exists.</summary>
    internal void DrainSystemActionsQueue() => frameLoop.DrainSystemActionsQueue();

    public void StartSystemThread() => frameLoop.StartSystemThread();

    public void StopSystemThread() => frameLoop.StopSystemThread();

    // ----- main thread -----

    protected override void Update()
    {
        if (isInitialized)
        {
            frameLoop.MainThreadStep();
        }
    }

    /// <summary>Runs queued main-thread actions until the queue is empty (false) or the budget is spent (true).</summary>
    public bool DispatchMainThreadActions() => frameLoop.DispatchMainThreadActions();

    public bool AreWeOverPerfBudget() => frameLoop.AreWeOverPerfBudget();

    public void WakeUpSystemThread() => barrier.WakeUpSystemThread();

    // ----- queues -----

    public static void RunOnMainThread(Runnable runnable) => Current.queues.QueueRunnableOnMainThread(runnable);

    public static void RunOnSystemThread(Runnable runnable) => Current.queues.QueueRunnableOnSystemThread(runnable);

    public void AddToSystemThreadQueue(SystemAction action, bool addToFront) => queues.AddToSystemThreadQueue(action, addToFront);

    /// <summary>Pushes a list, last item first, so that a front push keeps the list's order at the head.</summary>
    public void AddToSystemThreadQueue(List<SystemAction> actionList, bool addToFront) =>
        queues.AddToSystemThreadQueue(actionList, addToFront);

    public void AddToMainThreadQueue(MainThreadAction action) => queues.AddToMainThreadQueue(action);

    public void AddToMainThreadQueue(List<MainThreadAction> actionList) => queues.AddToMainThreadQueue(actionList);

    public void QueueInputEvent(InputEventArgsBase args) => queues.QueueInputEvent(args);

    public SystemAction AllocateSystemAction(SystemAction.Action kind) => queues.AllocateSystemAction(kind);

    public MainThreadAction AllocateMainThreadAction(MainThreadAction.Action kind) => queues.AllocateMainThreadAction(kind);

    public bool IsSystemQueueEmpty => queues.IsSystemQueueEmpty;
    public bool IsMainThreadQueueEmpty => queues.IsMainThreadQueueEmpty;

    // ----- system thread -----

    /// <summary>One pass: the per-frame batch when asked for, then at most one queued system action.</summary>
    internal void DispatchSystemThreadActions() => frameLoop.DispatchSystemThreadActions();

    internal void SetFrameUpdate() => frameLoop.SetFrameUpdate();
}
