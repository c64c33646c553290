using Ostrel.Engine;
using Ostrel.Foundation;
using Ostrel.UI.Components;

namespace Ostrel.UI.Core;

/// <summary>
/// Runs the declarative UI: element trees are rendered and reconciled on the UI system thread; scene work is handed
/// to the main thread through a queue that the per-frame step drains within a time budget.
/// </summary>
public partial class KlintUISystem : Singleton<KlintUISystem>, IComponentRefCount
{
    public const int PERF_BUDGET_IN_MS = 5;
    public const int INPUT_PREALLOCATED_SIZE = 32;
    public const int CONTAINER_PREALLOCATED_SIZE = 4096;

    private const int SystemThreadWaitTimeoutMs = 16;

    public delegate void Runnable();

    public enum SystemThreadRunMode
    {
        NotSuspended = 0,
        RequestSuspend = 1,
        Suspended = 2,
    }

    // The system that element creation and the static hops use; set when the component is created.
    private static volatile KlintUISystem? activeSystem;

    private Thread? mainThread;
    private Thread? systemThread;
    private int systemThreadLockValue = (int)SystemThreadRunMode.Suspended;
    private readonly AutoResetEvent systemThreadWaitEvent = new(false);
    private bool shutdownSystemThread;
    private bool frameUpdate;
    private readonly KlintUIActionQueues queues = new();
    private readonly KlintUIModalRouter modalRouter;
    internal IBudgetTimer perfTimer = new StopwatchBudgetTimer();
    private bool isInitialized;
    private int elementCount;
    private FramerateTracker? framerateTracker;

    // Set by the layout barrier when it pushed itself back because the main thread has not reached its wake-up yet.
    private bool barrierClosedInLastPass;

    /// <summary>Runs after the per-frame batch's own steps, guarded like them.</summary>
    internal Action? frameBatchExtraStep;

    /// <summary>The running UI system, or the singleton instance when none was created yet.</summary>
    public static KlintUISystem Current => activeSystem ?? Instance;

    public KlintUISystem()
    {
        modalRouter = new KlintUIModalRouter(this);
        input = new KlintUIInputRouter(queues, sceneNodes);
        stores = new KlintUIStoreFanOut(queues);
        layout = new KlintUILayoutPass(queues);
    }

    public static bool IsMainThread
    {
        get
        {
            var system = activeSystem;
            return system != null ? Thread.CurrentThread == system.mainThread : EngineRuntime.IsMainThread;
        }
    }

    public static bool IsSystemThread
    {
        get
        {
            var system = activeSystem;
            return system != null && system.systemThread != null && Thread.CurrentThread == system.systemThread;
        }
    }

    public bool IsInitialized => isInitialized;
    public int ElementCount => Volatile.Read(ref elementCount);
    public bool IsSystemThreadRunning => systemThread != null && systemThread.IsAlive;

    protected override void Awake()
    {
        base.Awake();
        mainThread = Thread.CurrentThread;
        activeSystem = this;
    }

    protected override void OnSingletonDestroy()
    {
        StopSystemThread();
        StopInputProviders();
        UnsubscribeFromStores();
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
        perfTimer.Reset();
        framerateTracker = FramerateTracker.Instance;
        AttachDebugVisualizer();
        SubscribeToStores();
        StartInputProviders();
        DispatchMainThreadActions();
        DrainSystemActionsQueue();
        StartSystemThread();
        isInitialized = true;
    }

    /// <summary>Runs queued system actions on the calling (main) thread before the system thread exists.</summary>
    internal void DrainSystemActionsQueue()
    {
        while (!queues.IsSystemQueueEmpty)
        {
            SetFrameUpdate();
            barrierClosedInLastPass = false;
            DispatchSystemThreadActions();
            // A tree rendered before start-up ends with a layout barrier that only the first frame step opens:
            // leave it, and whatever waits behind it, to the system thread.
            if (barrierClosedInLastPass)
            {
                break;
            }
        }
    }

    public void StartSystemThread()
    {
        if (systemThread != null)
        {
            return;
        }
        Volatile.Write(ref systemThreadLockValue, (int)SystemThreadRunMode.NotSuspended);
        Interlocked.MemoryBarrier();
        Volatile.Write(ref shutdownSystemThread, false);
        queues.SystemThreadEvent.Reset();
        var thread = new Thread(SystemDispatchThreadFunc)
        {
            Name = "KlintUI system",
            IsBackground = true,
        };
        try
        {
            thread.Priority = ThreadPriority.Lowest;
        }
        catch (Exception e) when (e is PlatformNotSupportedException or ThreadStateException)
        {
            Lumberjack.W(Tags.KLINTUI, "Could not lower the UI system thread's priority: ", e.Message);
        }
        systemThread = thread;
        thread.Start();
    }

