using System.Diagnostics.CodeAnalysis;

namespace Ostrel.Foundation;

/// <summary>
/// Anchors from one process-wide pool. Unpublished anchors go back at once; displaced ones through
/// <see cref="EpochReclaimer"/>, once no thread can still be reading them.
/// </summary>
public readonly struct PooledAnchorAllocator<T> : IAnchorAllocator<T>
{
    private static readonly ObjectPool<Anchor<T>> _pool = new();

    [ThreadStatic]
    private static ThreadLocalPoolCache<Anchor<T>>? _local;

    public Anchor<T> Allocate() => TryTake(out Anchor<T>? anchor) ? anchor : new Anchor<T>();

    public Anchor<T> Allocate(Node<T>? left, Node<T>? right, DequeStatus status)
    {
        if (TryTake(out Anchor<T>? anchor))
        {
            anchor.Set(left, right, status);
            return anchor;
        }
        return new Anchor<T>(left, right, status);
    }

    public void Free(Anchor<T> anchor)
    {
        anchor.Reset();
        ReturnToPool(anchor);
    }

    public void Retire(Anchor<T> anchor) => EpochReclaimer.Retire(anchor);

    public bool Recycles => true;

    internal static void ReturnToPool(Anchor<T> anchor) => (_local ??= new()).Put(anchor, _pool);

    private static bool TryTake([NotNullWhen(true)] out Anchor<T>? anchor) =>
        (_local != null && _local.TryTake(out anchor)) || _pool.TryPop(out anchor);
}
