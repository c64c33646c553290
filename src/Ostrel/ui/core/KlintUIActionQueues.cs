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
    public bool IsMainThreadQueueEmpty => mainThreadQueue.IsEmpty();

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

    public void AddToMainThreadQueue(KlintUISystem.MainThreadAction action)
    {
        CountQueued(action, 1);
        mainThreadQueue.Enqueue(action);
    }

    public void AddToMainThreadQueue(List<KlintUISystem.MainThreadAction> actionList)
    {
        foreach (var action in actionList)
        {
            CountQueued(action, 1);
            mainThreadQueue.Enqueue(action);
        }
    }

    /// <summary>Main thread: the action has run or was dropped; call before freeing it.</summary>
    public void MainThreadActionDone(KlintUISystem.MainThreadAction action) => CountQueued(action, -1);

    private static void CountQueued(KlintUISystem.MainThreadAction action, int change)
    {
        if (action.mElement is KlintUISystem.KlintUISystemElement element)
        {
            Interlocked.Add(ref element.queuedMainThreadActions, change);
        }
    }

    public KlintUISystem.MainThreadAction? DequeueMainThreadAction() => mainThreadQueue.Dequeue();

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
