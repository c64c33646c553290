namespace Ostrel.Foundation;

public interface INodeAllocator<T>
{
    Node<T> Allocate(T value);

    /// <summary>Takes back a popped node; other threads may still be reading it.</summary>
    void Free(Node<T> node);

    bool Recycles { get; }
}
