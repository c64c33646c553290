/*
 * Exercises the two action queues of KlintUISystem: the one for the system thread, and the one the
 * main thread works off within a time budget per frame. Some tests call the drain and dispatch
 * methods themselves on harness.System, which fixes the order of work; others call StartUI, step
 * frames and wait for the system thread with WaitUntil. Counters and flags that both threads touch
 * in the latter go through Interlocked or Volatile. Where time matters, a ScriptedBudgetTimer
 * replaces perfTimer, so the budget is spent only as far as the test says.
 */
using Ostrel.Tests.UI.Core;
using Ostrel.UI.Components;
using Ostrel.UI.Core;
using SystemAction = Ostrel.UI.Core.KlintUISystem.SystemAction;

namespace Ostrel.Tests.UI.Core;

public class KlintUISystemQueueTests
{
    /// <summary>
    /// The name is recorded before extra runs, so anything that extra queues is recorded after it.
    /// The action is only allocated here; the caller picks the end of the queue.
    /// </summary>
    private static SystemAction Runnable(KlintUISystem system, List<string> order, string name, Action? extra = null)
    {
        var action = system.AllocateSystemAction(SystemAction.Action.RunOnSystemThread);
        action.mRunnable = () =>
        {
            order.Add(name);
            extra?.Invoke();
        };
        return action;
    }

    [Fact]
    public void FrontBackAndListPushesRunInTheirOrder()
    {
        using var harness = new UITestHarness();
        var system = harness.System;
        var order = new List<string>();

        // back1 pushes to the front while the queue is being drained, so pushedFront has to run
        // before back2, which was already waiting.
        system.AddToSystemThreadQueue(Runnable(system, order, "back1",
            () => system.AddToSystemThreadQueue(Runnable(system, order, "pushedFront"), true)), false);
        system.AddToSystemThreadQueue(Runnable(system, order, "back2"), false);
        system.AddToSystemThreadQueue(Runnable(system, order, "front"), true);
        // A list pushed to the front keeps its own order: with front, back1, back2 queued, the
        // queue becomes list1, list2, list3, front, back1, back2.
        system.AddToSystemThreadQueue(new List<SystemAction>
        {
            Runnable(system, order, "list1"), Runnable(system, order, "list2"), Runnable(system, order, "list3"),
        }, true);
        // A list pushed to the back comes out reversed: tail1, tail2 run as tail2, tail1. Code
        // that needs list order cannot count on it at this end.
        system.AddToSystemThreadQueue(new List<SystemAction> { Runnable(system, order, "tail1"), Runnable(system, order, "tail2") }, false);

        system.DrainSystemActionsQueue();

        Assert.Equal(new[] { "list1", "list2", "list3", "front", "back1", "pushedFront", "back2", "tail2", "tail1" }, order);
    }

    [Fact]
    public void MainThreadActionsStopAtTheBudgetAndCarryOverToTheNextFrame()
    {
        using var harness = new UITestHarness();
        var system = harness.StartUI();
        var timer = new ScriptedBudgetTimer();
        system.perfTimer = timer;
        var ran = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            // The closure needs its own copy; capturing i would make each action add 5, the value
            // the loop ends with.
            int index = i;
            KlintUISystem.RunOnMainThread(() =>
            {
                ran.Add(index);
                timer.Advance(2);
            });
        }

        harness.Step();
        // 2, 4 and 6 ms after the three actions: the check after the third finds 6 whole milliseconds.
        Assert.Equal(new[] { 0, 1, 2 }, ran);

