/*
 * Carries an operation and its outcome callbacks to an executor; the class itself only stores
 * them, along with a one-way cancelled flag.
 */
namespace Ostrel.Foundation;

public class ListenableFuture : IListenableFuture
{
    /// <summary>
    /// Volatile so that a Cancel on one thread is seen by another thread polling IsCancelled
    /// without a lock.
    /// </summary>
    private volatile bool isCancelled;

    public ListenableFuture(Func<object?> operation, OnSuccessCallback? successCallback = null, OnExceptionCallback? exceptionCallback = null, OnCancellationCallback? cancellationCallback = null)
    {
        process = operation;
        onSuccessCallback = successCallback;
        onExceptionCallback = exceptionCallback;
        onCancellationCallback = cancellationCallback;
    }

    public Func<object?> process { get; set; }

    public OnSuccessCallback? onSuccessCallback { get; set; }

    public OnExceptionCallback? onExceptionCallback { get; set; }

    public OnCancellationCallback? onCancellationCallback { get; set; }

    /// <summary>Marks the future cancelled; any thread may call it.</summary>
    public void Cancel() => isCancelled = true;

    public bool IsCancelled() => isCancelled;
}