    public void StopSystemThread()
    {
        var thread = systemThread;
        if (thread == null)
        {
            return;
        }
        Interlocked.MemoryBarrier();
        Volatile.Write(ref shutdownSystemThread, true);
        queues.SystemThreadEvent.Set();
        if (thread != Thread.CurrentThread)
        {
            thread.Join();
        }
        systemThread = null;
    }

    // ----- main thread -----

    protected override void Update()
    {
        if (!isInitialized)
        {
            return;
        }
        perfTimer.Reset();
        perfTimer.Start();
        if (input.IsInputEnabled)
        {
            ProcessInputUpdates();
        }
        DispatchMainThreadActions();
        perfTimer.Stop();
    }

    /// <summary>Runs queued main-thread actions until the queue is empty (false) or the budget is spent (true).</summary>
    public bool DispatchMainThreadActions()
    {
        SetFrameUpdate();
        if (AreWeOverPerfBudget())
        {
            return true;
        }
        while (true)
        {
            var action = queues.DequeueMainThreadAction();
            if (action == null)
            {
                return false;
            }
            try
            {
                DispatchMainThreadAction(action);
            }
            catch (Exception e)
            {
                Lumberjack.E(Tags.KLINTUI, e);
            }
            queues.FreeMainThreadAction(action);
            if (AreWeOverPerfBudget())
            {
                return true;
            }
        }
    }

    public bool AreWeOverPerfBudget() => perfTimer.ElapsedMilliseconds > PERF_BUDGET_IN_MS - 1;

    private void DispatchMainThreadAction(MainThreadAction action)
    {
        if (action.mElement is KlintUISystemElement { state: KlintUISystemElement.State.INVALID } invalid)
        {
            Lumberjack.W(Tags.KLINTUI, "Invalid MainThreadAction " + invalid.name + " with state: " + invalid.state);
            return;
        }
        var element = action.mElement as KlintUISystemElement;
        switch (action.mAction)
        {
            case MainThreadAction.Action.Mount:
                MainThread_MountElement(element!, action.mParentSceneNode);
                break;
            case MainThreadAction.Action.DidMount:
                MainThread_DidMountElement(element!);
                break;
            case MainThreadAction.Action.ApplyLayout:
                MainThread_ApplyLayout(element!);
                break;
            case MainThreadAction.Action.Unmount:
                MainThread_UnmountElement(element!);
                break;
            case MainThreadAction.Action.ReleaseAndInvalidateElement:
                MainThread_ReleaseAndInvalidateElement(element!);
                break;
            case MainThreadAction.Action.UpdateProps:
                MainThread_UpdateElementProps(element!, action.mPrevProps, action.mUpdateProps);
                break;
            case MainThreadAction.Action.SystemThreadSetEvent:
                WakeUpSystemThread();
                break;
            case MainThreadAction.Action.UpdateObjectTransform:
                if (element?.component?.GetSceneNode() is { } node && action.mUpdateProps != null)
                {
                    UpdateSceneNodeTransforms(element, action.mUpdateProps, node.Transform as RectTransform,
                        KlintUIRectTransform.TransformMask.ALL);
                }
                break;
            case MainThreadAction.Action.RunOnMainThread:
                action.mRunnable?.Invoke();
                break;
        }
    }

    public void WakeUpSystemThread()
    {
        systemThreadWaitEvent.Set();
        queues.SystemThreadEvent.Set();
    }

    // ----- queues -----

    public static void RunOnMainThread(Runnable runnable) => Current.QueueRunnableOnMainThread(runnable);

    public static void RunOnSystemThread(Runnable runnable) => Current.QueueRunnableOnSystemThread(runnable);

    private void QueueRunnableOnMainThread(Runnable runnable) => queues.QueueRunnableOnMainThread(runnable);

    private void QueueRunnableOnSystemThread(Runnable runnable) => queues.QueueRunnableOnSystemThread(runnable);

    public void AddToSystemThreadQueue(SystemAction action, bool addToFront) => queues.AddToSystemThreadQueue(action, addToFront);

