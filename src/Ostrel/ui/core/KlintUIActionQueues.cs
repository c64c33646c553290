using System.Runtime.CompilerServices;
using Ostrel.Foundation;
using Ostrel.UI.Components;

namespace Ostrel.UI.Core;

/// <summary>
/// The two action queues between the threads with their record pools: the system thread's deque (front = left) and
/// the main thread's first-in-first-out queue. A single push onto the deque wakes the system thread.
/// </summary>
internal sealed class KlintUIActionQueues
{
    private readonly PooledConcurrentDeque<KlintUISystem.SystemAction> systemThreadQueue = new();
    private readonly MWSRLockFreeQueue<KlintUISystem.MainThreadAction> mainThreadQueue = new();
    private readonly KlintUIActionAllocator<KlintUISystem.SystemAction> systemActionAllocator = new();
    private readonly KlintUIActionAllocator<KlintUISystem.MainThreadAction> mainThreadActionAllocator = new();

    /// <summary>Wakes the system thread from its wait.</summary>
    public readonly AutoResetEvent systemThreadEvent = new(false);

    public bool IsSystemQueueEmpty => systemThreadQueue.IsEmpty;
    // An unmount batch being filled by one thread (the one that dispatches system actions) until it ends, and one
    // the main thread has begun and will go on with in its next step.
    private KlintUISystem.MainThreadAction? openUnmountBatch;
    // A full batch goes at once, so that the main thread starts on a long pass while the rest is gathered; the
    // first one is small, so that it starts soon.
    private const int FirstUnmountBatchSize = 16;
    private const int UnmountBatchSize = 64;
    private bool firstUnmountBatchOfScope;
    private int openUnmountBatchDepth;
    private int openUnmountBatchThread;
    private volatile KlintUISystem.MainThreadAction? unfinishedBatch;

    public bool IsMainThreadQueueEmpty => unfinishedBatch == null && mainThreadQueue.IsEmpty();

    public KlintUISystem.SystemAction AllocateSystemAction(KlintUISystem.SystemAction.Action kind)
    {
        var action = systemActionAllocator.Allocate();
        action.mAction = kind;
        return action;
    }

    public KlintUISystem.MainThreadAction AllocateMainThreadAction(KlintUISystem.MainThreadAction.Action kind)
    {
        var action = mainThreadActionAllocator.Allocate();
        action.mAction = kind;
        return action;
    }

