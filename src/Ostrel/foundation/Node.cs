/*
 * Carries one deque value between two neighbours and is reused through a pool. A retired node is
 * cleared in Reclaim and only then handed to PooledNodeAllocator, whose Allocate gives it its next
 * value through Set.
 */
namespace Ostrel.Foundation;

/// <summary>A node of the concurrent deque; <c>_right</c> doubles as its pool link.</summary>
public sealed class Node<T> : IPooledObject, IReclaimable
{
    internal Node<T>? _left;
    internal Node<T>? _right;
    internal T _value;

    public Node() : this(default!)
    {
    }

    public Node(T value)
    {
        _value = value;
    }

    public void Set(T value) => _value = value;

    public void Reset()
    {
        Volatile.Write(ref _left, null);
        Volatile.Write(ref _right, null);
        // Drops the value so that a node waiting in the pool does not keep it alive.
        _value = default!;
    }

    public IPooledObject? Next
    {
        get => Volatile.Read(ref _right);
        set => Volatile.Write(ref _right, (Node<T>?)value);
    }

    void IReclaimable.Reclaim()
    {
        Reset();
        PooledNodeAllocator<T>.ReturnToPool(this);
    }
}
