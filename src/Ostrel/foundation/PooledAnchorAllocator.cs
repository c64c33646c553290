namespace Ostrel.Foundation;

/// <summary>
/// Anchors from one process-wide pool. Unpublished anchors go back at once; displaced ones through
/// <see cref="EpochReclaimer"/>, once no thread can still be reading them.
/// </summary>
public readonly struct PooledAnchorAllocator<T> : IAnchorAllocator<T>
{
    private static readonly ObjectPool<Anchor<T>> _pool = new();

    public Anchor<T> Allocate() => _pool.TryPop(out Anchor<T>? anchor) ? anchor : new Anchor<T>();

    public Anchor<T> Allocate(Node<T>? left, Node<T>? right, DequeStatus status)
    {
        if (_pool.TryPop(out Anchor<T>? anchor))
        {
            anchor.Set(left, right, status);
            return anchor;
        }
        return new Anchor<T>(left, right, status);
    }

    public void Free(Anchor<T> anchor)
    {
        anchor.Reset();
        _pool.Push(anchor);
    }

    public void Retire(Anchor<T> anchor) => EpochReclaimer.Retire(anchor);

    public bool Recycles => true;

    internal static void ReturnToPool(Anchor<T> anchor) => _pool.Push(anchor);
}
