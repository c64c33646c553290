namespace Ostrel.Foundation;

/// <summary>Always a new anchor; the garbage collector takes them back.</summary>
public readonly struct DefaultAnchorAllocator<T> : IAnchorAllocator<T>
{
    public Anchor<T> Allocate() => new();

    public Anchor<T> Allocate(Node<T>? left, Node<T>? right, DequeStatus status) => new(left, right, status);

    public void Free(Anchor<T> anchor)
    {
    }

    public void Retire(Anchor<T> anchor)
    {
    }

    public bool Recycles => false;
}
