namespace Ostrel.Foundation;

/// <summary>Nodes from one process-wide pool; popped nodes return through <see cref="EpochReclaimer"/>.</summary>
public readonly struct PooledNodeAllocator<T> : INodeAllocator<T>
{
    private static readonly ObjectPool<Node<T>> _pool = new();

    public Node<T> Allocate(T value)
    {
        if (_pool.TryPop(out Node<T>? node))
        {
            node.Set(value);
            return node;
        }
        return new Node<T>(value);
    }

    public void Free(Node<T> node) => EpochReclaimer.Retire(node);

    public bool Recycles => true;

    internal static void ReturnToPool(Node<T> node) => _pool.Push(node);
}
