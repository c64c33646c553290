namespace Ostrel.Foundation;

/// <summary>
/// The deque's ends and status. Never changed while it is a deque's current anchor: a new anchor is
/// swapped in instead.
/// </summary>
public sealed class Anchor<T> : IPooledObject, IReclaimable
{
    internal Node<T>? _left;
    internal Node<T>? _right;
    internal DequeStatus _status;
    private IPooledObject? _next;

    public Anchor()
    {
    }

    public Anchor(Node<T>? left, Node<T>? right, DequeStatus status)
    {
        _left = left;
        _right = right;
        _status = status;
    }

    public void Set(Node<T>? left, Node<T>? right, DequeStatus status)
    {
        _left = left;
        _right = right;
        _status = status;
    }

    public void Reset() => Set(null, null, DequeStatus.Stable);

    public IPooledObject? Next
    {
        get => _next;
        set => _next = value;
    }

    public void Validate()
    {
    }

    void IReclaimable.Reclaim()
    {
        Reset();
        PooledAnchorAllocator<T>.ReturnToPool(this);
    }
}
