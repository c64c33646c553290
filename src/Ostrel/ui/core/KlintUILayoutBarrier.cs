namespace Ostrel.UI.Core;

/// <summary>
/// Lets the system thread wait until the main thread has performed every main-thread action queued before a layout:
/// a wake-up record goes through the main thread's queue, and the layout action stays at the front of the deque until
/// the signal it sets arrives.
/// </summary>
internal sealed class KlintUILayoutBarrier
{
    private readonly KlintUIActionQueues queues;
    private readonly AutoResetEvent systemThreadWaitEvent = new(false);

    public KlintUILayoutBarrier(KlintUIActionQueues queues)
    {
        this.queues = queues;
    }

    /// <summary>Set when the barrier pushed its action back because the main thread has not reached its wake-up yet.</summary>
    public bool ClosedInLastPass { get; set; }

    public void AddSystemThreadWakeUpEvent() =>
        queues.AddToMainThreadQueue(queues.AllocateMainThreadAction(KlintUISystem.MainThreadAction.Action.SystemThreadSetEvent));

    /// <summary>Main thread: opens the barrier and wakes the system thread.</summary>
    public void WakeUpSystemThread()
    {
        systemThreadWaitEvent.Set();
        queues.systemThreadEvent.Set();
    }

    /// <summary>True when the barrier is open; otherwise the action is back at the front of the deque.</summary>
    public bool HandleSystemWaitEvent(KlintUISystem.SystemAction action)
    {
        if (systemThreadWaitEvent.WaitOne(0))
        {
            return true;
        }
        queues.AddToSystemThreadQueue(action, true);
        queues.systemThreadEvent.Reset();
        ClosedInLastPass = true;
        return false;
    }
}
