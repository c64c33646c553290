using Ostrel.Foundation;

namespace Ostrel.UI.Core;

/// <summary>Hands out action records from a lock-free pool, making new ones when it runs dry.</summary>
public sealed class KlintUIActionAllocator<T> where T : class, IPooledObject, new()
{
    private readonly ObjectPool<T> pool = new();

    public T Allocate() => pool.TryPop(out var record) && record != null ? record : new T();

    public void Free(T record) => pool.Push(record);
}
