/*
 * Exercises the background pool, the main-thread executor, futures and the native serial executor
 * handle. Work is submitted from the test thread, which the tests rely on being the engine's main
 * thread. Callbacks bound for that thread from elsewhere run only when a frame is stepped, so
 * those tests step the engine, while pool-only tests wait on events with a time limit. Pools made
 * for a single test are shut down when it ends.
 */
using Ostrel.Engine;
using Ostrel.Foundation;

namespace Ostrel.Tests.Foundation;

public class ExecutorTests
{
    /// <summary>
    /// The test framework makes a new instance for each test, so each one starts from a freshly
    /// reset engine.
    /// </summary>
    public ExecutorTests()
    {
        EngineRuntime.Reset(new ManualClock());
    }

    [Fact]
    public void TheBackgroundPoolIsMadeOnceWithSixThreads()
    {
        var seen = new DefaultBackgroundExecutor[2];
        // The two threads may ask for the instance at the same moment. Each writes to its own
        // slot, and the joins make both results visible here.
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() => seen[i] = DefaultBackgroundExecutor.Instance)).ToList();
        threads.ForEach(thread => thread.Start());
        threads.ForEach(thread => thread.Join());
        Assert.Same(seen[0], seen[1]);
        Assert.Same(seen[0], DefaultBackgroundExecutor.Instance);
        Assert.Equal(6, seen[0].ThreadPoolSize);
    }

    [Fact]
    public void WorkRunsOnThePoolAndItsCallbackOnTheMainThreadNextFrame()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        MainThreadExecutor main = MainThreadExecutor.Instance;
        int processThread = 0;
        int callbackThread = 0;
        object? received = null;
        var future = new ListenableFuture(
            () =>
            {
                processThread = Environment.CurrentManagedThreadId;
                return 42;
            },
            result =>
            {
                callbackThread = Environment.CurrentManagedThreadId;
                received = result;
            });

        DefaultBackgroundExecutor.Instance.Submit(future, main);
        // Waiting has to step frames, because the callback is queued for this very thread and
        // would not run if the thread only slept.
        Await.Frames(() => received != null, "the success callback");
        Assert.NotEqual(mainThread, processThread);
        // Zero is the starting value and no managed thread has that id, so this rules out passing
        // the check above without the work having run.
        Assert.NotEqual(0, processThread);
        Assert.Equal(mainThread, callbackThread);
        Assert.Equal(42, received);
    }

    [Fact]
    public void ExceptionsGoToTheExceptionCallbackOnTheCallbackExecutor()
    {
        using var executor = new DisposableExecutor(1);
        Exception? received = null;
        bool succeeded = false;
        executor.Pool.Submit(new ListenableFuture(() => throw new InvalidOperationException("nope"), _ => succeeded = true, e => received = e), MainThreadExecutor.Instance);
        Await.Frames(() => received != null, "the exception callback");
        Assert.Equal("nope", received!.Message);
        Assert.False(succeeded);
    }

    [Fact]
    public void ACancelledFutureOnThePoolOnlyReportsItsCancellation()
    {
        using var executor = new DisposableExecutor(2);
        bool ran = false;
        bool succeeded = false;
        var cancelled = new ManualResetEventSlim();
        var future = new ListenableFuture(() => ran = true, _ => succeeded = true, null, () => cancelled.Set());
        // Cancelling before submission means the pool meets a future that is already cancelled,
        // and must call its cancellation callback instead of its work.
        future.Cancel();
        executor.Pool.Submit(future);
        Assert.True(cancelled.Wait(TimeSpan.FromSeconds(20)));

        // With no cancellation callback there is no signal to wait for, so a later action gives
        // the test something to wait on.
        var quiet = new ListenableFuture(() => ran = true, _ => succeeded = true);
        quiet.Cancel();
        executor.Pool.Submit(quiet);
        var after = new ManualResetEventSlim();
        executor.Pool.Submit(() => after.Set());
        Assert.True(after.Wait(TimeSpan.FromSeconds(20)));
        Assert.False(ran);
        Assert.False(succeeded);
    }

    [Fact]
    public void ACancelledFutureWithoutCancellationCallbackStillRunsOnTheMainThread()
    {
        bool ran = false;
        // Here the main-thread executor differs from the pool: a cancelled future that has no
        // cancellation callback still does its work. It runs inside Submit, as the flag is checked
        // without stepping a frame.
        var future = new ListenableFuture(() => ran = true);
        future.Cancel();
        MainThreadExecutor.Instance.Submit(future);
        Assert.True(ran);

        bool cancelledReported = false;
        bool ranWithCallback = false;
        var withCallback = new ListenableFuture(() => ranWithCallback = true, null, null, () => cancelledReported = true);
        withCallback.Cancel();
        MainThreadExecutor.Instance.Submit(withCallback);
        Assert.False(ranWithCallback);
        Assert.True(cancelledReported);
    }

    [Fact]
    public void SubmitForCallbackRunsAtOnceOnTheMainThreadAndNextFrameFromElsewhere()
    {
        MainThreadExecutor main = MainThreadExecutor.Instance;
        Assert.True(main.IsMainThread());
        bool ranHere = false;
        main.SubmitForCallback(() => ranHere = true);
        Assert.True(ranHere);

        int ranFromThread = 0;
        var thread = new Thread(() => main.SubmitForCallback(() => ranFromThread = Environment.CurrentManagedThreadId));
        thread.Start();
        thread.Join();
        // The other thread has finished, yet its callback has only been queued. The next step runs
        // it on this thread.
        Assert.Equal(0, ranFromThread);
        EngineRuntime.Step();
        Assert.Equal(Environment.CurrentManagedThreadId, ranFromThread);
    }

    [Fact]
    public void AShutDownOrDestroyedMainThreadExecutorDropsWork()
    {
        MainThreadExecutor main = MainThreadExecutor.Instance;
        main.ShutDown();
        bool ran = false;
        var thread = new Thread(() => main.SubmitForCallback(() => ran = true));
        thread.Start();
        thread.Join();
        EngineRuntime.Step();
        // Even a call from the main thread, which would normally run at once, is dropped after
        // shutdown.
        main.SubmitForCallback(() => ran = true);
        Assert.False(ran);

        // Shutting down does not replace the instance. Destroying its node and stepping a frame
        // does, and the new one accepts work again.
        MainThreadExecutor fresh = MainThreadExecutor.Instance;
        Assert.Same(main, fresh);
        EngineRuntime.Destroy(main.Node);
        EngineRuntime.Step();
        Assert.NotSame(main, MainThreadExecutor.Instance);
        MainThreadExecutor.Instance.SubmitForCallback(() => ran = true);
        Assert.True(ran);
    }

    [Fact]
    public void AFailingRunnableIsLoggedAndThePoolKeepsServing()
    {
        using var log = new LogCapture();
        // With a single worker, the last item depends on the pool surviving both failures before
        // it.
        using var executor = new DisposableExecutor(1);
        executor.Pool.SubmitForCallback(() => throw new InvalidOperationException("runnable failed"));
        executor.Pool.Submit(() => throw new ArgumentException("action failed"));
        var served = new ManualResetEventSlim();
        executor.Pool.SubmitForCallback(() => served.Set());
        Assert.True(served.Wait(TimeSpan.FromSeconds(20)));
        // The two ways in log under different tags: an action given to Submit appears as
        // SimpleFuture, a runnable given to SubmitForCallback as BasicExecutor.
        Await.Until(() => log.Texts.Any(text => text.StartsWith("[SimpleFuture] action failed", StringComparison.Ordinal)), "the action's error");
        Assert.Contains(log.Texts, text => text.StartsWith("[BasicExecutor] runnable failed", StringComparison.Ordinal));
    }

    [Fact]
    public void DrainDiscardsQueuedWorkWithoutCallbacksAndThePoolServesAgain()
    {
        using var executor = new DisposableExecutor(1);
        var gate = new ManualResetEventSlim();
        var started = new ManualResetEventSlim();
        // This action occupies the only worker until the gate opens, so the ten submissions below
        // stay queued.
        executor.Pool.Submit(() =>
        {
            started.Set();
            gate.Wait();
        });
        // The blocker must already be running, or the drain could discard it along with the queue.
        Assert.True(started.Wait(TimeSpan.FromSeconds(20)));

        int ran = 0;
        int callbacks = 0;
        for (int i = 0; i < 5; i++)
        {
            executor.Pool.Submit(new ListenableFuture(() => Interlocked.Increment(ref ran), _ => Interlocked.Increment(ref callbacks), _ => Interlocked.Increment(ref callbacks), () => Interlocked.Increment(ref callbacks)));
            executor.Pool.SubmitForCallback(() => Interlocked.Increment(ref ran));
        }
        // Drain waits for running work, so it needs a thread of its own. The gate opens only once
        // draining has begun, otherwise the freed worker could take queued items first.
        var drain = new Thread(executor.Pool.Drain);
        drain.Start();
        Await.Until(() => executor.Pool.IsDraining, "the drain to begin");
        gate.Set();
        Assert.True(drain.Join(TimeSpan.FromSeconds(20)));

        // The single worker reaching this new action shows that the pool serves again before the
        // counters are checked.
        var after = new ManualResetEventSlim();
        executor.Pool.Submit(() => after.Set());
        Assert.True(after.Wait(TimeSpan.FromSeconds(20)));
        Assert.Equal(0, ran);
        Assert.Equal(0, callbacks);
    }

    [Fact]
    public void DrainCalledFromAPoolThreadDoesNotWaitForItself()
    {
        using var executor = new DisposableExecutor(2);
        var drained = new ManualResetEventSlim();
        // If Drain waited for every worker, this one would wait for itself and the event would
        // never be set.
        executor.Pool.Submit(() =>
        {
            executor.Pool.Drain();
            drained.Set();
        });
        Assert.True(drained.Wait(TimeSpan.FromSeconds(20)));
    }

    [Fact]
    public void SubmissionsAfterShutDownAreIgnored()
    {
        var pool = new BasicExecutor(1);
        pool.ShutDown();
        bool ran = false;
        pool.Submit(() => ran = true);
        pool.SubmitForCallback(() => ran = true);
        // Draining a pool that has been shut down must return rather than hang.
        pool.Drain();
        Assert.False(ran);
        Assert.True(pool.HasShutDown);
    }

    [Fact]
    public void SerialExecutorHandlesAreValidUntilReleased()
    {
        var serial = new SimpleSerialExecutor();
        nint handle = serial.Handle;
        Assert.NotEqual(0, handle);
        Assert.True(Ostrel.Platform.Native.ZelqAsyncExecutor.IsLive(handle));
        serial.Shutdown();
        Assert.False(Ostrel.Platform.Native.ZelqAsyncExecutor.IsLive(handle));
        serial.Dispose();
        Assert.False(serial.IsValid);
        // Posting to a dead handle must report false.
        Assert.False(Ostrel.Platform.Native.ZelqAsyncExecutor.post_to_simple_serial_executor(handle, () => { }));
    }

    /// <summary>
    /// Wrapping the pool lets a using declaration shut it down even when an assertion fails.
    /// </summary>
    private sealed class DisposableExecutor(int threads) : IDisposable
    {
        public BasicExecutor Pool { get; } = new(threads);

        public void Dispose() => Pool.ShutDown();
    }
}
