/*
 * Serves nodes from the calling thread's cache first, then from the shared pool, and constructs
 * one only when both are empty. Free passes a node to EpochReclaimer; its Reclaim method later
 * resets it and brings it back through ReturnToPool.
 */
using System.Diagnostics.CodeAnalysis;

namespace Ostrel.Foundation;

/// <summary>Nodes from one process-wide pool; popped nodes return through <see cref="EpochReclaimer"/>.</summary>
public readonly struct PooledNodeAllocator<T> : INodeAllocator<T>
{
    private static readonly ObjectPool<Node<T>> _pool = new();

    /// <summary>
    /// Null on each thread until that thread's first ReturnToPool, so TryTake has to check it.
    /// </summary>
    [ThreadStatic]
    private static ThreadLocalPoolCache<Node<T>>? _local;

    public Node<T> Allocate(T value)
    {
        if (TryTake(out Node<T>? node))
        {
            node.Set(value);
            return node;
        }
        return new Node<T>(value);
    }

    public void Free(Node<T> node) => EpochReclaimer.Retire(node);

    public bool Recycles => true;

    internal static void ReturnToPool(Node<T> node) => (_local ??= new()).Put(node, _pool);

    private static bool TryTake([NotNullWhen(true)] out Node<T>? node) =>
        (_local != null && _local.TryTake(out node)) || _pool.TryPop(out node);
}
