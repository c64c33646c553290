using System.Diagnostics.CodeAnalysis;

namespace Ostrel.Foundation;

/// <summary>
/// A few pooled objects kept by one thread in front of a shared <see cref="ObjectPool{T}"/>, so that a thread
/// that frees and allocates in turn does not touch the shared pool's top each time. Objects in it belong to
/// that thread alone.
/// </summary>
internal sealed class ThreadLocalPoolCache<T> where T : class, IPooledObject
{
    private const int Capacity = 64;

    private readonly T?[] items = new T?[Capacity];
    private int count;

    public bool TryTake([NotNullWhen(true)] out T? item)
    {
        if (count == 0)
        {
            item = null;
            return false;
        }
        item = items[--count]!;
        items[count] = null;
        return true;
    }

    /// <summary>Keeps the object, or gives it to the shared pool when full.</summary>
    public void Put(T item, ObjectPool<T> shared)
    {
        if (count < Capacity)
        {
            items[count++] = item;
        }
        else
        {
            shared.Push(item);
        }
    }
}
