namespace Ostrel.Foundation;

/// <summary>The concurrent deque over the default allocators.</summary>
public sealed class DefaultConcurrentDeque<T> : ConcurrentDeque<T, DefaultAnchorAllocator<T>, DefaultNodeAllocator<T>>
{
    public DefaultConcurrentDeque()
    {
    }

    public DefaultConcurrentDeque(IEnumerable<T> collection) : base(collection)
    {
    }
}
