using System.Runtime.CompilerServices;
using Ostrel.Foundation;

namespace Ostrel.UI.Core;

/// <summary>
/// The two threads' loops: the main thread's per-frame step within its time budget, and the UI system thread, which
/// runs the per-frame batch when the main thread asked for one and then at most one queued action per pass.
/// </summary>
internal sealed class KlintUIFrameLoop
{
    private const int SystemThreadWaitTimeoutMs = 16;

    private readonly KlintUIActionQueues queues;
    private readonly KlintUIActionDispatcher dispatcher;
    private readonly KlintUILayoutBarrier barrier;
    private readonly KlintUIStoreFanOut stores;
    private readonly KlintUIInputProviders inputProviders;
    private readonly KlintUIInputRouter input;
    private readonly KlintUIUnmounter unmounter;

    private Thread? mainThread;
    private Thread? systemThread;
    private int systemThreadLockValue = (int)KlintUISystem.SystemThreadRunMode.Suspended;
    private bool shutdownSystemThread;
    private bool frameUpdate;
    private FramerateTracker? framerateTracker;

    public KlintUIFrameLoop(KlintUIActionQueues queues, KlintUIActionDispatcher dispatcher, KlintUILayoutBarrier barrier,
        KlintUIStoreFanOut stores, KlintUIInputProviders inputProviders, KlintUIInputRouter input, KlintUIUnmounter unmounter)
    {
        this.queues = queues;
        this.dispatcher = dispatcher;
        this.barrier = barrier;
        this.stores = stores;
        this.inputProviders = inputProviders;
        this.input = input;
        this.unmounter = unmounter;
    }

    public IBudgetTimer PerfTimer { get; set; } = new StopwatchBudgetTimer();

    /// <summary>Runs after the per-frame batch's own steps, guarded like them.</summary>
    public Action? FrameBatchExtraStep { get; set; }

    public Thread? MainThread => mainThread;
    public Thread? SystemThread => systemThread;
    public bool IsSystemThreadRunning => systemThread is { IsAlive: true };

    public void RecordMainThread() => mainThread = Thread.CurrentThread;

    public void AttachFramerateTracker(FramerateTracker tracker) => framerateTracker = tracker;

    // ----- main thread -----

    /// <summary>The main thread's UI step of one frame: input polling, then queued actions, both within the budget.</summary>
    public void MainThreadStep()
    {
        PerfTimer.Reset();
        PerfTimer.Start();
        if (inputProviders.IsInputEnabled)
        {
            inputProviders.ProcessInputUpdates();
        }
        DispatchMainThreadActions();
        PerfTimer.Stop();
    }