    /// <summary>Pushes a list, last item first, so that a front push keeps the list's order at the head.</summary>
    public void AddToSystemThreadQueue(List<SystemAction> actionList, bool addToFront) =>
        queues.AddToSystemThreadQueue(actionList, addToFront);

    public void AddToMainThreadQueue(MainThreadAction action) => queues.AddToMainThreadQueue(action);

    public void AddToMainThreadQueue(List<MainThreadAction> actionList) => queues.AddToMainThreadQueue(actionList);

    public void QueueInputEvent(InputEventArgsBase args) => queues.QueueInputEvent(args);

    public SystemAction AllocateSystemAction(SystemAction.Action kind) => queues.AllocateSystemAction(kind);

    private SystemAction AllocateRenderAction(KlintUIElement? element, KlintUIElement? parentElement,
        KlintUISystemRenderTree tree, bool isReRender)
    {
        var render = AllocateSystemAction(SystemAction.Action.ElementNeedsRender);
        render.mElement = element;
        render.mParentElement = parentElement;
        render.mRenderTree = tree;
        render.mIsReRender = isReRender;
        return render;
    }

    public MainThreadAction AllocateMainThreadAction(MainThreadAction.Action kind) => queues.AllocateMainThreadAction(kind);

    public bool IsSystemQueueEmpty => queues.IsSystemQueueEmpty;
    public bool IsMainThreadQueueEmpty => queues.IsMainThreadQueueEmpty;

    // ----- system thread -----

    private void SystemDispatchThreadFunc()
    {
        try
        {
            while (true)
            {
                queues.SystemThreadEvent.WaitOne(SystemThreadWaitTimeoutMs);
                int runMode = Interlocked.CompareExchange(ref systemThreadLockValue,
                    (int)SystemThreadRunMode.Suspended, (int)SystemThreadRunMode.RequestSuspend);
                if (runMode == (int)SystemThreadRunMode.NotSuspended)
                {
                    DispatchSystemThreadActions();
                }
                bool shutdown = Volatile.Read(ref shutdownSystemThread);
                if (queues.IsMainThreadQueueEmpty && queues.IsSystemQueueEmpty && !shutdown)
                {
                    framerateTracker?.SubmarkIdle();
                }
                if (shutdown)
                {
                    break;
                }
            }
        }
        catch (Exception e)
        {
            Lumberjack.E(Tags.KLINTUI, e);
        }
    }

    /// <summary>One pass: the per-frame batch when asked for, then at most one queued system action.</summary>
    internal void DispatchSystemThreadActions()
    {
        FrameUpdate();
        if (!queues.TryPopSystemAction(out var action) || action == null)
        {
            return;
        }
        if (!queues.IsSystemQueueEmpty)
        {
            queues.SystemThreadEvent.Set();
        }
        try
        {
            DispatchSystemThreadAction(action);
        }
        catch (Exception e)
        {
            Lumberjack.E(Tags.KLINTUI, e);
        }
    }

    private void DispatchSystemThreadAction(SystemAction action)
    {
        if (action.mElement is KlintUISystemElement { state: KlintUISystemElement.State.INVALID })
        {
            return;
        }
        var element = action.mElement as KlintUISystemElement;
        switch (action.mAction)
        {
            case SystemAction.Action.ElementNeedsMount:
                MountElement(element!, action.mParentSceneNode);
                break;
            case SystemAction.Action.TreeNeedsMount:
                if (action.mRenderTree?.currentRoot is KlintUISystemElement root)
                {
                    MountElement(root, action.mRenderTree.rootSceneNode);
                }
                break;
            case SystemAction.Action.ElementNeedsUnmount:
                UnmountElement(element!);
                break;
            case SystemAction.Action.ElementNeedsRender:
                RenderUnmountedElement(element!, action.mRenderTree!, action.mParentElement as KlintUISystemElement,
                    action.mIsReRender);
                break;
            case SystemAction.Action.ReleaseAndInvalidateElement:
                ReleaseAndInvalidateElement(element!);
                break;
            case SystemAction.Action.UpdateProps:
                UpdateElementProps(action);
                break;
            case SystemAction.Action.DiffAndRenderTree:
                DiffAndRenderTree(action.mRenderTree!, action.mElement!);
                break;
            case SystemAction.Action.DiffAndRenderElement:
                PrepareForDiff(action);
                break;
            case SystemAction.Action.DiffElements:
                HandleDiffElementsAction(action);
                break;
            case SystemAction.Action.DataStoreUpdate:
                EnqueueDataStoreUpdate(action);
                break;
            case SystemAction.Action.SystemThreadWaitEventAndCalculateLayout:
                if (!HandleSystemWaitEvent(action))
                {
                    // Back at the front of the deque: it must stay intact.
                    return;
                }
                CalculateLayout(action.mElement);
                break;
            case SystemAction.Action.AddSystemThreadWakeUpEvent:
                AddSystemThreadWakeUpEvent();
                break;
            case SystemAction.Action.HandleDispatch:
                EnqueueDispatchable(action);
                break;
            case SystemAction.Action.HandleInputEvent:
                HandleSystemInputEvent(action.mInputEventArgs);
                break;
            case SystemAction.Action.RunOnSystemThread:
                action.mRunnable?.Invoke();
                break;
        }
        queues.FreeSystemAction(action);
    }

