namespace Ostrel.Foundation;

/// <summary>
/// A thread-safe map that keeps at most <see cref="Capacity"/> entries, forgetting the least recently used
/// one when a new entry would exceed it.
/// </summary>
public sealed class LruCache<TKey, TValue> where TKey : notnull
{
    private readonly Dictionary<TKey, LinkedListNode<KeyValuePair<TKey, TValue>>> entries;
    private readonly LinkedList<KeyValuePair<TKey, TValue>> order = new();
    private readonly Lock gate = new();

    public LruCache(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        Capacity = capacity;
        entries = new Dictionary<TKey, LinkedListNode<KeyValuePair<TKey, TValue>>>(Math.Min(capacity, 64));
    }

    public int Capacity { get; }

    public int Count
    {
        get
        {
            lock (gate)
            {
                return entries.Count;
            }
        }
    }

    /// <summary>The value for the key, which becomes the most recently used entry.</summary>
    public bool TryGetValue(TKey key, out TValue value)
    {
        lock (gate)
        {
            if (entries.TryGetValue(key, out var node))
            {
                order.Remove(node);
                order.AddFirst(node);
                value = node.Value.Value;
                return true;
            }
        }
        value = default!;
        return false;
    }

    /// <summary>Adds the entry unless the key is present; false when it was.</summary>
    public bool TryAdd(TKey key, TValue value)
    {
        lock (gate)
        {
            if (entries.ContainsKey(key))
            {
                return false;
            }
            if (entries.Count >= Capacity)
            {
                var oldest = order.Last!;
                order.RemoveLast();
                entries.Remove(oldest.Value.Key);
            }
            entries.Add(key, order.AddFirst(new KeyValuePair<TKey, TValue>(key, value)));
            return true;
        }
    }

    public bool ContainsKey(TKey key)
    {
        lock (gate)
        {
            return entries.ContainsKey(key);
        }
    }
}