        // The budget starts afresh with the frame. The two leftovers take 2 ms each and end at 4
        // ms, so both fit.
        harness.Step();
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, ran);
    }

    /// <summary>
    /// Pins the limit from both sides: with 5 ms gone before the first action nothing runs, with 4
    /// ms it does. The budget is therefore checked before an action as well as after one.
    /// </summary>
    [Fact]
    public void ABudgetSpentBeforeTheFirstActionRunsNoneButStillAsksForTheFrameBatch()
    {
        using var harness = new UITestHarness();
        var system = harness.StartUI();
        system.perfTimer = new ScriptedBudgetTimer { ElapsedAfterReset = 5 };
        int batches = 0;
        system.frameBatchExtraStep = () => Interlocked.Increment(ref batches);
        bool ran = false;
        KlintUISystem.RunOnMainThread(() => ran = true);

        harness.Step();
        // Waiting for the batch first gives the next check its weight: the frame has reached the
        // batch although its main-thread action was held back.
        UITestHarness.WaitUntil(() => Volatile.Read(ref batches) > 0);
        Assert.False(ran);

        // The action refused above is still queued, so it runs in the next frame that starts with
        // only 4 ms used.
        system.perfTimer = new ScriptedBudgetTimer { ElapsedAfterReset = 4 };
        harness.Step();
        Assert.True(ran);
    }

    [Fact]
    public void FailuresAreLoggedAndBothQueuesAndTheFrameBatchGoOn()
    {
        using var harness = new UITestHarness();
        var system = harness.StartUI();
        // Logging an exception the first time can take longer than the frame budget.
        system.perfTimer = new ScriptedBudgetTimer();
        bool mainRan = false;
        // The throwing action is queued first, so mainRan turns true only if the main queue goes
        // on past the exception.
        KlintUISystem.RunOnMainThread(() => throw new InvalidOperationException("main boom"));
        KlintUISystem.RunOnMainThread(() => mainRan = true);
        harness.Step();
        Assert.True(mainRan);
        Assert.True(harness.Log.Contains("main boom"));

        int failures = 0;
        system.frameBatchExtraStep = () =>
        {
            // Throws on the first call only. A count of 2 or more then proves that a later batch
            // ran after the failed one.
            if (Interlocked.Increment(ref failures) == 1)
            {
                throw new InvalidOperationException("batch boom");
            }
        };
        harness.Step();
        UITestHarness.WaitUntil(() => Volatile.Read(ref failures) >= 1);

        bool systemRan = false;
        KlintUISystem.RunOnSystemThread(() => throw new InvalidOperationException("system boom"));
        KlintUISystem.RunOnSystemThread(() => Volatile.Write(ref systemRan, true));
        UITestHarness.WaitUntil(() => Volatile.Read(ref systemRan));
        // Steps once more so that a batch is also asked for after the failure in the system queue.
        harness.Step();
        UITestHarness.WaitUntil(() => Volatile.Read(ref failures) >= 2);

        Assert.True(harness.Log.Contains("system boom"));
        Assert.True(harness.Log.Contains("batch boom"));
        Assert.True(system.IsSystemThreadRunning);
    }

    [Fact]
    public void ActionsOfAnInvalidElementAreDropped()
    {
        using var harness = new UITestHarness();
        var system = harness.StartUI();
        var element = KlintUISystem.CreateElement<KlintUICompositeComponent>("gone", new KlintUIBaseComponent.Props());
        // Set by hand before anything is queued, which puts the element in the state it would have
        // if it were unmounted while its actions were still waiting.
        element.state = KlintUISystem.KlintUISystemElement.State.INVALID;

        var mount = system.AllocateMainThreadAction(KlintUISystem.MainThreadAction.Action.Mount);
        mount.mElement = element;
        system.AddToMainThreadQueue(mount);
        var render = system.AllocateSystemAction(SystemAction.Action.ElementNeedsRender);
        render.mElement = element;
        system.AddToSystemThreadQueue(render, false);
        // A dropped action leaves no trace to wait for, so a marker queued after the render action
        // serves as the signal.
        bool after = false;
        KlintUISystem.RunOnSystemThread(() => Volatile.Write(ref after, true));

        harness.Step();
        UITestHarness.WaitUntil(() => Volatile.Read(ref after));
        // No component means the mount was skipped, and the unchanged state shows that neither
        // action revived the element. The log check adds that dropping is silent.
        Assert.Null(element.component);
        Assert.Equal(KlintUISystem.KlintUISystemElement.State.INVALID, element.state);
        Assert.DoesNotContain(harness.Log.Lines, line => line.Contains("[KlintUI]"));
    }

    /// <summary>
    /// The test plays both threads by calling their dispatch methods in turn, so the moment the
    /// barrier opens is fixed.
    /// </summary>
    [Fact]
    public void TheLayoutBarrierHoldsLaterActionsUntilTheMainThreadReachesItsWakeUp()
    {
        using var harness = new UITestHarness();
        var system = harness.System;
        var order = new List<string>();
        int batches = 0;
        system.frameBatchExtraStep = () => batches++;
        system.AddToSystemThreadQueue(new List<SystemAction>
        {
            system.AllocateSystemAction(SystemAction.Action.AddSystemThreadWakeUpEvent),
            system.AllocateSystemAction(SystemAction.Action.SystemThreadWaitEventAndCalculateLayout),
            Runnable(system, order, "after layout"),
        }, true);
        // Queued before the first system pass, so it sits in the main queue ahead of the wake-up
        // that the first list action adds there.
        KlintUISystem.RunOnMainThread(() => order.Add("main before wake-up"));

        // Each pass marks a new frame. The count of 5 batches shows that the waiting barrier holds
        // back queued actions but not the per-frame batch.
        for (int pass = 0; pass < 5; pass++)
        {
            system.SetFrameUpdate();
            system.DispatchSystemThreadActions();
        }
        Assert.Empty(order);
        Assert.Equal(5, batches);

        // Working off the main queue reaches the wake-up and opens the barrier. "after layout" is
        // a system action, so it still needs the system passes that follow.
        system.DispatchMainThreadActions();
        Assert.Equal(new[] { "main before wake-up" }, order);
        system.DispatchSystemThreadActions();
        system.DispatchSystemThreadActions();
        Assert.Equal(new[] { "main before wake-up", "after layout" }, order);
    }

    [Fact]
    public void InitRunsQueuedWorkOnTheMainThreadAndStartsOneSystemThread()
    {
        using var harness = new UITestHarness();
        var system = harness.System;
        // Keeps the thread that ran the queued system work. Comparing it with the current thread
        // shows that the work ran on the test's own thread and not on the one Init starts.
        Thread? systemSide = null;
        bool mainSide = false;
        KlintUISystem.RunOnSystemThread(() => systemSide = Thread.CurrentThread);
        KlintUISystem.RunOnMainThread(() => mainSide = true);

        harness.StepUntil(() => harness.Pool.IsPreallocated);
        system.StopSystemThread();
        system.Init();

        Assert.True(mainSide);
        Assert.Same(Thread.CurrentThread, systemSide);
        Assert.True(system.IsSystemThreadRunning);

        // A start while the thread is running must not add another, so one stop is enough to leave
        // nothing running. The last stop finds no running thread and must simply return.
        system.StartSystemThread();
        system.StopSystemThread();
        Assert.False(system.IsSystemThreadRunning);
        system.StopSystemThread();
    }
}
