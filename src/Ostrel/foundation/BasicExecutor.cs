namespace Ostrel.Foundation;

/// <summary>
/// A pool of threads serving two lock-free queues: runnables queued for callback, which go first, and
/// tasks wrapping futures. One permit of the work semaphore is released per submission and a thread takes
/// at most one item per permit; the takes are serialised, the work runs concurrently.
/// .NET cannot abort a thread: <see cref="ShutDown"/> lets each pool thread finish what it is running
/// and end at the top of its loop.
/// </summary>
public class BasicExecutor : ExecutorInterface
{
    public const int DEFAULT_THREAD_POOL_SIZE = 1;
    public const int DEFAULT_SEMAPHORE_SIZE = 100000;

    // Bounds each wait for work so that a shut-down thread notices soon even without a permit.
    private const int PermitWaitMilliseconds = 250;

    [ThreadStatic]
    private static BasicExecutor? executorOfCurrentThread;

    private readonly int threadPoolSize;
    private readonly MWSRLockFreeQueue<Runnable> callbackQueue = new();
    private readonly MWSRLockFreeQueue<FutureTask> taskQueue = new();
    private readonly Thread[] threadPool;
    private readonly SemaphoreSlim semaphore;
    private SemaphoreSlim? standBySemaphore;
    private ManualResetEventSlim? standByEvent;
    private volatile bool hasShutDown;
    private volatile bool standBy;
    private readonly object takeLock = new();
    private readonly object drainLock = new();

    public BasicExecutor(int threadPoolSize = DEFAULT_THREAD_POOL_SIZE) : this(threadPoolSize, "BasicExecutor")
    {
    }

    protected BasicExecutor(int threadPoolSize, string threadName)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(threadPoolSize, 1);
        this.threadPoolSize = threadPoolSize;
        semaphore = new SemaphoreSlim(threadPoolSize, DEFAULT_SEMAPHORE_SIZE);
        threadPool = new Thread[threadPoolSize];
        for (int i = 0; i < threadPoolSize; i++)
        {
            threadPool[i] = new Thread(ThreadLoop) { IsBackground = true, Name = threadName + "-" + i };
        }
        foreach (Thread thread in threadPool)
        {
            thread.Start();
        }
    }

    public int ThreadPoolSize => threadPoolSize;

    public bool HasShutDown => hasShutDown;

    /// <summary>Whether a drain is parking the pool threads right now.</summary>
    public bool IsDraining => standBy;

    /// <summary>Whether the calling thread is one of this executor's pool threads.</summary>
    public bool IsPoolThread => executorOfCurrentThread == this;

    public void Submit(Action action) => Submit(new SimpleFuture(action), this);

    public void Submit(IListenableFuture future) => Submit(future, this);

    public void Submit(IListenableFuture future, ExecutorInterface callbackExecutor)
    {
        ArgumentNullException.ThrowIfNull(future);
        ArgumentNullException.ThrowIfNull(callbackExecutor);
        if (hasShutDown)
        {
            return;
        }
        taskQueue.Enqueue(new FutureTask(future, callbackExecutor));
        ReleasePermit();
    }

    public void SubmitForCallback(Runnable runnable)
    {
        ArgumentNullException.ThrowIfNull(runnable);
        if (hasShutDown)
        {
            return;
        }
        callbackQueue.Enqueue(runnable);
        ReleasePermit();
    }

    public void ShutDown()
    {
        hasShutDown = true;
        try
        {
            semaphore.Release(threadPoolSize);
        }
        catch (SemaphoreFullException)
        {
            // Threads have permits enough to wake up and notice.
        }
        standByEvent?.Set();
    }

    /// <summary>
    /// Throws away every queued runnable and task, without calling any callback, while the pool threads are
    /// parked; each first finishes what it is running. Called on a pool thread, that thread counts as parked.
    /// </summary>
    public void Drain()
    {
        lock (drainLock)
        {
            if (hasShutDown)
            {
                DiscardQueued();
                return;
            }
            int threadsToPark = IsPoolThread ? threadPoolSize - 1 : threadPoolSize;
            var parked = new SemaphoreSlim(0, threadPoolSize);
            var resume = new ManualResetEventSlim(false);
            standBySemaphore = parked;
            standByEvent = resume;
            standBy = true;
            for (int i = 0; i < threadsToPark; i++)
            {
                ReleasePermit();
                parked.Wait();
            }
            DiscardQueued();
            standBy = false;
            resume.Set();
            parked.Dispose();
        }
    }

    public void Reset() => Drain();

    private void DiscardQueued()
    {
        lock (takeLock)
        {
            while (!callbackQueue.IsEmpty())
            {
                callbackQueue.Dequeue();
            }
            while (!taskQueue.IsEmpty())
            {
                taskQueue.Dequeue();
            }
        }
    }

    private void ReleasePermit()
    {
        int backOff = 0;
        while (true)
        {
            try
            {
                semaphore.Release();
                return;
            }
            catch (SemaphoreFullException)
            {
                // As many permits as the semaphore holds are outstanding: wait for the pool to catch up.
                backOff = SpinWait.Wait(backOff);
            }
        }
    }

    private void ThreadLoop()
    {
        executorOfCurrentThread = this;
        while (!hasShutDown)
        {
            if (standBy)
            {
                SemaphoreSlim? parked = standBySemaphore;
                ManualResetEventSlim? resume = standByEvent;
                parked?.Release();
                resume?.Wait();
                continue;
            }
            if (!semaphore.Wait(PermitWaitMilliseconds) || hasShutDown || standBy)
            {
                continue;
            }

            Runnable? runnable;
            FutureTask? task = null;
            lock (takeLock)
            {
                runnable = callbackQueue.Dequeue();
                if (runnable == null)
                {
                    task = taskQueue.Dequeue();
                }
            }
            if (runnable != null)
            {
                try
                {
                    runnable();
                }
                catch (Exception exception)
                {
                    Lumberjack.E("BasicExecutor", exception);
                }
            }
            else if (task != null)
            {
                RunTask(task);
            }
        }
    }

    private static void RunTask(FutureTask task)
    {
        IListenableFuture future = task.future;
        ExecutorInterface callbackExecutor = task.callbackExecutor;
        if (future.IsCancelled())
        {
            OnCancellationCallback? onCancellation = future.onCancellationCallback;
            if (onCancellation != null)
            {
                callbackExecutor.SubmitForCallback(() => onCancellation());
            }
            return;
        }
        try
        {
            object? result = future.process();
            OnSuccessCallback? onSuccess = future.onSuccessCallback;
            if (onSuccess != null)
            {
                callbackExecutor.SubmitForCallback(() => onSuccess(result));
            }
        }
        catch (Exception exception)
        {
            OnExceptionCallback? onException = future.onExceptionCallback;
            if (onException != null)
            {
                callbackExecutor.SubmitForCallback(() => onException(exception));
            }
        }
    }

    public sealed class FutureTask(IListenableFuture future, ExecutorInterface callbackExecutor)
    {
        public readonly IListenableFuture future = future;
        public readonly ExecutorInterface callbackExecutor = callbackExecutor;
    }
}