    internal void SetFrameUpdate()
    {
        Interlocked.MemoryBarrier();
        Volatile.Write(ref frameUpdate, true);
    }

    /// <summary>The per-frame batch; a failing step is logged and the batch goes on with the next one.</summary>
    private void FrameUpdate()
    {
        while (Volatile.Read(ref frameUpdate))
        {
            Interlocked.MemoryBarrier();
            Volatile.Write(ref frameUpdate, false);
            try
            {
                HandleEnqueuedDatastoreUpdates();
            }
            catch (Exception e)
            {
                Lumberjack.E(Tags.KLINTUI, e);
            }
            try
            {
                HandleEnqueuedDispatchables();
            }
            catch (Exception e)
            {
                Lumberjack.E(Tags.KLINTUI, e);
            }
            try
            {
                HandleHoverInputs();
            }
            catch (Exception e)
            {
                Lumberjack.E(Tags.KLINTUI, e);
            }
            try
            {
                ProcessUnmountWaitingList();
            }
            catch (Exception e)
            {
                Lumberjack.E(Tags.KLINTUI, e);
            }
            if (frameBatchExtraStep is { } extra)
            {
                try
                {
                    extra();
                }
                catch (Exception e)
                {
                    Lumberjack.E(Tags.KLINTUI, e);
                }
            }
        }
    }

    // ----- layout barrier -----

    private void AddSystemThreadWakeUpEvent()
    {
        AddToMainThreadQueue(AllocateMainThreadAction(MainThreadAction.Action.SystemThreadSetEvent));
    }

    private bool HandleSystemWaitEvent(SystemAction action)
    {
        if (systemThreadWaitEvent.WaitOne(0))
        {
            return true;
        }
        AddToSystemThreadQueue(action, true);
        queues.SystemThreadEvent.Reset();
        barrierClosedInLastPass = true;
        return false;
    }

    // ----- seams filled by the parts that own these steps -----

    partial void SubscribeToStores();
    partial void UnsubscribeFromStores();
    partial void StartInputProviders();
    partial void StopInputProviders();
    partial void AttachDebugVisualizer();
    partial void ProcessInputUpdates();
    partial void HandleEnqueuedDatastoreUpdates();
    partial void HandleEnqueuedDispatchables();
    partial void HandleHoverInputs();
    partial void ProcessUnmountWaitingList();
    partial void UnmountElement(KlintUISystemElement element);
    partial void ReleaseAndInvalidateElement(KlintUISystemElement element);
    partial void UpdateElementProps(SystemAction action);
    partial void DiffAndRenderExistingTree(KlintUISystemRenderTree tree, KlintUIElement newRoot);
    partial void PrepareForDiff(SystemAction action);
    partial void HandleDiffElementsAction(SystemAction action);
    partial void EnqueueDataStoreUpdate(SystemAction action);
    partial void EnqueueDispatchable(SystemAction action);
    partial void HandleSystemInputEvent(InputEventArgsBase? args);
    partial void MainThread_UnmountElement(KlintUISystemElement element);
    partial void MainThread_ReleaseAndInvalidateElement(KlintUISystemElement element);
    partial void MainThread_UpdateElementProps(KlintUISystemElement element, KlintUIBaseComponent.Props? prevProps,
        KlintUIBaseComponent.Props? nextProps);
    partial void UpdateRequiredStores(KlintUISystemElement oldElement, KlintUISystemElement newElement);
    partial void SubscribeAllEvents(KlintUISystemElement element);
    partial void UnsubscribeAllEvents(KlintUISystemElement element);
    partial void AddModalContainer(List<KlintUIElement> children);
}
