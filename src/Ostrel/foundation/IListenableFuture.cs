namespace Ostrel.Foundation;

/// <summary>Work with the callbacks for its outcome; the submission names the executor the callbacks run on.</summary>
public interface IListenableFuture
{
    Func<object?> process { get; }

    OnSuccessCallback? onSuccessCallback { get; }

    OnExceptionCallback? onExceptionCallback { get; }

    OnCancellationCallback? onCancellationCallback { get; }

    bool IsCancelled();
}
