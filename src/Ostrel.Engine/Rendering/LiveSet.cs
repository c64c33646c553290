namespace Ostrel.Engine;

/// <summary>
/// Objects of one kind that are not yet destroyed, kept so per-frame walks need no scene search. Destroyed entries
/// are dropped when the set is read. Main thread only.
/// </summary>
internal sealed class LiveSet<T>
    where T : EngineObject
{
    private readonly List<T> items = new();

    public void Add(T item) => items.Add(item);

    public void Remove(T item) => items.Remove(item);

    public List<T> Live()
    {
        items.RemoveAll(static item => item.IsDestroyed);
        return items;
    }
}
