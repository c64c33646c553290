namespace Ostrel.Foundation;

/// <summary>Always a new node; the garbage collector takes them back.</summary>
public readonly struct DefaultNodeAllocator<T> : INodeAllocator<T>
{
    public Node<T> Allocate(T value) => new(value);

    public void Free(Node<T> node)
    {
    }

    public bool Recycles => false;
}
