/*
 * Hands work from other threads to the engine main thread and reports the outcome through the
 * future's callbacks. Submit wraps the future's process in a fresh delegate, registers the future
 * and its callback executor under it, and passes it to RunOnMainThread; work from other threads
 * waits in the queue until Update drains it. RunRunnable takes the registration out and sends the
 * result, exception or cancellation to the callback executor.
 */
using System.Collections.Concurrent;

namespace Ostrel.Foundation;

/// <summary>
/// Runs work on the engine main thread: at once when called there, otherwise during the next frame.
/// </summary>
public sealed class MainThreadExecutor : Singleton<MainThreadExecutor>, ExecutorInterface
{
    public delegate object? RunnableInternal();

    /// <summary>
    /// Whichever thread constructs the instance counts as the main thread.
    /// </summary>
    private readonly Thread mainThread = Thread.CurrentThread;
    private readonly MWSRLockFreeQueue<RunnableInternal> runnables = new();
    private readonly ConcurrentDictionary<RunnableInternal, CallbackHolder> registeredCallbacks =
        new(Environment.ProcessorCount, 31, ReferenceEqualityComparer.Instance);
    private volatile bool shutdown;

    public void Submit(Action action) => Submit(new SimpleFuture(action), this);

    public void Submit(IListenableFuture future) => Submit(future, this);

    public void Submit(IListenableFuture future, ExecutorInterface callbackExecutor)
    {
        ArgumentNullException.ThrowIfNull(future);
        ArgumentNullException.ThrowIfNull(callbackExecutor);
        Func<object?> process = future.process;
        RunnableInternal runnable = () => process();
        // Registered before the hand-over, because the work may run at once or be dequeued by
        // Update before this method returns; a later entry would miss its callbacks.
        registeredCallbacks[runnable] = new CallbackHolder(future, callbackExecutor);
        RunOnMainThread(runnable);
    }

    public void SubmitForCallback(Runnable runnable)
    {
        ArgumentNullException.ThrowIfNull(runnable);
        RunOnMainThread(() =>
        {
            runnable();
            return null;
        });
    }

    public void ShutDown() => shutdown = true;

    public bool IsMainThread() => Thread.CurrentThread == mainThread;

    protected override void Update()
    {
        if (shutdown)
        {
            return;
        }
        RunnableInternal? runnable;
        // A null item means the queue is empty. An exception without a callback leaves the loop,
        // and the remaining work stays queued.
        while ((runnable = runnables.Dequeue()) != null)
        {
            RunRunnable(runnable);
        }
    }

    protected override void OnSingletonDestroy() => shutdown = true;

    private void RunOnMainThread(RunnableInternal runnable)
    {
        if (shutdown)
        {
            // Work refused after shutdown gets no callback, and its registration must go or it
            // would stay in the dictionary.
            registeredCallbacks.TryRemove(runnable, out _);
            return;
        }
        if (IsMainThread())
        {
            RunRunnable(runnable);
        }
        else
        {
            runnables.Enqueue(runnable);
        }
    }

    private void RunRunnable(RunnableInternal runnable)
    {
        registeredCallbacks.TryRemove(runnable, out CallbackHolder? holder);
        if (holder != null && holder.future.IsCancelled() && holder.future.onCancellationCallback is { } onCancellation)
        {
            holder.executor.SubmitForCallback(() => onCancellation());
            return;
        }
        try
        {
            object? result = runnable();
            if (holder?.future.onSuccessCallback is { } onSuccess)
            {
                // When the callback executor is this one, the callback runs right here inside the
                // try, so an exception it throws also reaches the future's exception callback, if
                // there is one.
                holder.executor.SubmitForCallback(() => onSuccess(result));
            }
        }
        catch (Exception exception) when (holder?.future.onExceptionCallback != null)
        {
            OnExceptionCallback onException = holder.future.onExceptionCallback!;
            holder.executor.SubmitForCallback(() => onException(exception));
        }
    }

    public sealed class CallbackHolder(IListenableFuture future, ExecutorInterface executor)
    {
        public readonly IListenableFuture future = future;
        public readonly ExecutorInterface executor = executor;
    }
}
