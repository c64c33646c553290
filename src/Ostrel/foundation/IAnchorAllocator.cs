namespace Ostrel.Foundation;

public interface IAnchorAllocator<T>
{
    Anchor<T> Allocate();

    Anchor<T> Allocate(Node<T>? left, Node<T>? right, DequeStatus status);

    /// <summary>Takes back an anchor that was never published.</summary>
    void Free(Anchor<T> anchor);

    /// <summary>Takes back an anchor that a successful swap displaced; other threads may still be reading it.</summary>
    void Retire(Anchor<T> anchor);

    /// <summary>Whether retired objects are recycled, so that deque operations must announce themselves to the reclaimer.</summary>
    bool Recycles { get; }
}
