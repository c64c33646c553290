namespace Ostrel.Foundation;

/// <summary>The concurrent deque over the pooled allocators: no allocation in steady state.</summary>
public sealed class PooledConcurrentDeque<T> : ConcurrentDeque<T, PooledAnchorAllocator<T>, PooledNodeAllocator<T>>
{
    public PooledConcurrentDeque()
    {
    }

    public PooledConcurrentDeque(IEnumerable<T> collection) : base(collection)
    {
    }
}