    public void FreeSystemAction(KlintUISystem.SystemAction action)
    {
        action.Clear();
        systemActionAllocator.Free(action);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void FreeMainThreadAction(KlintUISystem.MainThreadAction action)
    {
        action.Clear();
        mainThreadActionAllocator.Free(action);
    }

    public void AddToSystemThreadQueue(KlintUISystem.SystemAction action, bool addToFront)
    {
        if (addToFront)
        {
            systemThreadQueue.PushLeft(action);
        }
        else
        {
            systemThreadQueue.PushRight(action);
        }
        systemThreadEvent.Set();
    }

    /// <summary>Pushes a list, last item first, so that a front push keeps the list's order at the head.</summary>
    public void AddToSystemThreadQueue(List<KlintUISystem.SystemAction> actionList, bool addToFront)
    {
        for (int i = actionList.Count - 1; i >= 0; i--)
        {
            if (addToFront)
            {
                systemThreadQueue.PushLeft(actionList[i]);
            }
            else
            {
                systemThreadQueue.PushRight(actionList[i]);
            }
        }
    }

    public bool TryPopSystemAction(out KlintUISystem.SystemAction? action) => systemThreadQueue.TryPopLeft(out action);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void AddToMainThreadQueue(KlintUISystem.MainThreadAction action)
    {
        FlushUnmountBatchBeforeOtherWork();
        CountQueued(action, 1);
        mainThreadQueue.Enqueue(action);
    }

    public void AddToMainThreadQueue(List<KlintUISystem.MainThreadAction> actionList)
    {
        FlushUnmountBatchBeforeOtherWork();
        foreach (var action in actionList)
        {
            CountQueued(action, 1);
            mainThreadQueue.Enqueue(action);
        }
    }

    /// <summary>Main thread: the action has run or was dropped; call before freeing it.</summary>
    public void MainThreadActionDone(KlintUISystem.MainThreadAction action) => CountQueued(action, -1);

    private static void CountQueued(KlintUISystem.MainThreadAction action, int change) => CountQueued(action.mElement, change);

    private static void CountQueued(KlintUIElement? element, int change)
    {
        if (element is KlintUISystem.KlintUISystemElement systemElement)
        {
            Interlocked.Add(ref systemElement.queuedMainThreadActions, change);
        }
    }

    /// <summary>
    /// Main thread: the batch begun in an earlier step first, then the oldest queued action.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public KlintUISystem.MainThreadAction? DequeueMainThreadAction()
    {
        var unfinished = unfinishedBatch;
        if (unfinished != null)
        {
            unfinishedBatch = null;
            return unfinished;
        }
        return mainThreadQueue.Dequeue();
    }

    /// <summary>Main thread: the batch ran out of budget; it goes on before anything queued after it.</summary>
    public void KeepUnfinishedBatch(KlintUISystem.MainThreadAction batch) => unfinishedBatch = batch;

    /// <summary>
    /// From here to the matching <see cref="EndUnmountBatch"/>, this thread's main-thread unmounts go into one
    /// action; anything else it queues meanwhile first sends the unmounts gathered so far, so the order holds.
    /// </summary>
    public void BeginUnmountBatch()
    {
        if (openUnmountBatchDepth++ == 0)
        {
            openUnmountBatchThread = Environment.CurrentManagedThreadId;
            firstUnmountBatchOfScope = true;
        }
    }

    public void EndUnmountBatch()
    {
        if (--openUnmountBatchDepth == 0)
        {
            FlushUnmountBatch();
            openUnmountBatchThread = 0;
        }
    }

    /// <summary>Queues the main thread's unmount of the element, in the open batch when there is one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void QueueMainThreadUnmount(KlintUIElement element)
    {
        if (openUnmountBatchDepth > 0 && openUnmountBatchThread == Environment.CurrentManagedThreadId)
        {
            var batch = openUnmountBatch ??= AllocateMainThreadAction(KlintUISystem.MainThreadAction.Action.UnmountBatch);
            batch.mElements.Add(element);
            CountQueued(element, 1);
            if (batch.mElements.Count == (firstUnmountBatchOfScope ? FirstUnmountBatchSize : UnmountBatchSize))
            {
                firstUnmountBatchOfScope = false;
                FlushUnmountBatch();
            }
            return;
        }
        var unmount = AllocateMainThreadAction(KlintUISystem.MainThreadAction.Action.Unmount);
        unmount.mElement = element;
        AddToMainThreadQueue(unmount);
    }

    private void FlushUnmountBatchBeforeOtherWork()
    {
        if (openUnmountBatch != null && openUnmountBatchThread == Environment.CurrentManagedThreadId)
        {
            FlushUnmountBatch();
        }
    }

    private void FlushUnmountBatch()
    {
        var batch = openUnmountBatch;
        if (batch == null)
        {
            return;
        }
        openUnmountBatch = null;
        // Each element was counted as it joined the batch.
        mainThreadQueue.Enqueue(batch);
    }

    /// <summary>Main thread: the element's unmount in a batch has run or was dropped.</summary>
    public static void BatchedUnmountDone(KlintUIElement element) => CountQueued(element, -1);

    public void QueueRunnableOnMainThread(KlintUISystem.Runnable runnable)
    {
        var action = AllocateMainThreadAction(KlintUISystem.MainThreadAction.Action.RunOnMainThread);
        action.mRunnable = runnable;
        AddToMainThreadQueue(action);
    }

    public void QueueRunnableOnSystemThread(KlintUISystem.Runnable runnable)
    {
        var action = AllocateSystemAction(KlintUISystem.SystemAction.Action.RunOnSystemThread);
        action.mRunnable = runnable;
        AddToSystemThreadQueue(action, false);
    }

    public void QueueInputEvent(InputEventArgsBase args)
    {
        var action = AllocateSystemAction(KlintUISystem.SystemAction.Action.HandleInputEvent);
        action.mInputEventArgs = args;
        AddToSystemThreadQueue(action, false);
    }

    /// <summary>A props update at the back, remembering the props it replaces.</summary>
    public void QueuePropsUpdate(KlintUIElement element, KlintUIBaseComponent.Props? prevProps, KlintUIBaseComponent.Props? updateProps)
    {
        var action = AllocateSystemAction(KlintUISystem.SystemAction.Action.UpdateProps);
        action.mElement = element;
        action.mPrevProps = prevProps;
        action.mUpdateProps = updateProps;
        AddToSystemThreadQueue(action, false);
    }
}