    /// <summary>Runs queued main-thread actions until the queue is empty (false) or the budget is spent (true).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
            if (action.mAction == KlintUISystem.MainThreadAction.Action.UnmountBatch)
            {
                if (!DispatchUnmountBatch(action))
                {
                    queues.KeepUnfinishedBatch(action);
                    return true;
                }
                queues.FreeMainThreadAction(action);
                if (AreWeOverPerfBudget())
                {
                    return true;
                }
                continue;
            }
            try
            {
                dispatcher.DispatchMainThreadAction(action);
            }
            catch (Exception e)
            {
                Lumberjack.E(Tags.KLINTUI, e);
            }
            queues.MainThreadActionDone(action);
            queues.FreeMainThreadAction(action);
            if (AreWeOverPerfBudget())
            {
                return true;
            }
        }
    }

    /// <summary>
    /// Unmounts the batch's elements in order, each as its own action would, within the budget: true when all are
    /// done, false when the budget ran out first (the rest follow in the next step, before anything else).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool DispatchUnmountBatch(KlintUISystem.MainThreadAction batch)
    {
        var elements = batch.mElements;
        while (batch.mDone < elements.Count)
        {
            var element = elements[batch.mDone++];
            try
            {
                dispatcher.DispatchBatchedUnmount(element);
            }
            catch (Exception e)
            {
                Lumberjack.E(Tags.KLINTUI, e);
            }
            KlintUIActionQueues.BatchedUnmountDone(element);
            if (batch.mDone < elements.Count && AreWeOverPerfBudget())
            {
                return false;
            }
        }
        return true;
    }

    public bool AreWeOverPerfBudget() => PerfTimer.ElapsedMilliseconds > KlintUISystem.PERF_BUDGET_IN_MS - 1;

    public void SetFrameUpdate()
    {
        Interlocked.MemoryBarrier();
        Volatile.Write(ref frameUpdate, true);
    }

    /// <summary>Runs queued system actions on the calling (main) thread before the system thread exists.</summary>
    public void DrainSystemActionsQueue()
    {
        while (!queues.IsSystemQueueEmpty)
        {
            SetFrameUpdate();
            barrier.ClosedInLastPass = false;
            DispatchSystemThreadActions();
            // A tree rendered before start-up ends with a layout barrier that only the first frame step opens:
            // leave it, and whatever waits behind it, to the system thread.
            if (barrier.ClosedInLastPass)
            {
                break;
            }
        }
    }

    // ----- system thread -----

    public void StartSystemThread()
    {
        if (systemThread != null)
        {
            return;
        }
        Volatile.Write(ref systemThreadLockValue, (int)KlintUISystem.SystemThreadRunMode.NotSuspended);
        Interlocked.MemoryBarrier();
        Volatile.Write(ref shutdownSystemThread, false);
        queues.systemThreadEvent.Reset();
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
        queues.systemThreadEvent.Set();
        if (thread != Thread.CurrentThread)
        {
            thread.Join();
        }
        systemThread = null;
    }

    private void SystemDispatchThreadFunc()
    {
        try
        {
            bool moreQueued = false;
            while (true)
            {
                // With actions still queued the event is set anyway: skipping the wait saves its system call per action.
                if (!moreQueued)
                {
                    queues.systemThreadEvent.WaitOne(SystemThreadWaitTimeoutMs);
                }
                moreQueued = false;
                int runMode = Interlocked.CompareExchange(ref systemThreadLockValue,
                    (int)KlintUISystem.SystemThreadRunMode.Suspended, (int)KlintUISystem.SystemThreadRunMode.RequestSuspend);
                if (runMode == (int)KlintUISystem.SystemThreadRunMode.NotSuspended)
                {
                    moreQueued = DispatchOneSystemThreadAction(wakeSelf: false);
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
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void DispatchSystemThreadActions() => DispatchOneSystemThreadAction(wakeSelf: true);

    /// <summary>
    /// One pass; true when more actions wait and the pass did not close the layout barrier, so the next pass may
    /// start without waiting for the event.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool DispatchOneSystemThreadAction(bool wakeSelf)
    {
        FrameUpdate();
        if (!queues.TryPopSystemAction(out var action) || action == null)
        {
            return false;
        }
        if (wakeSelf && !queues.IsSystemQueueEmpty)
        {
            queues.systemThreadEvent.Set();
        }
        bool closedBefore = barrier.ClosedInLastPass;
        barrier.ClosedInLastPass = false;
        try
        {
            dispatcher.DispatchSystemThreadAction(action);
        }
        catch (Exception e)
        {
            Lumberjack.E(Tags.KLINTUI, e);
        }
        bool closed = barrier.ClosedInLastPass;
        barrier.ClosedInLastPass = closedBefore || closed;
        return !closed && !queues.IsSystemQueueEmpty;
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
                stores.HandleEnqueuedDatastoreUpdates();
            }
            catch (Exception e)
            {
                Lumberjack.E(Tags.KLINTUI, e);
            }
            try
            {
                stores.HandleEnqueuedDispatchables();
            }
            catch (Exception e)
            {
                Lumberjack.E(Tags.KLINTUI, e);
            }
            try
            {
                input.HandleHoverInputs();
            }
            catch (Exception e)
            {
                Lumberjack.E(Tags.KLINTUI, e);
            }
            try
            {
                unmounter.ProcessUnmountWaitingList();
            }
            catch (Exception e)
            {
                Lumberjack.E(Tags.KLINTUI, e);
            }
            if (FrameBatchExtraStep is { } extra)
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
}
