namespace Ostrel.Foundation;

public interface ExecutorInterface
{
    void Submit(Action action);

    /// <summary>Runs the future; its callbacks run on this executor.</summary>
    void Submit(IListenableFuture future);

    /// <summary>Runs the future; its callbacks run on <paramref name="callbackExecutor"/>.</summary>
    void Submit(IListenableFuture future, ExecutorInterface callbackExecutor);

    void SubmitForCallback(Runnable runnable);

    /// <summary>Stops accepting work.</summary>
    void ShutDown();
}
