namespace Ostrel.Foundation;

/// <summary>A future around one action: no result, no success callback, its exception logged under "SimpleFuture".</summary>
public sealed class SimpleFuture : IListenableFuture
{
    private static readonly OnExceptionCallback LogException = static exception => Lumberjack.E("SimpleFuture", exception);

    public SimpleFuture(Action action)
    {
        process = () =>
        {
            action();
            return null;
        };
    }

    public Func<object?> process { get; }

    public OnSuccessCallback? onSuccessCallback => null;

    public OnExceptionCallback? onExceptionCallback => LogException;

    public OnCancellationCallback? onCancellationCallback => null;

    public bool IsCancelled() => false;
}
